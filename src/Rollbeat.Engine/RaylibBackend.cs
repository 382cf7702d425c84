using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform;

/// <summary>
/// The real window through raylib. The game's world is left-handed and raylib's right-handed, so
/// every position, matrix and camera crosses a mirror of the x axis here and nowhere else.
/// </summary>
public sealed unsafe class RaylibBackend : IWindow, IGraphics
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down), (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.B, KeyboardKey.B),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.S, KeyboardKey.S), (Key.F11, KeyboardKey.F11),
    ];

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    // raylib keeps this many pads.
    private const int PadSlots = 4;

    private RaylibLighting? _lighting;
    private int _pad = -1;
    private DesktopRect? _beforeFullscreen;
    private int _targetFrameRate;
    private bool _vsync;
    private bool _hidden = true;
    private readonly DesktopRect? _desktopWorkArea;
    private double _frameEnded;
    private (string Path, int Size, Task<FontGlyphs?> Glyphs)? _preparedFont;

    /// <param name="font">A font (path and size) to make ready beside the window's opening: its glyphs
    /// are drawn off the main thread meanwhile, and <see cref="LoadFont"/> only hands it to the GPU.</param>
    public RaylibBackend(int width, int height, string title, (string Path, int Size)? font = null)
    {
        if (font is { } wanted)
            _preparedFont = (wanted.Path, wanted.Size, Task.Run(() => FontGlyphs.Draw(wanted.Path, wanted.Size, FontCodepoints())));
        using (var probe = DisplayProbe.Open())
        {
            _desktopWorkArea = probe.WorkArea();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Hidden until its first frame is drawn: the window never shows empty.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("the display refused to open a window");
        Raylib.SetWindowMinSize(WindowMemory.MinWidth, WindowMemory.MinHeight);
        // Esc belongs to the game (pause, back), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        TargetFrameRate = DisplayRefreshRate;
    }

    public bool IsHeadless => false;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsFocused => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
    public double Now => Raylib.GetTime();

    public int DisplayRefreshRate
    {
        get
        {
            var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return rate > 0 ? rate : 60;
        }
    }

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            Raylib.SetTargetFPS(value);
        }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (value)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
            _beforeFullscreen = CurrentBounds();
        Raylib.ToggleBorderlessWindowed();
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // A fullscreen window covers its screen; where it came from is only known from before.
    public DesktopRect WindowedBounds => IsFullscreen && _beforeFullscreen is { } before ? before : CurrentBounds();

    public void Place(DesktopRect bounds)
    {
        if (IsFullscreen)
            ToggleFullscreen();
        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
    }

    public IReadOnlyList<DesktopRect> Screens
    {
        get
        {
            var screens = new List<DesktopRect>();
            for (var i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                var corner = Raylib.GetMonitorPosition(i);
                screens.Add(new DesktopRect((int)corner.X, (int)corner.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            return screens;
        }
    }

    public DesktopRect WorkArea
    {
        get
        {
            var screens = Screens;
            var primary = screens.Count > 0 ? screens[0] : new DesktopRect(0, 0, Width, Height);
            if (_desktopWorkArea is not { } desktop)
                return primary;
            // The desktop's area spans every screen; the primary screen's share of it is the part to use.
            var x = Math.Max(primary.X, desktop.X);
            var y = Math.Max(primary.Y, desktop.Y);
            var right = Math.Min(primary.Right, desktop.Right);
            var bottom = Math.Min(primary.Bottom, desktop.Bottom);
            return right - x >= WindowMemory.MinWidth && bottom - y >= WindowMemory.MinHeight
                ? new DesktopRect(x, y, right - x, bottom - y)
                : primary;
        }
    }

    private static DesktopRect CurrentBounds()
    {
        var corner = Raylib.GetWindowPosition();
        return new DesktopRect((int)corner.X, (int)corner.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void PollInput(RawInput input)
    {
        foreach (var (key, raylibKey) in KeyMap)
            input.KeysDown[(int)key] = Raylib.IsKeyDown(raylibKey);
        // The press queue keeps taps shorter than a frame, whose release has already cleared the key.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
            foreach (var (key, raylibKey) in KeyMap)
                if (raylibKey == pressed)
                    input.KeysPressed[(int)key] = true;
        input.PointerPosition = Raylib.GetMousePosition();
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.WheelDelta = Raylib.GetMouseWheelMove();
        if (Raylib.IsFileDropped())
            input.DroppedFiles.AddRange(Raylib.GetDroppedFiles());
        PollPad(input);
    }

    // raylib notices a pad plugged in or out between frames; the first one present is the player's.
    private void PollPad(RawInput input)
    {
        var pad = -1;
        for (var i = 0; i < PadSlots && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i))
                pad = i;
        if (pad != _pad)
        {
            Log.Line(pad < 0 ? "The gamepad was disconnected" : $"Gamepad connected: {Raylib.GetGamepadName_(pad)}");
            _pad = pad;
        }
        input.PadConnected = pad >= 0;
        if (pad < 0)
        {
            Array.Clear(input.PadButtonsDown);
            input.PadStick = Vector2.Zero;
            return;
        }
        foreach (var (button, raylibButton) in PadMap)
            input.PadButtonsDown[(int)button] = Raylib.IsGamepadButtonDown(pad, raylibButton);
        input.PadStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    public void SaveScreenshot(string path)
    {
        // Draw what is still batched, so the picture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
                throw new IOException($"Could not write {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clear));
    }

    public void Begin3D(in CameraView camera, Color background, GlowSettings? glow)
    {
        _lighting ??= new RaylibLighting();
        _lighting.Begin(camera, background, glow, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, Color emission, Texture? texture = null) =>
        _lighting!.DrawMesh(mesh, world, color, emission, texture is null ? null : Upload(texture));

    public void DrawTexture(Texture texture, in ScreenRect rect, Color tint)
    {
        var t = Upload(texture);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height),
            Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void Prepare(Texture texture) => Upload(texture);

    // Pictures go to the GPU on first use and stay there for the life of the window; one made on
    // demand then lets its own pixels go. The smaller copies for drawing a picture small are made
    // here on the CPU: the software renderer builds them itself many times slower.
    private static Texture2D Upload(Texture texture)
    {
        if (texture.BackendHandle is Texture2D uploaded)
            return uploaded;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var chain = Raylib.ImageCopy(image);
            Raylib.ImageMipmaps(ref chain);
            var t = Raylib.LoadTextureFromImage(chain);
            Raylib.UnloadImage(chain);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            texture.BackendHandle = t;
        }
        // The GPU's copy is the one drawn from now on.
        texture.Uploaded();
        return (Texture2D)texture.BackendHandle;
    }

    public void End3D() => _lighting!.End();

    public void DrawRibbon(ReadOnlySpan<Vector3> left, ReadOnlySpan<Vector3> right, ReadOnlySpan<Color> colours)
    {
        if (left.Length < 2)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i + 1 < left.Length; i++)
        {
            var (aLeft, aRight) = (Mirror(left[i]), Mirror(right[i]));
            var (bLeft, bRight) = (Mirror(left[i + 1]), Mirror(right[i + 1]));
            var ca = ToRaylib(colours[i]);
            var cb = ToRaylib(colours[i + 1]);
            Corner(aLeft, ca); Corner(aRight, ca); Corner(bRight, cb);
            Corner(aLeft, ca); Corner(bRight, cb); Corner(bLeft, cb);
        }
        Rlgl.End();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void DrawRect(in ScreenRect rect, Color top, Color bottom, float cornerRadius)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (cornerRadius > 0f)
        {
            var roundness = Math.Clamp(2f * cornerRadius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(r, roundness, 12, ToRaylib(top));
        }
        else if (top == bottom)
        {
            Raylib.DrawRectangleRec(r, ToRaylib(top));
        }
        else
        {
            var t = ToRaylib(top);
            var b = ToRaylib(bottom);
            Raylib.DrawRectangleGradientEx(r, t, b, b, t);
        }
    }

    public void DrawText(FontAsset font, ReadOnlySpan<byte> utf8, Vector2 position, float size, float spacing, Color color)
    {
        fixed (byte* text = utf8)
            Raylib.DrawTextEx(Native(font), (sbyte*)text, position, size, spacing, ToRaylib(color));
    }

    public Vector2 MeasureText(FontAsset font, ReadOnlySpan<byte> utf8, float size, float spacing)
    {
        fixed (byte* text = utf8)
            return Raylib.MeasureTextEx(Native(font), (sbyte*)text, size, spacing);
    }

    public void EndFrame()
    {
        Raylib.EndDrawing();
        _frameEnded = Raylib.GetTime();
        if (!_hidden)
            return;
        // The first frame is drawn: show the window with it, the next one following at once.
        _hidden = false;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    public void SkipFrame()
    {
        // Input is still read every frame, so a click between two drawn frames is never missed.
        var wait = _frameEnded + 1.0 / Math.Max(1, _targetFrameRate) - Raylib.GetTime();
        if (wait > 0)
            Raylib.WaitTime(wait);
        Raylib.PollInputEvents();
        _frameEnded = Raylib.GetTime();
    }

    public FontAsset BuiltInFont { get; } = new(null, 10);

    public FontAsset LoadFont(string path, int baseSize)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("Font not found", path);
        Font font;
        if (_preparedFont is { } prepared && prepared.Path == path && prepared.Size == baseSize &&
            prepared.Glyphs.GetAwaiter().GetResult() is { } glyphs)
        {
            _preparedFont = null;
            font = glyphs.Upload();
        }
        else
        {
            var codepoints = FontCodepoints();
            font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref font.Texture);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontAsset(font, baseSize);
    }

    /// <summary>
    /// A font's glyphs drawn into an atlas image, as raylib's own loading does, without touching the GPU:
    /// so this part can run on any thread while the window opens. <see cref="Upload"/> finishes it.
    /// </summary>
    private sealed class FontGlyphs
    {
        private const int Padding = 4;
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Raylib_cs.Image _atlas;
        private int _count;
        private int _size;

        public static FontGlyphs? Draw(string path, int size, int[] codepoints)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            var made = new FontGlyphs { _count = codepoints.Length, _size = size };
            fixed (byte* data = bytes)
            fixed (int* points = codepoints)
                made._glyphs = Raylib.LoadFontData(data, bytes.Length, size, points, codepoints.Length, FontType.Default);
            if (made._glyphs == null)
                return null;
            Rectangle* recs = null;
            made._atlas = Raylib.GenImageFontAtlas(made._glyphs, &recs, made._count, size, Padding, 0);
            made._recs = recs;
            // Each glyph keeps its own picture, cut from the atlas, as raylib's loading leaves it.
            for (var i = 0; i < made._count; i++)
            {
                Raylib.UnloadImage(made._glyphs[i].Image);
                made._glyphs[i].Image = Raylib.ImageFromImage(made._atlas, made._recs[i]);
            }
            // The atlas's smaller copies, for small text, made here rather than by the software renderer.
            Raylib.ImageMipmaps(ref made._atlas);
            return made;
        }

        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _size,
                GlyphCount = _count,
                GlyphPadding = Padding,
                Glyphs = _glyphs,
                Recs = _recs,
                Texture = Raylib.LoadTextureFromImage(_atlas),
            };
            Raylib.UnloadImage(_atlas);
            return font;
        }
    }

    public void Dispose()
    {
        _lighting?.Dispose();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    // Latin letters with accents and the usual typographic punctuation; song names come from anywhere.
    private static int[] FontCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192]);
        return [.. list];
    }

    private static Font Native(FontAsset font) => font.Handle is Font f ? f : Raylib.GetFontDefault();

    private static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public sealed class WindowUnavailableException(string message) : Exception(message);
