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
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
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

    // A disc whose edge is smoothed over one pixel, with its smaller copies: a rounded corner is a
    // quarter of it, so corners are smooth at any size without multisampling the whole window (which
    // costs the software renderer more than everything else drawn). Flat parts take its opaque centre.
    private const int DiscSize = 256;
    private Texture? _disc;

    private Texture2D Disc()
    {
        if (_disc is null)
        {
            var pixels = new byte[DiscSize * DiscSize * Texture.BytesPerPixel];
            const float radius = DiscSize / 2f;
            for (var y = 0; y < DiscSize; y++)
                for (var x = 0; x < DiscSize; x++)
                {
                    var dx = x + 0.5f - radius;
                    var dy = y + 0.5f - radius;
                    var alpha = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    var i = (y * DiscSize + x) * Texture.BytesPerPixel;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
                }
            _disc = Texture.FromPixels("rounded corner", DiscSize, DiscSize, pixels);
        }
        return Upload(_disc);
    }

    public void DrawRect(in ScreenRect rect, Color top, Color bottom, float cornerRadius)
    {
        var r = Math.Clamp(cornerRadius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        float x0 = rect.X, x1 = rect.X + r, x2 = rect.X + rect.Width - r, x3 = rect.X + rect.Width;
        float y0 = rect.Y, y1 = rect.Y + r, y2 = rect.Y + rect.Height - r, y3 = rect.Y + rect.Height;
        var c0 = ToRaylib(top);
        var c3 = ToRaylib(bottom);
        var c1 = ToRaylib(Color.Lerp(top, bottom, r / rect.Height));
        var c2 = ToRaylib(Color.Lerp(top, bottom, 1f - r / rect.Height));
        Rlgl.SetTexture(Disc().Id);
        Rlgl.Begin(DrawMode.Quads);
        if (r > 0f)
        {
            // The corners and the bands between them, then the middle.
            Slice(x0, y0, x1, y1, c0, c1, 0f, 0f, 0.5f, 0.5f);
            Slice(x1, y0, x2, y1, c0, c1, 0.5f, 0.5f, 0.5f, 0.5f);
            Slice(x2, y0, x3, y1, c0, c1, 0.5f, 0f, 1f, 0.5f);
            Slice(x0, y2, x1, y3, c2, c3, 0f, 0.5f, 0.5f, 1f);
            Slice(x1, y2, x2, y3, c2, c3, 0.5f, 0.5f, 0.5f, 0.5f);
            Slice(x2, y2, x3, y3, c2, c3, 0.5f, 0.5f, 1f, 1f);
        }
        Slice(x0, y1, x3, y2, c1, c2, 0.5f, 0.5f, 0.5f, 0.5f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // One quad, top colour above, bottom colour below, counter-clockwise as raylib draws its own.
    private static void Slice(float left, float top, float right, float bottom, RlColor above, RlColor below,
        float u0, float v0, float u1, float v1)
    {
        if (right <= left || bottom <= top)
            return;
        Rlgl.Color4ub(above.R, above.G, above.B, above.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(left, top);
        Rlgl.Color4ub(below.R, below.G, below.B, below.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.Color4ub(above.R, above.G, above.B, above.A);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(right, top);
    }

    // Kept interface layers: a colour texture each, the window's size, no depth.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private readonly RenderTexture2D[] _layers = new RenderTexture2D[3];

    public int LayerSlots => _layers.Length;

    public void BeginLayer(int slot)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        ref var layer = ref _layers[slot];
        if (layer.Id != 0 && (layer.Texture.Width != width || layer.Texture.Height != height))
            UnloadLayer(ref layer);
        if (layer.Id == 0)
            layer = LoadLayer(width, height);
        Raylib.BeginTextureMode(layer);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour premultiplied as it builds up, coverage summed as blending over would: the layer then
        // goes over the frame as its elements would have.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndLayer()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public void DrawLayer(int slot, in ScreenRect area)
    {
        var texture = _layers[slot].Texture;
        float w = texture.Width, h = texture.Height;
        // The texture's rows run bottom up; texel for pixel, so nothing is filtered.
        float u0 = area.X / w, u1 = (area.X + area.Width) / w;
        float vTop = (h - area.Y) / h, vBottom = (h - area.Y - area.Height) / h;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(area.X, area.Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(area.X, area.Y + area.Height);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(area.X + area.Width, area.Y + area.Height);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(area.X + area.Width, area.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    private static RenderTexture2D LoadLayer(int width, int height)
    {
        var frame = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(frame, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(frame))
            throw new InvalidOperationException("the renderer refused an interface layer");
        return new RenderTexture2D
        {
            Id = frame,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private static void UnloadLayer(ref RenderTexture2D layer)
    {
        Rlgl.UnloadFramebuffer(layer.Id);
        Rlgl.UnloadTexture(layer.Texture.Id);
        layer = default;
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
        for (var i = 0; i < _layers.Length; i++)
            if (_layers[i].Id != 0)
                UnloadLayer(ref _layers[i]);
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
