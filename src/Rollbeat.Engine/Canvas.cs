using System.Numerics;

namespace Platform;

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

    /// <summary>Canvas units per window pixel at the last draw.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas's size in its own units at the last draw.</summary>
    public Vector2 Size { get; private set; }

    internal void Draw(ICanvasGraphics graphics, int width, int height, FontAsset font, List<Graphic> targets)
    {
        Scale = ScaleFactor(new Vector2(width, height), ReferenceResolution, MatchWidthOrHeight);
        Size = new Vector2(width, height) / Scale;
        for (var i = 0; i < Transform.ChildCount; i++)
            DrawNode(Transform.GetChild(i).GameObject, Vector2.Zero, Size, 1f, height, graphics, font, targets);
    }

    private void DrawNode(GameObject node, Vector2 parentMin, Vector2 parentSize, float parentScale, int windowHeight,
        ICanvasGraphics graphics, FontAsset font, List<Graphic> targets)
    {
        if (!node.ActiveInHierarchy)
            return;
        var layout = node.GetComponent<RectTransform>();
        Vector2 min, size;
        var scale = parentScale;
        if (layout is null)
        {
            min = parentMin;
            size = parentSize;
        }
        else
        {
            layout.Resolve(parentMin, parentSize, out min, out size);
            // The object's own scale (popups, pressed buttons) grows or shrinks it about its pivot.
            var own = node.Transform.LocalScale.X * (node.GetComponent<Button>() is { IsPressed: true } ? Button.PressedScale : 1f);
            if (own != 1f)
            {
                var pivot = min + size * layout.Pivot;
                size *= own;
                min = pivot - size * layout.Pivot;
                scale *= own;
            }
            layout.ScreenRect = new ScreenRect(min.X * Scale, windowHeight - (min.Y + size.Y) * Scale, size.X * Scale,
                size.Y * Scale);
        }
        var graphic = node.GetComponent<Graphic>();
        if (graphic is not null && graphic.Enabled && layout is not null)
        {
            graphic.Draw(graphics, layout.ScreenRect, Scale * scale, font);
            if (graphic.RaycastTarget)
                targets.Add(graphic);
        }
        for (var i = 0; i < node.Transform.ChildCount; i++)
            DrawNode(node.Transform.GetChild(i).GameObject, min, size, scale, windowHeight, graphics, font, targets);
    }
}
