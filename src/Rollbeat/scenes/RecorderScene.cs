using System.Globalization;
using System.Numerics;
using Audio;
using LevelManagers;
using Platform;
using Rollbeat.Content;
using Rollbeat.Content.Music;
using Settings;
using UI;
using Utils;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The beat recorder's scene: the play scene's track and ball, a built-in level's song playing from
/// the first frame, and the recorder with its screen. An author steers the ball to a road and taps
/// space (a beat) or B (a beat with obstacles) along the song, then saves.
/// </summary>
public static class RecorderScene
{
    public const string Name = "RecorderScene";

    /// <summary>Built-in levels are numbered as their assets: "Levels/1" … "Levels/10".</summary>
    public const int FirstLevel = 1;
    public static int LastLevel => ContentLibrary.SongCount;

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    private const int MarkerCopies = 16;
    // Markers leave just ahead of the ball, so they never hide it.
    private const float MarkerStartZ = GameScene.PlayerZ + 1.2f;
    private static readonly Color RoadGlow = Color.FromRgb(0x8E7CFF);
    private static readonly Color ObstacleColor = Color.FromRgb(0xFF3D8B);
    // The beat balls' own colours for Color1, Color2, Color3; the neon set's blue a little brighter, so
    // it reads as a flash on the dark road.
    private static readonly Color[] NeonBeatColors = [Color.FromRgb(0x00FFFF), Color.FromRgb(0x4A6BFF), Color.FromRgb(0xFF3030)];

    // With reduced flashing a recording lights its road and the word on screen more gently, without the swell.
    private const float FlashGlow = 0.9f;
    private const float CalmFlashGlow = 0.3f;
    private const float FlashScale = 1.35f;
    private const float CalmFlashScale = 1f;
    private const float GlowIntensity = 1.2f;
    private const float CalmGlowIntensity = 0.8f;

    // The word that flashes at a recording stands in the upper middle of the screen, clear of the ball.
    private static readonly Vector2 FlashAnchor = new(0.5f, 0.66f);
    private static readonly LabelStyle KeysText = Widgets.Note.Sized(16f);
    private static readonly LabelStyle Figure = Body with { Outline = 0.3f };

    /// <summary>The recorder for the level the menu last chose (level 1 when none is stored).</summary>
    public static SceneDefinition Definition => new(scene => Build(scene, StoredLevel(scene.Host)));

    /// <summary>The recorder for built-in level <paramref name="level"/>, 1 … 10.</summary>
    public static SceneDefinition For(int level)
    {
        if (level < FirstLevel || level > LastLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"levels run from {FirstLevel} to {LastLevel}");
        return new SceneDefinition(scene => Build(scene, level));
    }

    /// <summary>What the scene made, for the command line and tests.</summary>
    public sealed class Parts
    {
        public required LevelCreator Creator { get; init; }
        public required RecorderPresenter Presenter { get; init; }
        public required RecorderKeys Keys { get; init; }
        public required LevelLoader Loader { get; init; }
        public required GameObject Player { get; init; }
        public required Button SaveButton { get; init; }
        public required AudioSource Song { get; init; }
        public required Text TimeText { get; init; }
        public required int Level { get; init; }
    }

    public static Parts? Of(Scene scene) => SceneParts.Of<Parts>(scene, "Recorder Scene");

    public static void Build(Scene scene, int level)
    {
        var host = scene.Host;
        var comfort = ComfortOptions.Read(host.Prefs);
        var beatColors = comfort.ColourBlindColours ? [.. BeatPalette.ColourBlind[..3].Select(c => c.ToColor())] : NeonBeatColors;
        var song = level - 1;
        var title = song >= 0 && song < Songs.All.Length ? Songs.All[song].Title : $"Level {level}";

        var services = Root(scene, "Services");
        var world = Root(scene, "World");
        var ui = Root(scene, "Canvas");
        var tool = Root(scene, "Recorder");

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var sounds = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        var loader = services.AddComponent<LevelLoader>();
        if (host.Resources.Load<LevelData>(BuiltInContent.LevelPath(song)) is { } asset)
            loader.ChooseLevel(asset);

        // ── World ─────────────────────────────────────────────────────────────────────────────────
        var camera = scene.CreateObject("Main Camera", world.Transform);
        camera.Transform.LocalPosition = GameScene.CameraPosition;
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, GameScene.CameraPitchDegrees * MathF.PI / 180f);
        var cam = camera.AddComponent<Camera>();
        cam.Background = Sky;
        cam.FieldOfViewDegrees = GameScene.CameraFieldOfView;
        FitCamera(cam);
        var layer = camera.AddComponent<PostProcessLayer>();
        camera.AddComponent<PpManager>(p => p.Setup(layer));
        scene.CreateObject("Post Processing", world.Transform).AddComponent<PostProcessVolume>().Glow!.Intensity =
            comfort.ReduceFlashing ? CalmGlowIntensity : GlowIntensity;

        var roads = GameScene.BuildTrack(scene, world).Roads;
        var player = GameScene.BuildPlayer(scene, world, host).Root;

        var markerRoot = scene.CreateObject("Markers", world.Transform);
        var markers = new MeshRenderer[MarkerCopies];
        for (var i = 0; i < markers.Length; i++)
        {
            var marker = scene.CreateObject("Marker", markerRoot.Transform);
            markers[i] = marker.AddComponent<MeshRenderer>();
            markers[i].Mesh = PrimitiveMesh.Sphere;
        }

        var songSource = scene.CreateObject("Song", world.Transform).AddComponent<AudioSource>();
        songSource.OutputAudioMixerGroup = MixerVolumes.Music(host.Mixer);
        songSource.Clip = host.Resources.Load<AudioClip>(BuiltInContent.MusicPath(Math.Clamp(song, 0, Songs.All.Length - 1)));
        // The song starts with the recorder's clock, in the first frame, so a beat's time is its place in the song.
        songSource.PlayOnAwake = true;

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var hud = BuildInterface(scene, ui, title, level);
        hud.Save.AddListener(() => sounds.Play(SoundNames.ButtonClick));

        // ── The recorder ──────────────────────────────────────────────────────────────────────────
        var creator = tool.AddComponent(new LevelCreator(new LevelCreator.References
        {
            LevelLoader = loader, SaveButton = hud.Save, TimeText = hud.Time, Player = player.Transform,
            LevelName = level.ToString(CultureInfo.InvariantCulture), ApplicationDataPath = ApplicationDataPath,
        }));
        var presenter = tool.AddComponent(new RecorderPresenter(creator, new RecorderPresenter.Elements
        {
            Beats = hud.Beats,
            Obstacles = hud.Obstacles,
            Flash = hud.Flash,
            Status = hud.Status,
            Path = hud.Path,
            Progress = hud.Progress,
            Roads = roads,
            RoadGlow = RoadGlow,
            RoadX = GameScene.RoadX,
            Markers = markers,
            MarkerY = GameScene.BallY,
            MarkerStartZ = MarkerStartZ,
            BeatColors = beatColors,
            FlashGlow = comfort.ReduceFlashing ? CalmFlashGlow : FlashGlow,
            FlashScale = comfort.ReduceFlashing ? CalmFlashScale : FlashScale,
            ObstacleColor = ObstacleColor,
            StatusColor = Caption,
            SavedColor = Cyan,
            WarningColor = Gold,
            FailedColor = Danger,
        }, player.Transform, songSource));
        var keys = tool.AddComponent(new RecorderKeys(hud.Save, presenter));

        // ── Waking order ──────────────────────────────────────────────────────────────────────────
        // The loader holds its level before the recorder wakes and looks at it.
        services.SetActive(true);
        ui.SetActive(true);
        world.SetActive(true);
        tool.SetActive(true);

        var parts = new Parts
        {
            Creator = creator, Presenter = presenter, Keys = keys, Loader = loader, Player = player, SaveButton = hud.Save,
            Song = songSource, TimeText = hud.Time, Level = level,
        };
        SceneParts.Keep(scene, "Recorder Scene", parts);
        Log.Debug($"Recording level {level}, \"{title}\"");
    }

    /// <summary>
    /// <c>rollbeat record</c>: opens the recorder for built-in <paramref name="level"/> in the window until
    /// the author quits or closes it, then says what was saved.
    /// </summary>
    public static int Record(Host host, int level, TextWriter output)
    {
        host.Scenes.Register(Name, For(level));
        host.Scenes.LoadScene(Name);
        var parts = Of(host.Scenes.Active)!;
        host.Run();
        var creator = parts.Creator;
        var save = creator.LastSave;
        if (save is { Succeeded: true } && !save.Merged)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {save.BeatCount} beats to {save.Path}"));
        if (creator.UnsavedBeats > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{creator.UnsavedBeats} recorded beats were not saved"));
        else if (save is null)
            output.WriteLine("nothing recorded");
        return 0;
    }

    /// <summary>
    /// The folder the game runs from. A source tree keeps level assets under Resources/Levels there; a
    /// built game has none, so its recorder always writes a new file.
    /// </summary>
    public static string ApplicationDataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    private static int StoredLevel(Host host)
    {
        var stored = host.Prefs.GetInt(Constants.SaveRepo.MelodyNumber, 0) + 1;
        return stored >= FirstLevel && stored <= LastLevel ? stored : FirstLevel;
    }

    // ── The screen ────────────────────────────────────────────────────────────────────────────────

    private sealed record Screen(Text Time, Text Beats, Text Obstacles, Text Flash, Text Status, Text Path, Slider Progress, Button Save);

    private static Screen BuildInterface(Scene scene, GameObject canvasObject, string title, int level)
    {
        var ui = new InterfaceKit(scene);
        MakeCanvas(canvasObject);
        var screen = canvasObject.Transform;

        GameScene.EdgeShade(ui, screen, "Top Shade", Anchor.Top, 300f, new PanelStyle(Sky.WithAlpha(0.94f), Sky.WithAlpha(0f)));
        GameScene.EdgeShade(ui, screen, "Bottom Shade", Anchor.Bottom, 320f, new PanelStyle(Sky.WithAlpha(0f), Sky.WithAlpha(0.94f)));
        var root = SafeArea(scene, screen);

        ui.Label(root, "Caption", "BEAT RECORDER", Layout.At(Anchor.Top, 0f, -34f, 500f), Widgets.Note.Sized(18f));
        ui.Label(root, "Song Title", title.ToUpperInvariant(), Layout.At(Anchor.Top, 0f, -74f, 520f), Figure.Sized(40f));
        ui.Label(root, "Level", string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}"), Layout.At(Anchor.Top, 0f, -110f, 500f),
            Widgets.Note.Sized(17f).Coloured(Cyan));
        var progress = Bar(scene, ui.Element(root, "Song Progress", Layout.At(Anchor.Top, 0f, -140f, 470f, 8f)), Cyan, Accent);

        var time = Counter(ui, root, "Time", "TIME", -165f, 190f);
        var beats = Counter(ui, root, "Beats", "BEATS", 10f, 150f);
        var obstacles = Counter(ui, root, "Obstacles", "OBSTACLES", 175f, 150f);
        beats.Color = Color.White;
        obstacles.Color = Accent;

        var flash = ui.Label(root, "Recorded Flash", "", Layout.At(FlashAnchor, 0f, 0f, 540f), Figure.Sized(64f) with { Outline = 0.5f });

        var status = ui.Label(root, "Save Status", "", Layout.At(Anchor.Bottom, 0f, 218f, 520f), Widgets.Note.Sized(20f));
        var path = ui.Label(root, "Save Path", "", Layout.At(Anchor.Bottom, 0f, 192f, 520f), KeysText.Sized(15f));
        // The button sits on a point anchored to the bottom edge, so it keeps its place as the window's shape changes.
        var saveSpot = ui.Element(root, "Save Spot", Layout.At(Anchor.Bottom, 0f, 126f, 0f, 0f));
        var save = ui.Button(saveSpot.Transform, "Save Button", "SAVE", Layout.Centred(0f, 0f, PillSize.X, PillSize.Y), Primary);
        ui.Label(root, "Keys", "SPACE  BEAT      B  OBSTACLE      ARROWS  STEER", Layout.At(Anchor.Bottom, 0f, 58f, 520f), KeysText);
        ui.Label(root, "Keys 2", "S  SAVE      ESC  QUIT", Layout.At(Anchor.Bottom, 0f, 32f, 520f), KeysText);

        FadePanel(scene, screen);
        return new Screen(time, beats, obstacles, flash, status, path, progress, save);
    }

    private static Text Counter(InterfaceKit ui, Transform root, string name, string caption, float x, float width)
    {
        ui.Label(root, name + " Caption", caption, Layout.At(Anchor.Top, x, -178f, width), KeysText);
        return ui.Label(root, name + " Value", "0", Layout.At(Anchor.Top, x, -214f, width), Figure.Sized(34f));
    }

    private static GameObject Root(Scene scene, string name)
    {
        var obj = scene.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }
}
