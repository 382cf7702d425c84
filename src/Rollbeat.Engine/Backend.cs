using System.Numerics;

namespace Platform;

/// <summary>The window and its frame pacing.</summary>
public interface IWindow : IDisposable
{
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }

    /// <summary>Whether the window has the keyboard focus (the game is in front).</summary>
    bool IsFocused { get; }

    /// <summary>Real seconds since the window opened, from a monotonic clock.</summary>
    double Now { get; }

    int TargetFrameRate { get; set; }
    bool VSync { get; set; }
    int DisplayRefreshRate { get; }
    void ToggleFullscreen();
    bool IsFullscreen { get; }

    /// <summary>Where the window sits on the desktop out of fullscreen; while fullscreen, where it goes back to.</summary>
    DesktopRect WindowedBounds { get; }

    /// <summary>Moves and sizes the window, leaving fullscreen first.</summary>
    void Place(DesktopRect bounds);

    /// <summary>The desktop's screens as they are now, the primary one first.</summary>
    IReadOnlyList<DesktopRect> Screens { get; }

    /// <summary>The part of the primary screen windows may use: the screen less the desktop's panels.</summary>
    DesktopRect WorkArea { get; }

    void PollInput(RawInput input);
    void SaveScreenshot(string path);

    /// <summary>
    /// Ends a frame that draws nothing: the window keeps its last picture, input is read and the frame
    /// is paced as a drawn one would be.
    /// </summary>
    void SkipFrame();
}

/// <summary>A rectangle on the desktop in screen pixels: a window's place or a screen's.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The area the two rectangles share, 0 when they do not meet.</summary>
    public long Overlap(DesktopRect other)
    {
        long width = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        long height = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return width > 0 && height > 0 ? width * height : 0;
    }
}

public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Cylinder,
    Plane,
}

/// <summary>A perspective camera in world coordinates (left-handed: +x right, +z forward).</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfViewDegrees);

/// <summary>An axis-aligned rectangle in window pixels, origin top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A loaded font; backends hand these out.</summary>
public sealed class FontAsset(object? handle, int baseSize)
{
    private static long _serials;
    internal object? Handle { get; } = handle;

    /// <summary>Tells fonts apart where a frame's drawing is compared with the last one's.</summary>
    internal long Serial { get; } = Interlocked.Increment(ref _serials);
    public int BaseSize { get; } = baseSize;
}

/// <summary>What an interface element draws with.</summary>
public interface ICanvasGraphics
{
    void DrawRect(in ScreenRect rect, Color top, Color bottom, float cornerRadius);

    /// <summary>Draws a picture stretched over the rectangle, tinted.</summary>
    void DrawTexture(Texture texture, in ScreenRect rect, Color tint);

    /// <summary>Draws NUL-terminated UTF-8 text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(FontAsset font, ReadOnlySpan<byte> utf8, Vector2 position, float size, float spacing, Color color);

    Vector2 MeasureText(FontAsset font, ReadOnlySpan<byte> utf8, float size, float spacing);
}

/// <summary>Drawing for one frame: the 3D pass, then interface rectangles and texts on top.</summary>
public interface IGraphics : ICanvasGraphics
{
    void BeginFrame(Color clear);
    /// <summary>Starts the 3D pass; with glow settings the pass is drawn with the glow effect.</summary>
    void Begin3D(in CameraView camera, Color background, GlowSettings? glow);
    void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, Color emission, Texture? texture = null);
    /// <summary>
    /// A glowing quad strip, unlit and added over the scene: edge i joins <paramref name="left"/>[i] and
    /// <paramref name="right"/>[i], in colour i.
    /// </summary>
    void DrawRibbon(ReadOnlySpan<Vector3> left, ReadOnlySpan<Vector3> right, ReadOnlySpan<Color> colours);

    void End3D();

    /// <summary>Makes a picture drawable now, as its first draw would, so that draw costs nothing extra.</summary>
    void Prepare(Texture texture);

    /// <summary>
    /// How many layers the backend keeps: window-sized pictures of interface parts that stayed the
    /// same, drawn again in one step. None draws every element every frame.
    /// </summary>
    int LayerSlots { get; }

    /// <summary>
    /// Sends the drawing that follows into layer <paramref name="slot"/>, cleared to nothing, at the
    /// window's size, until <see cref="EndLayer"/>; only before a frame begins.
    /// </summary>
    void BeginLayer(int slot);

    void EndLayer();

    /// <summary>Draws the part <paramref name="area"/> of a layer into the frame, where it was drawn.</summary>
    void DrawLayer(int slot, in ScreenRect area);

    void EndFrame();
    FontAsset LoadFont(string path, int baseSize);

    /// <summary>The backend's own font, for texts when the game has loaded none.</summary>
    FontAsset BuiltInFont { get; }
}

/// <summary>Audio output; without a device the game stays silent and keeps its clocks.</summary>
public interface IAudio : IDisposable
{
    bool IsDeviceReady { get; }

    /// <summary>The listener volume over everything, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>A voice for the clip; asked only while the device is ready.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}
