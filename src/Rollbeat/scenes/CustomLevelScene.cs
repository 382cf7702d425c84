/*
 * Builds the scene in which a picked song file is turned into a level. Both definitions, the plain
 * one and the one given a folder lookup, lead to the private Build, which makes three root objects
 * switched off, fills them, joins the creator and the screen to each other, and then switches the
 * roots on in the order services, canvas, flow. From there CustomLevelCreator works from the file
 * browser it was given, while CustomLevelSceneUI holds the widgets for the stage, the percentage
 * and the error popup. The finished pieces are kept with the scene under a name, and Of reads them
 * back.
 */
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
    /// <summary>
    /// Taken from DifficultyPicker's constant, so the picker and this scene cannot come to disagree
    /// about the name.
    /// </summary>
    public const string Name = DifficultyPicker.CustomLevelSceneName;

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    /// <summary>How long the full bar stays before the level is made.</summary>
    public const float FinishDelaySeconds = 1f;

    public const float LoaderDelay = 0.4f;

    // Layout, in canvas units with y up.
    private static readonly Vector2 BackSize = new(124f, 52f);
    private const float DiscSize = 320f;
    private const float GrooveStep = 44f;
    private static readonly Vector2 ProgressSize = new(500f, 240f);
    private static readonly Vector2 PopupSize = new(470f, 400f);

    /// <summary>
    /// Static fields are initialised in the order they are written, and DiscFace reads DiscColor.
    /// Keep the colours above the styles, or a style would be built from a colour that is not set
    /// yet.
    /// </summary>
    private static readonly Color DiscColor = Color.FromRgb(0x1A1147);
    private static readonly Color GrooveColor = Color.White.WithAlpha(0.05f);
    private static readonly Color BarBottom = Color.FromRgb(0x1D8CB0);

    private static readonly LabelStyle Title = Heading.Sized(46f);
    private static readonly LabelStyle DifficultyLine = Note.Sized(20f).Coloured(Cyan);
    private static readonly LabelStyle SongLine = Body.Sized(28f) with { Outline = 0.15f };
    private static readonly LabelStyle StageLine = Note.Sized(18f);
    private static readonly LabelStyle PercentLine = Heading.Sized(40f).Coloured(Gold) with { Outline = 0.2f };
    private static readonly LabelStyle PopupTitle = Heading.Sized(32f).Coloured(Accent) with { Outline = 0.2f };
    private static readonly LabelStyle PopupLine = Body.Sized(19f);
    private static readonly LabelStyle PopupSecondLine = Note;
    private static readonly PanelStyle Background = new(Sky, SkyBottom);
    /// <summary>
    /// A corner radius of half the side turns a square panel into a circle: 160 for the 320 disc,
    /// and likewise 55 for the 110 label and 8 for the 16 hole. BuildDisc gives the label and hole
    /// sizes as plain numbers, so change a size and its radius together.
    /// </summary>
    private static readonly PanelStyle DiscFace = new(DiscColor, PanelBottom, DiscSize / 2f);
    private static readonly PanelStyle DiscLabel = new(Accent, AccentDeep, 55f);
    private static readonly PanelStyle DiscHole = new(Sky, null, 8f);

    /// <summary>
    /// Each read makes a new definition; it binds to the one-argument Build, so the browser gets no
    /// folder lookup of its own.
    /// </summary>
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

    /// <summary>
    /// The name here must stay equal to the one Build passes to SceneParts.Keep, as nothing but
    /// that text joins the two. The result can be null, so callers have to check it.
    /// </summary>
    public static Parts? Of(Scene scene) => SceneParts.Of<Parts>(scene, "Custom Level Scene");

    /// <summary>The scene with the browser reading its folders from <paramref name="environment"/> (tests give their own).</summary>
    public static SceneDefinition With(Func<string, string?> environment) => new(scene => Build(scene, environment));

    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>
    /// Everything is made while the three roots are off, so a component may be given references to
    /// others that have not woken. A null environment is passed on unchanged to FileBrowserPanel.
    /// </summary>
    private static void Build(Scene scene, Func<string, string?>? environment)
    {
        var host = scene.Host;
        var ui = new InterfaceKit(scene);
        var services = Root(scene, "Services");
        var canvas = Root(scene, "Canvas");
        var flow = Root(scene, "Custom Level");

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        services.AddComponent<SoundsManager>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        MakeCanvas(canvas);
        ui.Panel(canvas.Transform, "Background", Background);
        var root = SafeArea(scene, canvas.Transform);
        BuildDisc(ui, root);

        var back = ui.Button(root, "Custom Level Back", "BACK", Layout.At(Anchor.TopLeft, 78f, -48f, BackSize.X, BackSize.Y), Secondary);
        ui.Label(root, "Title", "NEW SONG", Layout.At(Anchor.Top, 0f, -132f, 500f), Title);
        // The difficulty was saved before this scene opened and is only shown here. With nothing
        // saved the number is 0; a number that DifficultyLevels does not define would be printed
        // as the bare number, since the cast does not check it.
        var difficulty = (DifficultyLevels)host.Prefs.GetInt(SaveRepo.DifficultyLevel, 0);
        ui.Label(root, "Difficulty", $"DIFFICULTY: {difficulty}", Layout.At(Anchor.Top, 0f, -180f, 500f), DifficultyLine);

        var progressPanel = ui.Element(root, "Progress Panel", Layout.At(Anchor.Bottom, 0f, 250f, ProgressSize.X, ProgressSize.Y));
        var panel = progressPanel.Transform;
        var song = ui.Label(panel, "Song Name", "", Layout.At(Anchor.Top, 0f, -30f, 480f), SongLine);
        var stage = ui.Label(panel, "Stage", "", Layout.At(Anchor.Top, 0f, -72f, 500f), StageLine);
        var progress = Bar(scene, ui.Element(panel, "Progress Bar", Layout.At(Anchor.Top, 0f, -122f, 420f, 20f)), Cyan, BarBottom);
        var percent = ui.Label(panel, "Percent", "0%", Layout.At(Anchor.Top, 0f, -176f, 500f), PercentLine);
        // Hidden until there is progress to show. The creator and the screen are both handed this
        // same object, so a change to when it appears has to be checked in both.
        progressPanel.GameObject.SetActive(false);

        var popup = ui.Panel(root, "Error Popup", Dimmer).GameObject;
        var card = ui.Panel(popup.Transform, "Card", Layout.Centred(0f, 0f, PopupSize.X, PopupSize.Y), CardFace).Transform;
        var popupTitle = ui.Label(card, "Title", "", Layout.At(Anchor.Top, 0f, -58f, 440f), PopupTitle);
        // One label a line: the text draws a block of lines from its left edge, and these are centred.
        var popupMessage = ui.Label(card, "Message", "", Layout.At(Anchor.Top, 0f, -124f, 430f), PopupLine);
        // Sits 28 units under the first message line (-124 to -152). A longer message needs a
        // further label, and the choose button below would have to move to make room.
        var popupMessageLine2 = ui.Label(card, "Message Line 2", "", Layout.At(Anchor.Top, 0f, -152f, 430f), PopupSecondLine);
        var chooseNewSong = ui.Button(card, "Choose Another Song", "CHOOSE ANOTHER SONG", Layout.Centred(0f, -44f, 360f, 72f), Primary);
        var popupBack = ui.Button(card, "Popup Back", "BACK TO MENU", Layout.Centred(0f, -132f, 360f, 64f), Secondary);

        var browser = FileBrowserPanel.Build(scene, root, soundPlayer, environment);
        var (loadingScreen, loadingFill) = LoadingScreen(scene, root);
        var fade = FadePanel(scene, root);

        // ── Custom level ──────────────────────────────────────────────────────────────────────────
        // The screen follows the creator's stage and the creator tells the screen what it does: the
        // screen, built second, takes the creator and is handed to it.
        var loader = flow.AddComponent(new SceneLoader(soundPlayer, loadingScreen, loadingFill, LoaderDelay));
        // The runner and the creator need each other: the creator takes the runner when it is
        // constructed, so the runner is added first and receives the creator afterwards through
        // Setup.
        var runner = flow.AddComponent<Runner>();
        var creator = flow.AddComponent(new CustomLevelCreator(new CustomLevelCreator.References
        {
            Runner = runner, ProgressionPanel = progressPanel.GameObject, FinishDelaySeconds = FinishDelaySeconds, FilePicker = browser,
        }));
        var screen = canvas.AddComponent(new CustomLevelSceneUI(new CustomLevelSceneUI.References
        {
            ProgressSlider = progress.Fill!, ErrorPanel = popup, ChooseNewSong = chooseNewSong, OpenMenuScene = back, SceneLoader = loader,
            CustomLevelCreator = creator, Animator = fade, ErrorTitle = popupTitle, ErrorMessage = popupMessage,
            ErrorMessageLine2 = popupMessageLine2, PercentText = percent, StageText = stage, SongText = song, PopupBack = popupBack,
            SoundPlayer = soundPlayer, FileBrowser = browser, ProgressionPanel = progressPanel.GameObject,
        }));
        // Both links, this one and runner.Setup, must be made before the flow root is switched on,
        // because the creator starts its work on waking and would otherwise have no screen to
        // report to.
        creator.ShowOn(screen);
        runner.Setup(creator);
        flow.AddComponent(new FocusRelay(creator.OnApplicationFocus));

        // ── Waking order ──────────────────────────────────────────────────────────────────────────
        // The interface first, so the browser is built closed before the creator opens it.
        services.SetActive(true);
        canvas.SetActive(true);
        flow.SetActive(true);

        SceneParts.Keep(scene, "Custom Level Scene", new Parts
        {
            Creator = creator, Runner = runner, Ui = screen, Browser = browser, ProgressPanel = progressPanel.GameObject,
            ProgressFill = progress.Fill!, Back = back, ChooseNewSong = chooseNewSong, Loader = loader,
        });
    }

    // A record-like disc behind the bar: the song being listened to.
    private static void BuildDisc(InterfaceKit ui, Transform root)
    {
        var disc = ui.Panel(root, "Disc", Layout.Centred(0f, 70f, DiscSize, DiscSize), DiscFace).Transform;
        // Each groove is a faint circle with a disc-coloured circle laid 3 units inside it, so
        // only a thin ring is left to see. The sides run 276, 232, 188 and 144, the last still
        // clear of the 110 label. For the first, the radius is 138 outside and 135 inside, which
        // keeps the ring evenly wide.
        for (var i = 1; i <= 4; i++)
        {
            var size = DiscSize - i * GrooveStep;
            var groove = ui.Panel(disc, $"Groove {i}", Layout.Centred(0f, 0f, size, size), new PanelStyle(GrooveColor, null, size / 2f));
            ui.Panel(groove.Transform, "Inner", DiscFace with { CornerRadius = size / 2f - 3f }, inset: 3f);
        }
        ui.Panel(disc, "Label", Layout.Centred(0f, 0f, 110f, 110f), DiscLabel);
        ui.Panel(disc, "Hole", Layout.Centred(0f, 0f, 16f, 16f), DiscHole);
    }

    /// <summary>
    /// Switches the object off before anything is added, so that its components wait to wake until
    /// Build switches it on. A root that Build forgot to switch on would stay dark and idle.
    /// </summary>
    private static GameObject Root(Scene scene, string name)
    {
        var obj = scene.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }
}
