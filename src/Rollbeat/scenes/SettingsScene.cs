/*
 * Builds the settings screen in one pass. Build makes the shared services first, then the
 * interface from back to front, then one component per setting, which takes its finished controls
 * through its constructor or Setup. The rows come from this class's helpers, which only create
 * controls and hand back the handlers, labels and tile references the components need. All the
 * controls work through the same SoundsManager and SoundPlayer, and the single reset event at the
 * end tells the settings components to refresh. Since everything is passed by reference, an object
 * has to exist before the step that uses it.
 */
using System.Numerics;
using Audio;
using GameSettings;
using Platform;
using Settings;
using Utils;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The settings screen: the audio offset (with its calibration) and steering sliders, the sound switch
/// with the music and effects volumes, the vibration switch, the graphics level, the two comfort
/// options, a reset with its question, the game's page and the way back. Every control stores its
/// value the moment it changes. The title hides the frame-rate switch: hold it for a few seconds.
/// </summary>
public static partial class SettingsScene
{
    /// <summary>
    /// SceneCatalog registers the scene under this string, so loading it by name depends on the
    /// same value.
    /// </summary>
    public const string Name = "SettingsScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    // The rows stack from under the title down, 10 apart; a long window leaves its spare room below.
    private const float RowWidth = 460f;
    private const float RowsTop = -100f;
    /// <summary>
    /// With the heights below, the seven rows and the actions strip take 704, and the seven gaps
    /// between them 70, so the column is 774 tall. A new row adds its own height plus 10.
    /// </summary>
    private const float RowGap = 10f;
    private const float SliderRowHeight = 100f;
    /// <summary>
    /// Captions and switch tiles are centred half of this below a row's top, in the taller sound
    /// row too, where the volume lines begin right under it.
    /// </summary>
    private const float SwitchRowHeight = 64f;
    private const float VolumeLineHeight = 48f;
    private const float SliderWidth = 400f;
    /// <summary>
    /// The volume slider starts 115 from the row's left, so 230 ends it at 345. The percentage's
    /// box begins at 350, which leaves 5 to spare before the two overlap.
    /// </summary>
    private const float VolumeSliderWidth = 230f;
    private const float LoaderDelay = 0.4f;
    private static readonly Vector2 ActionSize = new(222f, 64f);

    private static readonly PanelStyle SkyFace = new(Sky, SkyBottom);
    private static readonly PanelStyle RowFace = new(Color.White.WithAlpha(0.07f), Color.White.WithAlpha(0.03f), 22f);
    /// <summary>
    /// Invisible but still blocking, so it can take the pointer where nothing is drawn: over a
    /// slider's whole height, or on the title. The switch tiles reuse it with a white top for their
    /// picture.
    /// </summary>
    private static readonly PanelStyle PressArea = new(Color.Clear) { Blocks = true };
    private static readonly LabelStyle Title = Heading.Sized(44f);
    private static readonly LabelStyle RowCaption = Body.Sized(22f).Aligned(TextAlign.Left);
    private static readonly LabelStyle RowNote = Note.Sized(13f).Aligned(TextAlign.Left);
    private static readonly LabelStyle SliderValue = Body.Sized(22f).Coloured(Cyan).Aligned(TextAlign.Right);
    private static readonly LabelStyle SliderEnd = Note.Sized(13f);
    private static readonly LabelStyle VolumeCaption = Note.Sized(16f).Aligned(TextAlign.Left);
    private static readonly LabelStyle VolumeValue = Body.Sized(19f).Coloured(Cyan).Aligned(TextAlign.Right);
    private static readonly LabelStyle LevelName = Body.Sized(24f);
    private static readonly LabelStyle SwitchLabel = Body.Sized(20f);
    private static readonly LabelStyle Hint = Note.Sized(15f);
    private static readonly LabelStyle CardTitle = Body.Sized(32f);
    private static readonly ButtonStyle Arrow = RoundOf(44f);
    private static readonly ButtonStyle CalibrateButton = PillOf(Secondary, 34f, 15f);
    /// <summary>
    /// Reads ActionSize, and static fields are initialised in the order they are written, so
    /// ActionSize has to stay above this line and the next; below them it would still be zero here.
    /// </summary>
    private static readonly ButtonStyle ResetButton = PillOf(Secondary, ActionSize.Y, 22f);
    private static readonly ButtonStyle PageButton = PillOf(Primary, ActionSize.Y, 22f);

    // The pill picture the switches tint, drawn once: the accent gradient with soft round ends.
    private static readonly Lazy<Texture> SwitchPill = new(() => PillPicture.Draw("Switch pill", 180, 96, Accent, AccentDeep));

    public static SceneDefinition Definition => new(Build);

    /// <summary>
    /// The order matters in the last part: ResetSettings is made before SettingsUI, which takes it,
    /// and SettingsUI before BloomSettings, which takes that in turn.
    /// </summary>
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var ui = new InterfaceKit(scene);

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        // One instance serves the sound switch, both volume components and the reset listeners, so
        // they all act on the same sound state.
        var soundsManager = services.AddComponent<SoundsManager>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        BackgroundMusic(scene);

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        var root = canvasObject.Transform;
        ui.Panel(root, "Background", SkyFace);
        // The controls go inside the safe area, while the background, reset panel, loading screen
        // and fade hang from the canvas itself and can cover the whole window.
        var safe = SafeArea(scene, root);

        var back = ui.Button(safe, "Back Button", "<", HomePlace, Home);
        // As wide as the word only: the press area on it must leave the back button beside it free.
        var title = ui.Label(safe, "Title", "SETTINGS", Layout.At(Anchor.Top, 0f, -56f, 240f), Title);
        // The hidden frame-rate switch: the title is also an unmarked press area.
        var longClick = ui.Panel(title.Transform, "FPS Switch", PressArea).GameObject.AddComponent<LongClickButton>();

        // The group places the rows in the order they are created, so moving a Row or SliderRow
        // call moves it on screen. That is why the rows' own layouts carry no offset.
        var rowsRect = ui.Element(safe, "Rows", Layout.At(Anchor.Top, 0f, RowsTop, RowWidth));
        rowsRect.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = RowGap;
        var rows = rowsRect.Transform;

        // The value sits left of the calibration button, which measures the offset by tapping along.
        var musicDelayRow = SliderRow(ui, rows, "Music Delay", "AUDIO OFFSET", ("EARLIER", "LATER"), -160f,
            MusicDelay.Min, MusicDelay.Max, MusicDelay.Step, out var musicDelayHandler, out var musicDelayValue);
        // Centred 80 from the right edge and 124 wide, it covers 18 to 142 from that edge. The
        // value's right edge is at 160, which keeps the two 18 apart.
        var calibrate = ui.Button(musicDelayRow, "Calibrate Button", "CALIBRATE", Layout.At(Anchor.TopRight, -80f, -29f, 124f, 34f),
            CalibrateButton);
        SliderRow(ui, rows, "Sensitivity", "STEERING", ("SLOW", "FAST"), -20f,
            SensitivitySettings.Min, SensitivitySettings.Max, SensitivitySettings.Step, out var sensitivityHandler, out var sensitivityValue);

        // The sound switch over everything, and under it the two volumes it leaves to the player.
        var soundRow = Row(ui, rows, "Sound Row", "SOUND", SwitchRowHeight + 2f * VolumeLineHeight + 8f);
        var soundSwitch = SwitchPair(ui, soundRow, "Sound", soundPlayer);
        // The first volume line is centred at 64 + 24 = 88 from the row's top and the second at 64
        // + 72 = 136. They end at 160, leaving 8 of the row's 168 as a margin.
        var musicVolumeHandler = VolumeLine(ui, soundRow, "Music Volume", "MUSIC", SwitchRowHeight + VolumeLineHeight / 2f,
            out var musicVolumeValue);
        var effectsVolumeHandler = VolumeLine(ui, soundRow, "Effects Volume", "EFFECTS", SwitchRowHeight + VolumeLineHeight * 1.5f,
            out var effectsVolumeValue);

        var vibrationRow = Row(ui, rows, "Vibration Row", "VIBRATION", SwitchRowHeight);
        var vibrationSwitch = SwitchPair(ui, vibrationRow, "Vibration", soundPlayer);
        var graphicsRow = Row(ui, rows, "Graphics Row", "GRAPHICS", SwitchRowHeight);
        // Shared place for the three graphics controls. Measured from the right edge, the right
        // arrow covers 18 to 62, the level's name 63 to 173 and the left arrow 174 to 218, so a
        // wider name would run under the arrows.
        var line = Layout.At(Anchor.TopRight, 0f, -SwitchRowHeight / 2f, 44f, 44f);
        var graphicsLeft = ui.Button(graphicsRow, "Graphics Left", "<", line.Moved(-196f, 0f), Arrow);
        // This label goes to SettingsUI and the arrows to BloomSettings, which is given SettingsUI
        // instead of the label.
        var bloomText = ui.Label(graphicsRow, "Graphics Level", "", line.Moved(-118f, 0f).Sized(110f, 0f), LevelName);
        var graphicsRight = ui.Button(graphicsRow, "Graphics Right", ">", line.Moved(-40f, 0f), Arrow);

        // Comfort: the same switches, each with a line saying what it does.
        var flashingRow = Row(ui, rows, "Reduce Flashing Row", "REDUCE FLASHING", SwitchRowHeight, "Softer bursts, glow and pulses");
        var flashingSwitch = SwitchPair(ui, flashingRow, "Reduce Flashing", soundPlayer);
        var colourBlindRow = Row(ui, rows, "Colour-Blind Row", "COLOUR-BLIND", SwitchRowHeight, "Beat colours for every eye");
        var colourBlindSwitch = SwitchPair(ui, colourBlindRow, "Colour-Blind", soundPlayer);

        // The two actions side by side under the rows, a little apart from them.
        var footer = ui.Element(rows, "Actions", Layout.At(Anchor.Top, 0f, 0f, RowWidth, 80f)).Transform;
        // Centred 32 above the strip's bottom and 64 tall, the buttons leave 16 of its 80 free on
        // top; with the row gap they stand 26 below the last row. Moved 119 to each side, they
        // fill the 460 width with 16 between them.
        var action = new Layout(Anchor.Bottom, new Vector2(0f, 32f), ActionSize);
        var openReset = ui.Button(footer, "Reset Button", "RESET SETTINGS", action.Moved(-119f, 0f), ResetButton);
        var gameLink = ui.Button(footer, "Game Page Button", "RATE ROLLBEAT", action.Moved(119f, 0f), PageButton);
        ui.Label(safe, "Hint", "ESC  BACK", Layout.At(Anchor.Bottom, 0f, 60f, 500f), Hint);

        var resetPanel = ui.Panel(root, "Reset Panel", Dimmer).GameObject;
        // The text is placed from the card's top and the buttons from its centre, so changing the
        // height of 430 shifts one against the other.
        var card = ui.Panel(resetPanel.Transform, "Card", Layout.Centred(0f, 0f, 450f, 430f), CardFace).Transform;
        ui.Label(card, "Title", "RESET SETTINGS?", Layout.At(Anchor.Top, 0f, -62f, 500f), CardTitle);
        var text = Layout.At(Anchor.Top, 0f, 0f, 420f);
        ui.Label(card, "Line 1", "Audio offset, steering, sound, volumes,", text.Moved(0f, -120f), Note);
        ui.Label(card, "Line 2", "vibration, graphics and the comfort options", text.Moved(0f, -148f), Note);
        ui.Label(card, "Line 2b", "go back to their defaults.", text.Moved(0f, -176f), Note);
        ui.Label(card, "Line 3", "Coins and progress stay.", text.Moved(0f, -214f), Note.Coloured(Gold));
        var confirmReset = ui.Button(card, "Reset Confirm", "RESET", new Layout(Anchor.Centre, new Vector2(0f, -60f), PillSize), Primary);
        var cancelReset = ui.Button(card, "Reset Cancel", "CANCEL", new Layout(Anchor.Centre, new Vector2(0f, -145f), PillSize), Secondary);
        // Starts hidden; ResetSettings receives the panel together with the buttons that open,
        // close and confirm it.
        resetPanel.SetActive(false);

        FrameRateCounter(scene, safe);
        // Created after the reset panel, with the fade last, so that both lie over everything else
        // on the canvas.
        var (loading, loadingBar) = LoadingScreen(scene, root);
        var fadePanel = FadePanel(scene, root);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var sceneLoader = services.AddComponent(new SceneLoader(soundPlayer, loading, loadingBar, LoaderDelay));
        var screen = scene.CreateObject("Settings");
        var reset = screen.AddComponent(new ResetSettings(new ResetSettings.References
        {
            SoundPlayer = soundPlayer, OpenResetPanelButton = openReset, CloseResetPanelButton = cancelReset, ResetSettings = confirmReset,
            ResetPanel = resetPanel,
        }));
        var settingsUI = screen.AddComponent(new SettingsUI(new SettingsUI.References
        {
            BackToMenuButton = back, OpenGameLinkButton = gameLink, BloomText = bloomText, FadePanel = fadePanel, SceneLoader = sceneLoader,
            SoundPlayer = soundPlayer, ResetSettings = reset, CalibrateButton = calibrate,
        }));
        // The slider's range and step came from this same class when its row was built, so the
        // limits are kept in one place.
        var musicDelaySlider = screen.AddComponent(new MusicDelay(musicDelayHandler, musicDelayValue));
        var sensitivitySlider = screen.AddComponent(new SensitivitySettings(sensitivityHandler, sensitivityValue));
        var sound = screen.AddComponent(new SoundSettings(soundSwitch, soundsManager));
        var musicVolume = screen.AddComponent(new MusicVolume(musicVolumeHandler, musicVolumeValue, soundsManager));
        var effectsVolume = screen.AddComponent(new EffectsVolume(effectsVolumeHandler, effectsVolumeValue, soundsManager));
        var vibration = screen.AddComponent(new VibrationSettings(vibrationSwitch));
        var bloom = screen.AddComponent(new BloomSettings(new BloomSettings.References
        {
            RightButton = graphicsRight, LeftButton = graphicsLeft, SettingsUI = settingsUI, SoundPlayer = soundPlayer,
        }));
        var flashing = screen.AddComponent(new ReduceFlashingSettings(flashingSwitch));
        var colourBlind = screen.AddComponent(new ColourBlindSettings(colourBlindSwitch));
        // Not kept in a variable and given no reset listener, so a reset does not notify the
        // frame-rate switch.
        screen.AddComponent<FPSEnabler>(f => f.Setup(longClick, soundPlayer));

        // ── Connections ───────────────────────────────────────────────────────────────────────────
        // After a reset every control shows its default at once, and the sound comes back on at full volume.
        reset.OnSettingsReset.AddListener(musicDelaySlider.GetSavedData);
        // A new setting needs its own line in this list, or its control goes on showing the old
        // value after a reset.
        reset.OnSettingsReset.AddListener(sensitivitySlider.GetSavedData);
        reset.OnSettingsReset.AddListener(sound.GetSavedData);
        reset.OnSettingsReset.AddListener(musicVolume.GetSavedData);
        reset.OnSettingsReset.AddListener(effectsVolume.GetSavedData);
        reset.OnSettingsReset.AddListener(vibration.GetSavedData);
        reset.OnSettingsReset.AddListener(bloom.GetSavedData);
        reset.OnSettingsReset.AddListener(flashing.GetSavedData);
        reset.OnSettingsReset.AddListener(colourBlind.GetSavedData);
        // Refreshing the controls is separate from applying the sound, so the manager is told as
        // well, after the components have been registered.
        reset.OnSettingsReset.AddListener(soundsManager.SetAudioListenerStatus);
        reset.OnSettingsReset.AddListener(soundsManager.SetMixerVolumes);
    }
}
