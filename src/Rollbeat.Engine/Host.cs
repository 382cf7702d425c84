using System.Numerics;

namespace Platform;

public sealed class HostOptions
{
    /// <summary>No window: drawing and audio do nothing, time comes only from <see cref="Host.Step"/>.</summary>
    public bool Headless { get; init; } = true;

    public string? DataDirectory { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Rollbeat";
    public DeviceInfo? Device { get; init; }

    /// <summary>The font every text uses unless it names its own.</summary>
    public string? DefaultFontPath { get; init; }

    /// <summary>Decodes players' audio files; tests give one with a stand-in child.</summary>
    public AudioFileDecoder? AudioDecoder { get; init; }

    /// <summary>The sound output; tests give one whose device plays slow or fast.</summary>
    public IAudio? Audio { get; init; }

    /// <summary>Where to keep a map of the shown interface for tests that drive the real window; off when null.</summary>
    public string? InterfaceMapPath { get; init; }

    /// <summary>
    /// Whether interface parts that stay the same are kept as layers where the backend can (see
    /// <see cref="InterfaceLayers"/>); off draws every element every frame.
    /// </summary>
    public bool InterfaceLayers { get; init; } = true;

    /// <summary>The data folder's lock, taken before the store is read; the host lets go of it when disposed.</summary>
    public FolderLock? FolderLock { get; init; }

    /// <summary>
    /// Whether scenes that allow it draw few frames while the player does nothing; by default in a real
    /// window only, so headless tests see every frame drawn.
    /// </summary>
    public bool? IdleDrawing { get; init; }
}

/// <summary>
/// The engine: owns the clocks, scenes, components, routines, animations, contacts and services,
/// and runs one frame per <see cref="Step"/>. The same code runs with a real window or headless.
/// </summary>
public sealed class Host : IDisposable
{
    private readonly List<Component> _updates = [];
    private readonly List<Component> _fixedUpdates = [];
    private readonly List<Component> _lateUpdates = [];
    private readonly List<Component> _pendingStart = [];
    private readonly RawInput _raw = new();
    private readonly InterfaceMap? _interfaceMap;
    private readonly FolderLock? _folderLock;
    private bool _quit;
    private bool _listsDirty;

    public Host(HostOptions options)
    {
        _folderLock = options.FolderLock;
        _idleDrawing = options.IdleDrawing ?? !options.Headless;
        Storage = new PrivateStorage(options.DataDirectory ?? PrivateStorage.DefaultDirectory());
        Prefs = new PreferenceStore(Storage.DirectoryPath);
        Device = options.Device ?? new DeviceInfo();
        AudioDecoder = options.AudioDecoder ?? new AudioFileDecoder();
        Routines = new RoutineRunner(Time);
        Animations = new Animations(Time);
        Scenes = new SceneManager(this);
        if (options.Headless)
        {
            var headless = new HeadlessBackend(options.Width, options.Height);
            Window = headless;
            Graphics = headless;
            Audio = options.Audio ?? headless;
        }
        else
        {
            var raylib = new RaylibBackend(options.Width, options.Height, options.Title,
                options.DefaultFontPath is { } font ? (font, DefaultFontSize) : null);
            Window = raylib;
            Graphics = raylib;
            Audio = options.Audio ?? new RaylibAudio();
            // Pauses and starts inside a frame count from their instant, not the frame's.
            Time.UseRealClock(() => Window.Now);
        }
        Device.Window = Window;
        AudioVoices = new AudioVoices(Audio);
        Renderer = new Renderer(Graphics, Window);
        if (!options.InterfaceLayers)
            Renderer.DrawStraight();
        if (options.InterfaceMapPath is { Length: > 0 } mapPath)
            _interfaceMap = new InterfaceMap(mapPath);
        Renderer.DefaultFont = options.DefaultFontPath is { } fontPath
            ? Graphics.LoadFont(fontPath, DefaultFontSize)
            : Graphics.BuiltInFont;
    }

    // Glyphs are drawn this big and scaled down for smaller text.
    private const int DefaultFontSize = 96;

    public GameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public Input Input { get; } = new();
    public PreferenceStore Prefs { get; }
    public PrivateStorage Storage { get; }
    public DeviceInfo Device { get; }
    public BackgroundTasks Tasks { get; } = new();
    public AudioFileDecoder AudioDecoder { get; }
    public Resources Resources { get; } = new();
    public Animations Animations { get; }
    public IWindow Window { get; }
    public IGraphics Graphics { get; }
    public IAudio Audio { get; }
    public AudioMixer Mixer { get; } = new();
    public AudioVoices AudioVoices { get; }
    public IHaptics Haptics { get; set; } = new DesktopHaptics();

    /// <summary>The game's generator for uniform draws; tests give a seeded one.</summary>
    public Random Random { get; set; } = new();

    /// <summary>
    /// Sees and may change each frame's raw input after the window has read it: a bot or a test
    /// drives the game through the same input path as a player, in either backend.
    /// </summary>
    public Action<RawInput>? InputHook { get; set; }
    public FontAsset DefaultFont => Renderer.DefaultFont;
    public InterfaceEvents Interface => Renderer.Events;

    /// <summary>True while a frame runs; scene loads asked for then happen at its end.</summary>
    public bool InFrame { get; private set; }

    internal RoutineRunner Routines { get; }
    internal Physics Physics { get; } = new();
    internal Renderer Renderer { get; }

    /// <summary>Saves the picture of the next frame, drawn in full, as a PNG.</summary>
    /// <remarks>The interface map, when one is kept, is written after that frame too, so it says what the picture shows.</remarks>
    public void CaptureNextFrame(string path)
    {
        Renderer.CapturePath = path;
        _interfaceMap?.WriteNext();
    }

    /// <summary>Stands the frame loop still, as a hitch would: for measuring how the game rides one out.</summary>
    public void Freeze(TimeSpan duration) => Thread.Sleep(duration);

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit() => _quit = true;

    public bool QuitRequested => _quit;

    /// <summary>Runs frames at the display's pace until the window closes or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        var last = Window.Now;
        while (!_quit && !Window.CloseRequested)
        {
            var now = Window.Now;
            Step((float)(now - last));
            last = now;
        }
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds)
    {
        InFrame = true;
        Window.PollInput(_raw);
        InputHook?.Invoke(_raw);
        NoteActivity();
        Input.Advance(_raw);
        _interfaceMap?.SeePointer(Input);
        if (Input.GetKeyDown(Key.F11))
            Window.ToggleFullscreen();
        Interface.Process(Input);

        // Voices first: a silent one keeps time by the frame, and the clock below reads where the song stands.
        AudioVoices.Update(realSeconds);
        var fixedSteps = Time.BeginFrame(realSeconds);
        for (var slice = 0; slice < Time.Slices; slice++)
        {
            if (slice > 0)
            {
                Input.Repeat();
                fixedSteps = Time.BeginSlice(slice);
            }
            RunPendingStarts();
            for (var step = 0; step < fixedSteps; step++)
            {
                Time.InFixedStep = true;
                Time.AdvanceFixedStep();
                CallEach(_fixedUpdates, ComponentCallbacks.FixedUpdate);
                Physics.Step();
                Time.InFixedStep = false;
            }
            RunPendingStarts();
            CallEach(_updates, ComponentCallbacks.Update);
            Routines.Step();
            Animations.Step();
        }
        CallEach(_lateUpdates, ComponentCallbacks.LateUpdate);
        if (ShouldDraw())
            Renderer.Render(keepLayers: Scenes.ActiveDrawsLessWhenIdle);
        else
            Window.SkipFrame();

        _interfaceMap?.AfterFrame(this, Time.UnscaledTime);
        InFrame = false;
        Scenes.EndOfFrame();
        if (_listsDirty)
            Compact();
        if (Scenes.Switched)
        {
            Scenes.Switched = false;
            // A new scene opens at full rate, its opening animations included.
            _lastActivity = Time.UnscaledTime;
            // Copies that never started (a pool's) would hold the scene just left until the next start.
            _pendingStart.RemoveAll(static c => c.IsStarted || c.IsDestroyed);
            Compact();
            // A song played in the scene just left is garbage now; its memory goes back at once, not
            // whenever the collector next looks.
            if (Resources.MayHoldReleased())
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }

    /// <summary>
    /// Seconds between drawn frames in a scene that draws less when idle (<see cref="SceneDefinition.DrawsLessWhenIdle"/>),
    /// once <see cref="IdleAfterSeconds"/> have passed without input: a menu left alone draws ten
    /// frames a second instead of the display's rate, its slow decoration still moving. The frames
    /// between still run and read input, so the first touch is answered at once and at full rate.
    /// </summary>
    public double IdleDrawInterval { get; set; } = 0.1;

    /// <summary>Seconds without input before a scene that may draw less does.</summary>
    public double IdleAfterSeconds { get; set; } = 2.0;

    /// <summary>Frames drawn so far (a frame that draws nothing is not counted).</summary>
    public long DrawnFrames { get; private set; }

    private readonly bool _idleDrawing;
    private double _lastActivity;
    private double _lastDrawn = double.NegativeInfinity;
    private Vector2 _lastPointer;
    private (int Width, int Height) _lastSize;

    // Read before the input is taken in (which clears the presses of the frame).
    private void NoteActivity()
    {
        if (IsActive(_raw) || (Window.Width, Window.Height) != _lastSize)
            _lastActivity = Time.UnscaledTime;
        _lastPointer = _raw.PointerPosition;
        _lastSize = (Window.Width, Window.Height);
    }

    private bool ShouldDraw()
    {
        var now = Time.UnscaledTime;
        var draw = !_idleDrawing || !Scenes.ActiveDrawsLessWhenIdle || Renderer.CapturePath is not null ||
                   now - _lastActivity < IdleAfterSeconds || now - _lastDrawn >= IdleDrawInterval - 0.002;
        if (draw)
        {
            _lastDrawn = now;
            DrawnFrames++;
        }
        return draw;
    }

    private bool IsActive(RawInput raw)
    {
        if (raw.PointerDown || raw.PointerPosition != _lastPointer || raw.WheelDelta != 0f || raw.DroppedFiles.Count > 0)
            return true;
        foreach (var down in raw.KeysDown)
            if (down)
                return true;
        foreach (var pressed in raw.KeysPressed)
            if (pressed)
                return true;
        if (!raw.PadConnected)
            return false;
        foreach (var down in raw.PadButtonsDown)
            if (down)
                return true;
        return raw.PadStick.LengthSquared() > 0.04f;
    }

    internal void Register(Component component)
    {
        var callbacks = component.Callbacks;
        if ((callbacks & ComponentCallbacks.Update) != 0) _updates.Add(component);
        if ((callbacks & ComponentCallbacks.FixedUpdate) != 0) _fixedUpdates.Add(component);
        if ((callbacks & ComponentCallbacks.LateUpdate) != 0) _lateUpdates.Add(component);
        _pendingStart.Add(component);
        _listsDirty = true;
        StartsDue = true;
    }

    /// <summary>
    /// Set when a component was added, switched on or enabled: only then can a waiting component have
    /// become ready to start, so frames without such a change skip the scan of the waiting list (which
    /// holds every pooled copy that has not been handed out yet).
    /// </summary>
    internal bool StartsDue;

    private void RunPendingStarts()
    {
        if (!StartsDue)
            return;
        StartsDue = false;
        // Start may create components: walk by index and take the newcomers in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsStarted || c.IsDestroyed || !c.IsActiveAndEnabled)
                continue;
            c.IsStarted = true;
            c.Start();
        }
        _pendingStart.RemoveAll(static c => c.IsStarted || c.IsDestroyed);
    }

    private void CallEach(List<Component> list, ComponentCallbacks which)
    {
        // Components added during the pass wait for the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled)
            {
                if (c.IsDestroyed)
                    _listsDirty = true;
                continue;
            }
            switch (which)
            {
                case ComponentCallbacks.Update: c.Update(); break;
                case ComponentCallbacks.FixedUpdate: c.FixedUpdate(); break;
                default: c.LateUpdate(); break;
            }
        }
    }

    private void Compact()
    {
        _updates.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdates.RemoveAll(static c => c.IsDestroyed);
        _lateUpdates.RemoveAll(static c => c.IsDestroyed);
        _listsDirty = false;
    }

    /// <summary>Raised first as the host is disposed: background work of the content stops here.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        Disposing?.Invoke();
        Scenes.Active.DestroyAll();
        Audio.Dispose();
        AudioDecoder.Dispose();
        Window.Dispose();
        _folderLock?.Dispose();
    }
}
