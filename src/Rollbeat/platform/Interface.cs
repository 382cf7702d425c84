using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>
/// A layout rectangle relative to its parent's, in canvas units with y up: anchors are fractions of
/// the parent (0,0 bottom left), the pivot a fraction of this rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>This rectangle's minimum corner and size inside a parent rectangle.</summary>
    public void Resolve(Vector2 parentMin, Vector2 parentSize, out Vector2 min, out Vector2 size)
    {
        var anchorLow = parentMin + parentSize * AnchorMin;
        var anchorHigh = parentMin + parentSize * AnchorMax;
        size = anchorHigh - anchorLow + SizeDelta;
        var pivotPoint = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition;
        min = pivotPoint - size * Pivot;
    }
}

/// <summary>Something an interface element draws into its resolved rectangle.</summary>
public abstract class Graphic : Component
{
    internal abstract void Draw(IGraphics graphics, in ScreenRect rect, float scale, FontAsset font);
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
}

/// <summary>A coloured rectangle (optionally a vertical gradient, rounded) with a fill amount.</summary>
public sealed class Image : Graphic
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the bottom edge for a vertical gradient; none draws a flat colour.</summary>
    public Color? BottomColor { get; set; }

    public float CornerRadius { get; set; }
    public FillMethod FillMethod { get; set; }

    private float _fillAmount = 1f;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    internal override void Draw(IGraphics graphics, in ScreenRect rect, float scale, FontAsset font)
    {
        var r = FillMethod switch
        {
            FillMethod.Horizontal => rect with { Width = rect.Width * _fillAmount },
            FillMethod.Vertical => rect with { Y = rect.Y + rect.Height * (1f - _fillAmount), Height = rect.Height * _fillAmount },
            _ => rect,
        };
        if (r.Width <= 0f || r.Height <= 0f || Color.A <= 0f && (BottomColor?.A ?? 0f) <= 0f)
            return;
        graphics.DrawRect(r, Color, BottomColor ?? Color, CornerRadius * scale);
    }
}

/// <summary>A line of text; its UTF-8 form is rebuilt only when the text changes.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private byte[] _utf8 = [0];

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value)
                return;
            _value = value;
            _utf8 = new byte[Encoding.UTF8.GetByteCount(value) + 1];
            Encoding.UTF8.GetBytes(value, _utf8);
        }
    }

    public float FontSize { get; set; } = 32f;
    public float Spacing { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public FontAsset? Font { get; set; }

    internal override void Draw(IGraphics graphics, in ScreenRect rect, float scale, FontAsset font)
    {
        var useFont = Font ?? font;
        if (_value.Length == 0 || Color.A <= 0f)
            return;
        var size = FontSize * scale;
        var spacing = Spacing * scale;
        var measured = graphics.MeasureText(useFont, _utf8, size, spacing);
        var x = Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) * 0.5f,
        };
        var y = rect.Y + (rect.Height - measured.Y) * 0.5f;
        graphics.DrawText(useFont, _utf8, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, Color);
    }
}

/// <summary>
/// The root of an interface: scales a reference resolution to the window. The match factor blends
/// between fitting the width (0) and the height (1) on a log scale, so 540 × 960 at match 0.5 in a
/// 1080 × 1920 window gives scale 2.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(540f, 960f);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }

    public static float ScaleFactor(Vector2 window, Vector2 reference, float match)
    {
        if (window.X <= 0f || window.Y <= 0f || reference.X <= 0f || reference.Y <= 0f)
            return 1f;
        var logWidth = MathF.Log2(window.X / reference.X);
        var logHeight = MathF.Log2(window.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(match, 0f, 1f));
    }

    protected internal override void Awake()
    {
        var list = Host.Renderer.Canvases;
        var index = list.FindIndex(c => c.SortOrder > SortOrder);
        list.Insert(index < 0 ? list.Count : index, this);
    }

    protected internal override void OnDestroy() => Host.Renderer.Canvases.Remove(this);

    internal void Draw(IGraphics graphics, int width, int height, FontAsset font)
    {
        var scale = ScaleFactor(new Vector2(width, height), ReferenceResolution, MatchWidthOrHeight);
        var size = new Vector2(width, height) / scale;
        for (var i = 0; i < Transform.ChildCount; i++)
            DrawNode(Transform.GetChild(i).GameObject, Vector2.Zero, size, scale, height, graphics, font);
    }

    private static void DrawNode(GameObject node, Vector2 parentMin, Vector2 parentSize, float scale, int windowHeight,
        IGraphics graphics, FontAsset font)
    {
        if (!node.ActiveInHierarchy)
            return;
        var layout = node.GetComponent<RectTransform>();
        Vector2 min, size;
        if (layout is null)
        {
            min = parentMin;
            size = parentSize;
        }
        else
        {
            layout.Resolve(parentMin, parentSize, out min, out size);
        }
        var graphic = node.GetComponent<Graphic>();
        if (graphic is not null && graphic.Enabled)
        {
            var rect = new ScreenRect(min.X * scale, windowHeight - (min.Y + size.Y) * scale, size.X * scale,
                size.Y * scale);
            graphic.Draw(graphics, rect, scale, font);
        }
        for (var i = 0; i < node.Transform.ChildCount; i++)
            DrawNode(node.Transform.GetChild(i).GameObject, min, size, scale, windowHeight, graphics, font);
    }
}
