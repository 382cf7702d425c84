/*
 * Serves as window, graphics and sound output in one object, which a headless Host uses for all
 * three unless it is given its own audio. PollInput hands the caller's NextInput to the engine at
 * the start of a step. Between BeginFrame and EndFrame, draw calls only add to running counts and
 * a text list; EndFrame then copies these to the LastFrame members, so a test reading after a step
 * sees a finished frame.
 */
using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>
/// The backend for tests and command-line use: no window, no sound. Input is set by the caller;
/// with <see cref="RecordTexts"/> on, the texts of the last frame can be read back.
/// </summary>
public sealed class HeadlessBackend : IWindow, IGraphics, IAudio
{
    private readonly List<string> _frameTexts = [];
    private readonly List<string> _lastFrameTexts = [];

    public HeadlessBackend(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public bool IsHeadless => true;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    /// <summary>
    /// Stands still unless set, so headless time comes from the seconds passed to Host.Step, not
    /// from this clock.
    /// </summary>
    public double Now { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; } = true;
    public int DisplayRefreshRate => 60;
    public bool IsDeviceReady => false;
    public float MasterVolume { get; set; } = 1f;
    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);

    /// <summary>What the next frame reads as input.</summary>
    public RawInput NextInput { get; } = new();

    public bool RecordTexts { get; set; }
    public IReadOnlyList<string> LastFrameTexts => _lastFrameTexts;
    public int LastFrameMeshes { get; private set; }
    public int LastFrameRects { get; private set; }
    private int _meshes;
    private int _rects;

    /// <summary>The window's top-left corner on the desktop.</summary>
    public int X { get; set; }
    public int Y { get; set; }

    public bool IsFullscreen { get; set; }
    /// <summary>
    /// ToggleFullscreen leaves position and size alone, so these stay the windowed bounds while
    /// fullscreen.
    /// </summary>
    public DesktopRect WindowedBounds => new(X, Y, Width, Height);
    public IReadOnlyList<DesktopRect> Screens { get; set; } = [new DesktopRect(0, 0, 1920, 1080)];

    /// <summary>The primary screen unless a test sets panels on it.</summary>
    public DesktopRect? WorkAreaOverride { get; set; }

    /// <summary>
    /// The override wins, then the first screen; with an empty screen list it is a window-sized
    /// area at the origin.
    /// </summary>
    public DesktopRect WorkArea => WorkAreaOverride ?? (Screens.Count > 0 ? Screens[0] : new DesktopRect(0, 0, Width, Height));

    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;

    public void Place(DesktopRect bounds)
    {
        IsFullscreen = false;
        (X, Y, Width, Height) = (bounds.X, bounds.Y, bounds.Width, bounds.Height);
    }

    public void PollInput(RawInput input)
    {
        Array.Copy(NextInput.KeysDown, input.KeysDown, RawInput.KeyCount);
        Array.Copy(NextInput.KeysPressed, input.KeysPressed, RawInput.KeyCount);
        // A press is an event, seen by one poll only, while KeysDown is a state that holds until
        // the caller changes it.
        Array.Clear(NextInput.KeysPressed);
        input.PointerDown = NextInput.PointerDown;
        input.PointerPosition = NextInput.PointerPosition;
        input.WheelDelta = NextInput.WheelDelta;
        NextInput.WheelDelta = 0f;
        // Appended, not replaced, so files already in the input stay; clearing the source keeps a
        // drop from arriving twice.
        input.DroppedFiles.AddRange(NextInput.DroppedFiles);
        NextInput.DroppedFiles.Clear();
        input.PadConnected = NextInput.PadConnected;
        Array.Copy(NextInput.PadButtonsDown, input.PadButtonsDown, RawInput.PadButtonCount);
        input.PadStick = NextInput.PadStick;
    }

    /// <summary>
    /// Touches no counts, so the LastFrame values still describe the last frame drawn.
    /// </summary>
    public void SkipFrame()
    {
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("A headless game has no picture to save; run with a window.");

    public void BeginFrame(Color clear)
    {
        _frameTexts.Clear();
        _meshes = 0;
        _rects = 0;
    }

    /// <summary>
    /// Set at once rather than in EndFrame, so a frame without a 3D pass keeps the earlier glow.
    /// </summary>
    public void Begin3D(in CameraView camera, Color background, GlowSettings? glow) => LastFrameGlow = glow;

    /// <summary>The glow the last 3D pass was drawn with, or none.</summary>
    public GlowSettings? LastFrameGlow { get; private set; }
    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, Color emission, Texture? texture = null) => _meshes++;
    public void End3D() { }

    public void DrawRibbon(ReadOnlySpan<Vector3> left, ReadOnlySpan<Vector3> right, ReadOnlySpan<Color> colours)
    {
        // A strip needs two points a side to cover any area; shorter ones are not counted.
        if (left.Length > 1)
            _meshes++;
    }
    public void DrawRect(in ScreenRect rect, Color top, Color bottom, float cornerRadius) => _rects++;
    public void DrawTexture(Texture texture, in ScreenRect rect, Color tint) => _rects++;

    public void Prepare(Texture texture)
    {
    }

    // Every element is drawn (counted) every frame: the frame's texts and rectangles are what the tests read.
    public int LayerSlots => 0;
    public void BeginLayer(int slot) => throw new NotSupportedException("a headless window keeps no layers");
    public void EndLayer() { }
    public void DrawLayer(int slot, in ScreenRect area) { }

    public void DrawText(FontAsset font, ReadOnlySpan<byte> utf8, Vector2 position, float size, float spacing, Color color)
    {
        // Trailing zero bytes are cut so the recorded string equals the plain text.
        if (RecordTexts)
            _frameTexts.Add(Encoding.UTF8.GetString(utf8.TrimEnd((byte)0)));
    }

    /// <summary>A fixed-advance estimate: 0.6 em per character, one line high.</summary>
    public Vector2 MeasureText(FontAsset font, ReadOnlySpan<byte> utf8, float size, float spacing)
    {
        // Spacing is added after the last character too: three characters at size 20 and spacing 1
        // measure 3 * (12 + 1) = 39 wide, 20 high.
        var chars = Encoding.UTF8.GetCharCount(utf8.TrimEnd((byte)0));
        return new Vector2(chars * (size * 0.6f + spacing), size);
    }

    public void EndFrame()
    {
        // The same list is refilled, so a reference kept by a caller shows the newer frame's
        // texts.
        _lastFrameTexts.Clear();
        _lastFrameTexts.AddRange(_frameTexts);
        LastFrameMeshes = _meshes;
        LastFrameRects = _rects;
    }

    /// <summary>
    /// The path is not read, so a missing font file does not fail here.
    /// </summary>
    public FontAsset LoadFont(string path, int baseSize) => new(null, baseSize);
    public FontAsset BuiltInFont { get; } = new(null, 10);

    /// <summary>
    /// Host disposes its audio and its window, which can both be this object, so a second call must
    /// stay harmless.
    /// </summary>
    public void Dispose() { }
}
