using System.Numerics;
using Audio;
using Constants;
using CustomLevels;
using LevelManagers;
using Platform;
using Settings;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The custom-level scene: the file browser opens at once; the picked song is read, analysed with the
/// bar filling, and made into a level, and the menu comes back with it chosen. A popup says why a
/// song gave no level; Back (or Esc) returns to the menu at any time.
/// </summary>
public static class CustomLevelScene
{
    public const string Name = DifficultyPicker.CustomLevelSceneName;

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    /// <summary>How long the full bar stays before the level is made.</summary>
    public const float FinishDelaySeconds = 1f;

    public const float LoaderDelay = 0.4f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Color DiscColor = Color.FromRgb(0x1A1147);
    private static readonly Color GrooveColor = Color.White.WithAlpha(0.05f);

    public static SceneDefinition Definition => new(Build);

    /// <summary>What the scene made, for tests.</summary>
    public sealed class Parts
    {
        public required CustomLevelCreator Creator { get; init; }
        public required Runner Runner { get; init; }
        public required CustomLevelSceneUI Ui { get; init; }
        public required FileBrowser Browser { get; init; }
        public required GameObject ProgressPanel { get; init; }
        public required Image ProgressFill { get; init; }
        public required Button Back { get; init; }
        public required Button ChooseNewSong { get; init; }
        public required SceneLoader Loader { get; init; }
    }

    public static Parts? Of(Scene scene) => scene.Find("Custom Level Scene")?.GetComponent<SceneParts>()?.Value;

    /// <summary>The scene with the browser reading its folders from <paramref name="environment"/> (tests give their own).</summary>
    public static SceneDefinition With(Func<string, string?> environment) => new(scene => Build(scene, environment));

    public static void Build(Scene scene) => Build(scene, null);

    private static void Build(Scene scene, Func<string, string?>? environment)
    {
        var host = scene.Host;
        var services = Root(scene, "Services");
        var ui = Root(scene, "Canvas");
        var flow = Root(scene, "Custom Level");

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        services.AddComponent<SoundsManager>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        MakeCanvas(ui);
        var root = ui.Transform;
        Picture(Ui(scene, root, "Background").Stretch(), Sky, SkyBottom);
        root = SafeArea(scene, root);
        BuildDisc(scene, root);

        var back = SmallButton(scene, root, "Custom Level Back", "BACK", new Vector2(0f, 1f), new Vector2(78f, -48f));
        Label(scene, root, "Title", "NEW SONG", Top, new Vector2(0f, -132f), 46f, Color.White, outline: 0.25f);
        var difficulty = (DifficultyLevels)host.Prefs.GetInt(SaveRepo.DifficultyLevel, 0);
        Label(scene, root, "Difficulty", $"DIFFICULTY: {difficulty}", Top, new Vector2(0f, -180f), 20f, Cyan);

        var progressPanel = Ui(scene, root, "Progress Panel").Place(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(500f, 240f));
        var song = Label(scene, progressPanel.Transform, "Song Name", "", Top, new Vector2(0f, -30f), 28f, Color.White, width: 480f,
            outline: 0.15f);
        var stage = Label(scene, progressPanel.Transform, "Stage", "", Top, new Vector2(0f, -72f), 18f, Caption);
        var bar = Ui(scene, progressPanel.Transform, "Progress Bar").Place(Top, new Vector2(0f, -122f), new Vector2(420f, 20f));
        var progress = Bar(scene, bar, Cyan, Color.FromRgb(0x1D8CB0));
        var percent = Label(scene, progressPanel.Transform, "Percent", "0%", Top, new Vector2(0f, -176f), 40f, Gold, outline: 0.2f);
        progressPanel.GameObject.SetActive(false);

        var popup = PanelRoot(scene, root, "Error Popup");
        var card = Card(scene, popup, new Vector2(470f, 400f));
        var popupTitle = Label(scene, card, "Title", "", Top, new Vector2(0f, -58f), 32f, Accent, width: 440f, outline: 0.2f);
        // One label a line: the text draws a block of lines from its left edge, and these are centred.
        var popupMessage = Label(scene, card, "Message", "", Top, new Vector2(0f, -124f), 19f, Color.White, width: 430f);
        var popupMessageLine2 = Label(scene, card, "Message Line 2", "", Top, new Vector2(0f, -152f), 19f, Caption, width: 430f);
        var chooseNewSong = MakeButton(scene, card, "Choose Another Song", "CHOOSE ANOTHER SONG", new Vector2(0f, -44f), primary: true);
        chooseNewSong.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(360f, 72f);
        var popupBack = MakeButton(scene, card, "Popup Back", "BACK TO MENU", new Vector2(0f, -132f), primary: false);
        popupBack.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(360f, 64f);

        var browser = FileBrowser.Build(scene, root, soundPlayer, environment);
        var (loadingScreen, loadingFill) = LoadingScreen(scene, root);
        var fade = FadePanel(scene, root);

        // ── Custom level ──────────────────────────────────────────────────────────────────────────
        var loader = flow.AddComponent<SceneLoader>(l => l.Setup(soundPlayer, loadingScreen, loadingFill, LoaderDelay));
        var runner = flow.AddComponent<Runner>();
        var creator = flow.AddComponent<CustomLevelCreator>();
        var screen = ui.AddComponent<CustomLevelSceneUI>(s =>
        {
            s.Setup(progress.Fill!, popup, chooseNewSong, back, loader, creator, fade);
            s.SetupDesktop(popupTitle, popupMessage, popupMessageLine2, percent, stage, song, popupBack, soundPlayer, browser, progressPanel.GameObject);
        });
        creator.Setup(screen, runner, progressPanel.GameObject, FinishDelaySeconds, browser);
        runner.Setup(creator);
        flow.AddComponent<FocusRelay>(f => f.Setup(creator.OnApplicationFocus));

        // ── Waking order ──────────────────────────────────────────────────────────────────────────
        // The interface first, so the browser is built closed before the creator opens it.
        services.SetActive(true);
        ui.SetActive(true);
        flow.SetActive(true);

        var parts = new Parts
        {
            Creator = creator, Runner = runner, Ui = screen, Browser = browser, ProgressPanel = progressPanel.GameObject,
            ProgressFill = progress.Fill!, Back = back, ChooseNewSong = chooseNewSong, Loader = loader,
        };
        scene.CreateObject("Custom Level Scene").AddComponent<SceneParts>(p => p.Value = parts);
    }

    // A record-like disc behind the bar: the song being listened to.
    private static void BuildDisc(Scene scene, Transform root)
    {
        var disc = Ui(scene, root, "Disc").Place(Centre, new Vector2(0f, 70f), new Vector2(320f, 320f));
        Picture(disc, DiscColor, PanelBottom, 160f);
        for (var i = 1; i <= 4; i++)
        {
            var size = 320f - i * 44f;
            var groove = Ui(scene, disc.Transform, $"Groove {i}").Place(Centre, Vector2.Zero, new Vector2(size, size));
            Picture(groove, GrooveColor, null, size / 2f);
            Picture(Ui(scene, groove.Transform, "Inner").Stretch(3f), DiscColor, PanelBottom, size / 2f - 3f);
        }
        Picture(Ui(scene, disc.Transform, "Label").Place(Centre, Vector2.Zero, new Vector2(110f, 110f)), Accent, AccentDeep, 55f);
        Picture(Ui(scene, disc.Transform, "Hole").Place(Centre, Vector2.Zero, new Vector2(16f, 16f)), Sky, null, 8f);
    }

    private static Button SmallButton(Scene scene, Transform root, string name, string label, Vector2 anchor, Vector2 offset)
    {
        var button = MakeButton(scene, root, name, label, Vector2.Zero, primary: false);
        button.GameObject.GetComponent<RectTransform>()!.Place(anchor, offset, new Vector2(124f, 52f));
        return button;
    }

    private static GameObject Root(Scene scene, string name)
    {
        var obj = scene.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }

    private sealed class SceneParts : Component
    {
        public Parts? Value { get; set; }
    }

    /// <summary>Tells the creator when the window comes back to the front (or goes behind), as a phone tells an app.</summary>
    private sealed class FocusRelay : Component
    {
        private Action<bool>? _onFocus;
        private bool _focused;

        public void Setup(Action<bool> onFocus) => _onFocus = onFocus;

        protected internal override void Awake() => _focused = Host.Window.IsFocused;

        protected internal override void Update()
        {
            var focused = Host.Window.IsFocused;
            if (focused == _focused)
                return;
            _focused = focused;
            _onFocus?.Invoke(focused);
        }
    }
}
