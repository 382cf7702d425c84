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
    private static readonly Color FailedColor = Color.FromRgb(0xFF4D6A);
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

    public static Parts? Of(Scene scene) => scene.Find("Recorder Scene")?.GetComponent<SceneParts>()?.Value;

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

        var track = GameScene.BuildTrack(scene, world, out _, out _);
        var roads = new MeshRenderer[3];
        for (var i = 0; i < roads.Length; i++)
            roads[i] = track.Find($"Road {i + 1}")!.GameObject.GetComponent<MeshRenderer>()!;
        var player = GameScene.BuildPlayer(scene, world, host, out _, out _, out _);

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
            FailedColor = FailedColor,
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
        scene.CreateObject("Recorder Scene").AddComponent<SceneParts>(p => p.Value = parts);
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
        MakeCanvas(canvasObject);
        var screen = canvasObject.Transform;

        var top = Ui(scene, screen, "Top Shade");
        top.AnchorMin = new Vector2(0f, 1f);
        top.AnchorMax = Vector2.One;
        top.Pivot = new Vector2(0.5f, 1f);
        top.SizeDelta = new Vector2(0f, 300f);
        Picture(top, Sky.WithAlpha(0.94f), Sky.WithAlpha(0f));

        var bottom = Ui(scene, screen, "Bottom Shade");
        bottom.AnchorMin = Vector2.Zero;
        bottom.AnchorMax = new Vector2(1f, 0f);
        bottom.Pivot = new Vector2(0.5f, 0f);
        bottom.SizeDelta = new Vector2(0f, 320f);
        Picture(bottom, Sky.WithAlpha(0f), Sky.WithAlpha(0.94f));
        var root = SafeArea(scene, screen);

        var topAnchor = new Vector2(0.5f, 1f);
        Label(scene, root, "Caption", "BEAT RECORDER", topAnchor, new Vector2(0f, -34f), 18f, Caption);
        Label(scene, root, "Song Title", title.ToUpperInvariant(), topAnchor, new Vector2(0f, -74f), 40f, Color.White, width: 520f,
            outline: 0.3f);
        Label(scene, root, "Level", string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}"), topAnchor, new Vector2(0f, -110f),
            17f, Cyan);
        var progressRect = Ui(scene, root, "Song Progress").Place(topAnchor, new Vector2(0f, -140f), new Vector2(470f, 8f));
        var progress = Bar(scene, progressRect, Cyan, Accent);

        var time = Counter(scene, root, "Time", "TIME", -165f, "0", 190f);
        var beats = Counter(scene, root, "Beats", "BEATS", 10f, "0", 150f);
        var obstacles = Counter(scene, root, "Obstacles", "OBSTACLES", 175f, "0", 150f);
        beats.Color = Color.White;
        obstacles.Color = Accent;

        var flash = Label(scene, root, "Recorded Flash", "", new Vector2(0.5f, 0.66f), Vector2.Zero, 64f, Color.White, width: 540f,
            outline: 0.5f);

        var bottomAnchor = new Vector2(0.5f, 0f);
        var status = Label(scene, root, "Save Status", "", bottomAnchor, new Vector2(0f, 218f), 20f, Caption, width: 520f);
        var path = Label(scene, root, "Save Path", "", bottomAnchor, new Vector2(0f, 192f), 15f, Caption, width: 520f);
        // The button sits on a point anchored to the bottom edge, so it keeps its place as the window's shape changes.
        var saveSpot = Ui(scene, root, "Save Spot").Place(bottomAnchor, new Vector2(0f, 126f), Vector2.Zero);
        var save = MakeButton(scene, saveSpot.Transform, "Save Button", "SAVE", Vector2.Zero, primary: true);
        Label(scene, root, "Keys", "SPACE  BEAT      B  OBSTACLE      ARROWS  STEER", bottomAnchor, new Vector2(0f, 58f), 16f, Caption,
            width: 520f);
        Label(scene, root, "Keys 2", "S  SAVE      ESC  QUIT", bottomAnchor, new Vector2(0f, 32f), 16f, Caption, width: 520f);

        FadePanel(scene, screen);
        return new Screen(time, beats, obstacles, flash, status, path, progress, save);
    }

    private static Text Counter(Scene scene, Transform root, string name, string caption, float x, string value, float width)
    {
        var anchor = new Vector2(0.5f, 1f);
        Label(scene, root, name + " Caption", caption, anchor, new Vector2(x, -178f), 16f, Caption, width: width);
        return Label(scene, root, name + " Value", value, anchor, new Vector2(x, -214f), 34f, Color.White, width: width, outline: 0.3f);
    }

    private sealed class SceneParts : Component
    {
        public Parts? Value { get; set; }
    }

    private static GameObject Root(Scene scene, string name)
    {
        var obj = scene.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }
}
