namespace Platform;

/// <summary>Something an interface element draws into its resolved rectangle.</summary>
public abstract class Graphic : Component
{
    /// <summary>Whether the pointer can land on this element (and on a button above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    internal abstract void Draw(ICanvasGraphics graphics, in ScreenRect rect, float scale, FontAsset font);
}
