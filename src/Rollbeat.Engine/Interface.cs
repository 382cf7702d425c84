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

    /// <summary>Where the rectangle was drawn last frame, in window pixels; used to find what the pointer is over.</summary>
    public ScreenRect ScreenRect { get; internal set; }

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
    /// <summary>Whether the pointer can land on this element (and on a button above it).</summary>
    public bool RaycastTarget { get; set; } = true;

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

    /// <summary>A picture stretched over the rectangle and tinted by <see cref="Color"/>; none draws plain colour.</summary>
    public Texture? Texture { get; set; }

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
        if (Texture is not null)
            graphics.DrawTexture(Texture, r, Color);
        else
            graphics.DrawRect(r, Color, BottomColor ?? Color, CornerRadius * scale);
    }
}

/// <summary>
/// A line of text; its UTF-8 form is rebuilt only when the text changes, into buffers that are kept,
/// so changing texts (a score, a count-down) allocates nothing once the buffers are big enough.
/// </summary>
public sealed class Text : Graphic
{
    private string? _value = "";
    private char[] _chars = new char[16];
    private int _length;
    private byte[] _utf8 = new byte[33];
    private int _byteLength;

    public string Value
    {
        // Texts set through SetNumber make their string only when someone reads it.
        get => _value ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (SetChars(value))
                _value = value;
        }
    }

    /// <summary>Shows <paramref name="prefix"/> followed by a whole number in plain decimal, without making a string.</summary>
    public void SetNumber(int number, string prefix = "")
    {
        Span<char> buffer = stackalloc char[prefix.Length + 11];
        prefix.AsSpan().CopyTo(buffer);
        number.TryFormat(buffer[prefix.Length..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        if (SetChars(buffer[..(prefix.Length + digits)]))
            _value = null;
    }

    /// <summary>Shows <paramref name="text"/>, made in a caller's buffer, without making a string.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (SetChars(text))
            _value = null;
    }

    // False when the text is already this.
    private bool SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length)))
            return false;
        if (_chars.Length < text.Length)
            _chars = new char[text.Length * 2];
        text.CopyTo(_chars);
        _length = text.Length;
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (_utf8.Length < bytes + 1)
            _utf8 = new byte[bytes * 2 + 1];
        _byteLength = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[_byteLength] = 0;
        return true;
    }

    public Text() => RaycastTarget = false;

    public float FontSize { get; set; } = 32f;
    public float Spacing { get; set; } = 1f;

    /// <summary>The face colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Outline thickness as a fraction of the font size (0.55 is bold); 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public FontAsset? Font { get; set; }

    internal override void Draw(IGraphics graphics, in ScreenRect rect, float scale, FontAsset font)
    {
        var useFont = Font ?? font;
        if (_length == 0 || Color.A <= 0f)
            return;
        var utf8 = _utf8.AsSpan(0, _byteLength + 1);
        var size = FontSize * scale;
        var spacing = Spacing * scale;
        var measured = graphics.MeasureText(useFont, utf8, size, spacing);
        var x = Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) * 0.5f,
        };
        var y = rect.Y + (rect.Height - measured.Y) * 0.5f;
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        if (OutlineWidth > 0f)
        {
            // Eight offset copies under the face make an even outline at any size.
            var r = MathF.Max(1f, OutlineWidth * size * 0.12f);
            var outline = OutlineColor with { A = OutlineColor.A * Color.A };
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4f;
                graphics.DrawText(useFont, utf8, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r, size, spacing, outline);
            }
        }
        graphics.DrawText(useFont, utf8, at, size, spacing, Color);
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

    /// <summary>Canvas units per window pixel at the last draw.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas's size in its own units at the last draw.</summary>
    public Vector2 Size { get; private set; }

    internal void Draw(IGraphics graphics, int width, int height, FontAsset font, List<Graphic> targets)
    {
        Scale = ScaleFactor(new Vector2(width, height), ReferenceResolution, MatchWidthOrHeight);
        Size = new Vector2(width, height) / Scale;
        for (var i = 0; i < Transform.ChildCount; i++)
            DrawNode(Transform.GetChild(i).GameObject, Vector2.Zero, Size, 1f, height, graphics, font, targets);
    }

    private void DrawNode(GameObject node, Vector2 parentMin, Vector2 parentSize, float parentScale, int windowHeight,
        IGraphics graphics, FontAsset font, List<Graphic> targets)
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

/// <summary>A clickable element: pressed and released over it by the pointer, or clicked by code.</summary>
public sealed class Button : Component
{
    /// <summary>How big a held button draws, a small press-in that players feel.</summary>
    public const float PressedScale = 0.94f;

    private Action[] _onClick = [];

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; internal set; }

    public void AddListener(Action handler) => _onClick = [.. _onClick, handler];

    public void RemoveAllListeners() => _onClick = [];

    /// <summary>Runs the click handlers, in the order they were added.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        var handlers = _onClick;
        for (var i = 0; i < handlers.Length; i++)
            handlers[i]();
    }

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>A value between a minimum and a maximum, shown by a fill image and set by dragging.</summary>
public sealed class Slider : Component
{
    private float _value;
    private float _maxValue = 1f;
    private Action<float>[] _onValueChanged = [];

    public float MinValue { get; set; }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Value = _value;
        }
    }

    /// <summary>Whether the player can drag it; bars that only show progress are not.</summary>
    public bool Interactable { get; set; }

    /// <summary>Snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// A drag moves in steps of this size from <see cref="MinValue"/> (0 is smooth); values set by code
    /// are kept as they are, so a stored setting reads back exactly.
    /// </summary>
    public float Step { get; set; }

    public Image? Fill { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, Math.Max(MinValue, _maxValue));
            if (WholeNumbers)
                v = MathF.Round(v);
            var changed = v != _value;
            _value = v;
            if (Fill is not null)
                Fill.FillAmount = NormalizedValue;
            if (!changed)
                return;
            var handlers = _onValueChanged;
            for (var i = 0; i < handlers.Length; i++)
                handlers[i](v);
        }
    }

    public float NormalizedValue => _maxValue > MinValue ? (_value - MinValue) / (_maxValue - MinValue) : 0f;

    public void AddListener(Action<float> handler) => _onValueChanged = [.. _onValueChanged, handler];

    protected internal override void Awake()
    {
        if (Fill is not null)
            Fill.FillAmount = NormalizedValue;
    }

    /// <summary>Sets the value from a pointer at window x over the slider's rectangle.</summary>
    internal void DragTo(float pointerX)
    {
        var rect = GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (rect.Width <= 0f)
            return;
        var t = Math.Clamp((pointerX - rect.X) / rect.Width, 0f, 1f);
        var value = MinValue + t * (_maxValue - MinValue);
        if (Step > 0f)
            value = Math.Min(MinValue + MathF.Round((value - MinValue) / Step) * Step, _maxValue);
        Value = value;
    }
}

/// <summary>
/// Named triggers for an element's animations ("Fade", "Open", "Close", "Increase"): the scene binds
/// each trigger to what it plays.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, Action> _clips = [];

    /// <summary>The identifier of a trigger name, the same for the life of the program.</summary>
    public static int StringToHash(string name) => string.GetHashCode(name, StringComparison.Ordinal);

    public void Bind(string trigger, Action clip) => _clips[StringToHash(trigger)] = clip;

    public void SetTrigger(string trigger) => SetTrigger(StringToHash(trigger));

    public void SetTrigger(int id)
    {
        if (_clips.TryGetValue(id, out var clip))
            clip();
    }
}

/// <summary>
/// Pointer events on the interface: a press goes to the topmost element under the pointer, and a
/// release over the same button clicks it. Sliders follow a drag that began on them.
/// </summary>
public sealed class InterfaceEvents
{
    // What the pointer can land on, in drawing order (last is topmost), from the last drawn frame.
    internal readonly List<Graphic> Targets = new(128);
    private Button? _pressed;
    private Slider? _dragged;

    /// <summary>True while the pointer is down on an interface element, so it does not steer the game.</summary>
    public bool PointerOnInterface { get; private set; }

    internal void Process(Input input)
    {
        var pointer = input.PointerPosition;
        if (input.PointerPressed)
        {
            var hit = TopmostAt(pointer);
            PointerOnInterface = hit is not null;
            _pressed = hit is null ? null : FindInParents<Button>(hit.GameObject);
            if (_pressed is { Interactable: true })
                _pressed.IsPressed = true;
            else
                _pressed = null;
            _dragged = hit is null ? null : FindInParents<Slider>(hit.GameObject);
            if (_dragged is { Interactable: false })
                _dragged = null;
        }
        if (_dragged is not null && input.PointerHeld)
            _dragged.DragTo(pointer.X);
        if (!input.PointerReleased)
            return;
        PointerOnInterface = false;
        _dragged = null;
        var button = _pressed;
        _pressed = null;
        if (button is null)
            return;
        button.IsPressed = false;
        var over = TopmostAt(pointer);
        if (over is not null && FindInParents<Button>(over.GameObject) == button)
            button.Click();
    }

    internal Graphic? TopmostAt(Vector2 p)
    {
        for (var i = Targets.Count - 1; i >= 0; i--)
        {
            var g = Targets[i];
            if (!g.IsActiveAndEnabled)
                continue;
            var layout = g.GameObject.GetComponent<RectTransform>();
            if (layout is null)
                continue;
            var r = layout.ScreenRect;
            if (p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height)
                return g;
        }
        return null;
    }

    internal static T? FindInParents<T>(GameObject obj) where T : Component
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null && found.IsActiveAndEnabled)
                return found;
        }
        return null;
    }
}
