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
    void PollInput(RawInput input);
    void SaveScreenshot(string path);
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
    internal object? Handle { get; } = handle;
    public int BaseSize { get; } = baseSize;
}

/// <summary>Drawing for one frame: the 3D pass, then interface rectangles and texts on top.</summary>
public interface IGraphics
{
    void BeginFrame(Color clear);
    /// <summary>Starts the 3D pass; with glow settings the pass is drawn with the glow effect.</summary>
    void Begin3D(in CameraView camera, Color background, GlowSettings? glow);
    void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, Color emission, Texture? texture = null);
    /// <summary>
    /// A glowing quad strip lying in the horizontal plane, unlit and added over the scene: edge i joins
    /// point i's left and right sides, each with its own width and colour.
    /// </summary>
    void DrawRibbon(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colours);

    void End3D();
    void DrawRect(in ScreenRect rect, Color top, Color bottom, float cornerRadius);

    /// <summary>Draws a picture stretched over the rectangle, tinted.</summary>
    void DrawTexture(Texture texture, in ScreenRect rect, Color tint);

    /// <summary>Draws NUL-terminated UTF-8 text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(FontAsset font, ReadOnlySpan<byte> utf8, Vector2 position, float size, float spacing, Color color);

    Vector2 MeasureText(FontAsset font, ReadOnlySpan<byte> utf8, float size, float spacing);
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
