using System.Numerics;

namespace Platform;

/// <summary>The points of a parent rectangle an element can hang from, as fractions with y up.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}

/// <summary>
/// Where an element sits in its parent: an anchor point, an offset from it and a size, in canvas units.
/// A size of zero height on a label means one line of its text.
/// </summary>
public readonly record struct Layout(Vector2 Anchor, Vector2 Offset, Vector2 Size)
{
    public static Layout At(Vector2 anchor, float x, float y, float width, float height = 0f) =>
        new(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>The same size, its centre on the parent's centre plus (x, y).</summary>
    public static Layout Centred(float x, float y, float width, float height = 0f) => At(Platform.Anchor.Centre, x, y, width, height);

    public Layout Moved(float x, float y) => this with { Offset = Offset + new Vector2(x, y) };

    public Layout Sized(float width, float height) => this with { Size = new Vector2(width, height) };
}

/// <summary>How a label's text looks.</summary>
public sealed record LabelStyle(float Size, Color Color)
{
    public TextAlign Align { get; init; } = TextAlign.Center;
    public float Outline { get; init; }
    public Color OutlineColor { get; init; } = Color.Black;

    /// <summary>Letter spacing as a share of the size.</summary>
    public float Spacing { get; init; } = 0.04f;

    public LabelStyle Sized(float size) => this with { Size = size };
    public LabelStyle Coloured(Color color) => this with { Color = color };
    public LabelStyle Aligned(TextAlign align) => this with { Align = align };
}

/// <summary>How a panel's face looks: a colour fading to another at its foot, and rounded corners.</summary>
public sealed record PanelStyle(Color Top, Color? Bottom = null, float CornerRadius = 0f)
{
    /// <summary>Whether the panel takes the pointer, so what lies under it gets no clicks.</summary>
    public bool Blocks { get; init; }
}

/// <summary>A button's face and its label.</summary>
public sealed record ButtonStyle(PanelStyle Face, LabelStyle Label)
{
    /// <summary>The label's offset from the button's centre (a glyph like an arrow may sit off centre).</summary>
    public Vector2 LabelOffset { get; init; }
}

/// <summary>
/// The builders a scene's interface is made from: an element, a label, a panel and a button, each placed
/// by a <see cref="Layout"/> and drawn in a style the game defines.
/// </summary>
public readonly struct InterfaceKit(Scene scene)
{
    public Scene Scene => scene;

    /// <summary>An empty element, for grouping or for a builder of its own.</summary>
    public RectTransform Element(Transform parent, string name, Layout layout) =>
        Element(parent, name).Place(layout.Anchor, layout.Offset, layout.Size);

    /// <summary>An empty element stretched over its parent, inset on every side.</summary>
    public RectTransform Element(Transform parent, string name, float inset = 0f) =>
        scene.CreateObject(name, parent).AddComponent<RectTransform>().Stretch(inset);

    public Text Label(Transform parent, string name, string value, Layout layout, LabelStyle style)
    {
        var size = layout.Size.Y > 0f ? layout.Size : new Vector2(layout.Size.X, style.Size * 1.3f);
        var text = Element(parent, name, layout with { Size = size }).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = style.Size;
        text.Color = style.Color;
        text.Align = style.Align;
        text.Spacing = style.Size * style.Spacing;
        text.OutlineWidth = style.Outline;
        text.OutlineColor = style.OutlineColor;
        return text;
    }

    public Image Panel(Transform parent, string name, Layout layout, PanelStyle style) =>
        Face(Element(parent, name, layout), style);

    /// <summary>A panel stretched over its parent, inset on every side.</summary>
    public Image Panel(Transform parent, string name, PanelStyle style, float inset = 0f) =>
        Face(Element(parent, name, inset), style);

    /// <summary>A button with its label across it; the label is the child named "Label".</summary>
    public Button Button(Transform parent, string name, string label, Layout layout, ButtonStyle style)
    {
        var face = Panel(parent, name, layout, style.Face with { Blocks = true });
        var button = face.GameObject.AddComponent<Button>();
        Label(face.Transform, "Label", label, new Layout(Platform.Anchor.Centre, style.LabelOffset, new Vector2(layout.Size.X - 10f, 0f)),
            style.Label);
        return button;
    }

    /// <summary>Paints an element with a panel's face.</summary>
    public static Image Face(RectTransform rect, PanelStyle style)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = style.Top;
        image.BottomColor = style.Bottom;
        image.CornerRadius = style.CornerRadius;
        image.RaycastTarget = style.Blocks;
        return image;
    }
}

/// <summary>
/// What a scene made, kept on one named object of the scene, so tests and other scenes can find the
/// pieces they need without searching the hierarchy.
/// </summary>
public static class SceneParts
{
    public static void Keep<T>(Scene scene, string name, T parts) where T : class =>
        scene.CreateObject(name).AddComponent<Holder<T>>().Value = parts;

    public static T? Of<T>(Scene scene, string name) where T : class =>
        scene.Find(name)?.GetComponent<Holder<T>>()?.Value;

    private sealed class Holder<T> : Component where T : class
    {
        public T? Value { get; set; }
    }
}
