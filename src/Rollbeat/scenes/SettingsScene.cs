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
public static class SettingsScene
{
    public const string Name = "SettingsScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    // The rows stack from under the title down, 10 apart; a long window leaves its spare room below.
    private const float RowWidth = 460f;
    private const float RowsTop = -100f;
    private const float RowGap = 10f;
    private const float SliderRowHeight = 100f;
    private const float SwitchRowHeight = 64f;
    private const float VolumeLineHeight = 48f;
    private const float SliderWidth = 400f;
    private const float VolumeSliderWidth = 230f;
    private const float LoaderDelay = 0.4f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static SceneDefinition Definition => new(Build);

    public static void Build(Scene scene)
    {
        var host = scene.Host;

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        var soundsManager = services.AddComponent<SoundsManager>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        BackgroundMusic(scene);

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        var root = canvasObject.Transform;
        Picture(Ui(scene, root, "Background").Stretch(), Sky, SkyBottom);
        var safe = SafeArea(scene, root);

        var back = RoundButton(scene, safe, "Back Button", "<", new Vector2(0f, 1f), new Vector2(52f, -56f));
        // As wide as the word only: the press area on it must leave the back button beside it free.
        var title = Label(scene, safe, "Title", "SETTINGS", Top, new Vector2(0f, -56f), 44f, Color.White, width: 240f, outline: 0.25f);
        // The hidden frame-rate switch: the title is also an unmarked press area.
        var fpsArea = Ui(scene, title.Transform, "FPS Switch").Stretch();
        Picture(fpsArea, Color.Clear, null, raycast: true);
        var longClick = fpsArea.GameObject.AddComponent<LongClickButton>();

        var rowsRect = Ui(scene, safe, "Rows").Place(Top, new Vector2(0f, RowsTop), new Vector2(RowWidth, 0f));
        rowsRect.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = RowGap;
        var rows = rowsRect.Transform;

        // The value sits left of the calibration button, which measures the offset by tapping along.
        var musicDelayRow = SliderRow(scene, rows, "Music Delay", "AUDIO OFFSET", ("EARLIER", "LATER"), -160f,
            MusicDelay.Min, MusicDelay.Max, MusicDelay.Step, out var musicDelayHandler, out var musicDelayValue);
        var calibrate = PillButton(scene, musicDelayRow, "Calibrate Button", "CALIBRATE", TopRight, new Vector2(-80f, -29f),
            new Vector2(124f, 34f), 15f);
        SliderRow(scene, rows, "Sensitivity", "STEERING", ("SLOW", "FAST"), -20f,
            SensitivitySettings.Min, SensitivitySettings.Max, SensitivitySettings.Step, out var sensitivityHandler, out var sensitivityValue);

        // The sound switch over everything, and under it the two volumes it leaves to the player.
        var soundRow = Row(scene, rows, "Sound Row", "SOUND", SwitchRowHeight + 2f * VolumeLineHeight + 8f);
        var soundSwitch = SwitchPair(scene, soundRow, "Sound", soundPlayer);
        var musicVolumeHandler = VolumeLine(scene, soundRow, "Music Volume", "MUSIC", SwitchRowHeight + VolumeLineHeight / 2f,
            out var musicVolumeValue);
        var effectsVolumeHandler = VolumeLine(scene, soundRow, "Effects Volume", "EFFECTS", SwitchRowHeight + VolumeLineHeight * 1.5f,
            out var effectsVolumeValue);

        var vibrationRow = Row(scene, rows, "Vibration Row", "VIBRATION", SwitchRowHeight);
        var vibrationSwitch = SwitchPair(scene, vibrationRow, "Vibration", soundPlayer);
        var graphicsRow = Row(scene, rows, "Graphics Row", "GRAPHICS", SwitchRowHeight);
        var lineY = -SwitchRowHeight / 2f;
        var graphicsLeft = RoundButton(scene, graphicsRow, "Graphics Left", "<", TopRight, new Vector2(-196f, lineY), 44f);
        var bloomText = Label(scene, graphicsRow, "Graphics Level", "", TopRight, new Vector2(-118f, lineY), 24f, Color.White,
            width: 110f);
        var graphicsRight = RoundButton(scene, graphicsRow, "Graphics Right", ">", TopRight, new Vector2(-40f, lineY), 44f);

        // Comfort: the same switches, each with a line saying what it does.
        var flashingRow = Row(scene, rows, "Reduce Flashing Row", "REDUCE FLASHING", SwitchRowHeight, "Softer bursts, glow and pulses");
        var flashingSwitch = SwitchPair(scene, flashingRow, "Reduce Flashing", soundPlayer);
        var colourBlindRow = Row(scene, rows, "Colour-Blind Row", "COLOUR-BLIND", SwitchRowHeight, "Beat colours for every eye");
        var colourBlindSwitch = SwitchPair(scene, colourBlindRow, "Colour-Blind", soundPlayer);

        // The two actions side by side under the rows, a little apart from them.
        var footer = Ui(scene, rows, "Actions").Place(Top, Vector2.Zero, new Vector2(RowWidth, 80f)).Transform;
        var openReset = PillButton(scene, footer, "Reset Button", "RESET SETTINGS", Bottom, new Vector2(-119f, 32f), new Vector2(222f, 64f),
            22f, primary: false);
        var gameLink = PillButton(scene, footer, "Game Page Button", "RATE ROLLBEAT", Bottom, new Vector2(119f, 32f), new Vector2(222f, 64f),
            22f, primary: true);
        Label(scene, safe, "Hint", "ESC  BACK", new Vector2(0.5f, 0f), new Vector2(0f, 60f), 15f, Caption);

        var resetPanel = PanelRoot(scene, root, "Reset Panel");
        var card = Card(scene, resetPanel, new Vector2(450f, 430f));
        Label(scene, card, "Title", "RESET SETTINGS?", Top, new Vector2(0f, -62f), 32f, Color.White);
        Label(scene, card, "Line 1", "Audio offset, steering, sound, volumes,", Top, new Vector2(0f, -120f), 19f, Caption, width: 420f);
        Label(scene, card, "Line 2", "vibration, graphics and the comfort options", Top, new Vector2(0f, -148f), 19f, Caption,
            width: 420f);
        Label(scene, card, "Line 2b", "go back to their defaults.", Top, new Vector2(0f, -176f), 19f, Caption, width: 420f);
        Label(scene, card, "Line 3", "Coins and progress stay.", Top, new Vector2(0f, -214f), 19f, Gold, width: 420f);
        var confirmReset = MakeButton(scene, card, "Reset Confirm", "RESET", new Vector2(0f, -60f), primary: true);
        var cancelReset = MakeButton(scene, card, "Reset Cancel", "CANCEL", new Vector2(0f, -145f), primary: false);
        resetPanel.SetActive(false);

        FrameRateCounter(scene, safe);
        var (loading, loadingBar) = LoadingScreen(scene, root);
        var fadePanel = FadePanel(scene, root);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var sceneLoader = services.AddComponent<SceneLoader>(l => l.Setup(soundPlayer, loading, loadingBar, LoaderDelay));
        var screen = scene.CreateObject("Settings");
        var reset = screen.AddComponent(new ResetSettings(new ResetSettings.References
        {
            SoundPlayer = soundPlayer,
            OpenResetPanelButton = openReset,
            CloseResetPanelButton = cancelReset,
            ResetSettings = confirmReset,
            ResetPanel = resetPanel,
        }));
        var settingsUI = screen.AddComponent(new SettingsUI(new SettingsUI.References
        {
            BackToMenuButton = back,
            OpenGameLinkButton = gameLink,
            BloomText = bloomText,
            FadePanel = fadePanel,
            SceneLoader = sceneLoader,
            SoundPlayer = soundPlayer,
            ResetSettings = reset,
            CalibrateButton = calibrate,
        }));
        var musicDelaySlider = screen.AddComponent<MusicDelay>(s => s.Setup(musicDelayHandler, musicDelayValue));
        var sensitivitySlider = screen.AddComponent<SensitivitySettings>(s => s.Setup(sensitivityHandler, sensitivityValue));
        var sound = screen.AddComponent(new SoundSettings(soundSwitch, soundsManager));
        var musicVolume = screen.AddComponent<MusicVolume>(s => s.Setup(musicVolumeHandler, musicVolumeValue, soundsManager));
        var effectsVolume = screen.AddComponent<EffectsVolume>(s => s.Setup(effectsVolumeHandler, effectsVolumeValue, soundsManager));
        var vibration = screen.AddComponent(new VibrationSettings(vibrationSwitch));
        var bloom = screen.AddComponent<BloomSettings>(b => b.Setup(graphicsRight, graphicsLeft, settingsUI, soundPlayer));
        var flashing = screen.AddComponent(new ReduceFlashingSettings(flashingSwitch));
        var colourBlind = screen.AddComponent(new ColourBlindSettings(colourBlindSwitch));
        screen.AddComponent<FPSEnabler>(f => f.Setup(longClick, soundPlayer));

        // ── Connections ───────────────────────────────────────────────────────────────────────────
        // After a reset every control shows its default at once, and the sound comes back on at full volume.
        reset.OnSettingsReset.AddListener(musicDelaySlider.GetSavedData);
        reset.OnSettingsReset.AddListener(sensitivitySlider.GetSavedData);
        reset.OnSettingsReset.AddListener(sound.GetSavedData);
        reset.OnSettingsReset.AddListener(musicVolume.GetSavedData);
        reset.OnSettingsReset.AddListener(effectsVolume.GetSavedData);
        reset.OnSettingsReset.AddListener(vibration.GetSavedData);
        reset.OnSettingsReset.AddListener(bloom.GetSavedData);
        reset.OnSettingsReset.AddListener(flashing.GetSavedData);
        reset.OnSettingsReset.AddListener(colourBlind.GetSavedData);
        reset.OnSettingsReset.AddListener(soundsManager.SetAudioListenerStatus);
        reset.OnSettingsReset.AddListener(soundsManager.SetMixerVolumes);
    }

    /// <summary>
    /// A row of the screen: a soft band with its caption on the left of its top line, which is where
    /// a switch row's controls sit too (<see cref="SwitchRowHeight"/> tall), and a small note under the
    /// caption if given; its place comes from the column of rows.
    /// </summary>
    private static Transform Row(Scene scene, Transform rows, string name, string caption, float height, string? note = null)
    {
        var row = Ui(scene, rows, name).Place(Top, Vector2.Zero, new Vector2(RowWidth, height));
        Picture(row, Color.White.WithAlpha(0.07f), Color.White.WithAlpha(0.03f), 22f);
        Label(scene, row.Transform, "Caption", caption, TopLeft, new Vector2(130f, -SwitchRowHeight / 2f + (note is null ? 0f : 9f)), 22f,
            Color.White, width: 220f, align: TextAlign.Left);
        if (note is not null)
            Label(scene, row.Transform, "Note", note, TopLeft, new Vector2(130f, -SwitchRowHeight / 2f - 15f), 13f, Caption, width: 220f,
                align: TextAlign.Left);
        return row.Transform;
    }

    /// <summary>
    /// A slider row: caption and value on top (the value's right edge at <paramref name="valueRight"/>
    /// from the row's), then a track the player drags (the whole row's width answers the pointer, not
    /// only the thin bar) with a knob at the value.
    /// </summary>
    private static Transform SliderRow(Scene scene, Transform rows, string name, string caption, (string Low, string High) ends,
        float valueRight, float min, float max, float step, out SliderHandler handler, out Text value)
    {
        var row = Ui(scene, rows, name + " Row").Place(Top, Vector2.Zero, new Vector2(RowWidth, SliderRowHeight));
        Picture(row, Color.White.WithAlpha(0.07f), Color.White.WithAlpha(0.03f), 22f);
        Label(scene, row.Transform, "Caption", caption, TopLeft, new Vector2(130f, -28f), 22f, Color.White, width: 220f,
            align: TextAlign.Left);
        value = Label(scene, row.Transform, name + " Value", "", TopRight, new Vector2(valueRight - 70f, -28f), 22f, Cyan, width: 140f,
            align: TextAlign.Right);
        Label(scene, row.Transform, "Low", ends.Low, Vector2.Zero, new Vector2(90f, 15f), 13f, Caption, width: 140f, align: TextAlign.Left);
        Label(scene, row.Transform, "High", ends.High, new Vector2(1f, 0f), new Vector2(-90f, 15f), 13f, Caption, width: 140f,
            align: TextAlign.Right);
        handler = SliderControl(scene, row.Transform, name, new Vector2(0.5f, 0f), new Vector2(0f, 44f), SliderWidth, min, max, step,
            wholeNumbers: false, 10f, 28f);
        return row.Transform;
    }

    /// <summary>A volume inside the sound row: a small caption, a slider and the percentage, its centre <paramref name="down"/> from the row's top.</summary>
    private static SliderHandler VolumeLine(Scene scene, Transform row, string name, string caption, float down, out Text value)
    {
        Label(scene, row, name + " Caption", caption, TopLeft, new Vector2(70f, -down), 16f, Caption, width: 100f, align: TextAlign.Left);
        value = Label(scene, row, name + " Value", "", TopRight, new Vector2(-65f, -down), 19f, Cyan, width: 90f, align: TextAlign.Right);
        return SliderControl(scene, row, name, TopLeft, new Vector2(115f + VolumeSliderWidth / 2f, -down), VolumeSliderWidth,
            VolumeSlider.Min, VolumeSlider.Max, VolumeSlider.Step, wholeNumbers: true, 8f, 24f);
    }

    /// <summary>The draggable part of a slider: a press area, its track and fill, and the knob, with the handler beside it.</summary>
    private static SliderHandler SliderControl(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, float width,
        float min, float max, float step, bool wholeNumbers, float trackHeight, float knobSize)
    {
        var area = Ui(scene, parent, name + " Slider").Place(anchor, position, new Vector2(width, 40f));
        Picture(area, Color.Clear, null, raycast: true);
        var track = Ui(scene, area.Transform, "Track");
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        track.SizeDelta = new Vector2(0f, trackHeight);
        Picture(track, Ghost, null, trackHeight / 2f);
        var fill = Picture(Ui(scene, track.Transform, "Fill").Stretch(), Cyan, Color.FromRgb(0x1A9EC0), trackHeight / 2f);
        fill.FillMethod = FillMethod.Horizontal;
        var knob = Ui(scene, area.Transform, "Knob").Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(knobSize, knobSize));
        Picture(knob, Color.White, Color.FromRgb(0xD9D4FF), knobSize / 2f);

        var slider = area.GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Step = step;
        slider.WholeNumbers = wholeNumbers;
        slider.Interactable = true;
        slider.Fill = fill;
        slider.AddListener(_ => MoveKnob(knob, slider));
        MoveKnob(knob, slider);
        return area.GameObject.AddComponent<SliderHandler>(h => h.Setup(slider));
    }

    /// <summary>A rounded pill button of a given size and label size: pink for a main action, pale otherwise.</summary>
    private static Button PillButton(Scene scene, Transform parent, string name, string label, Vector2 anchor, Vector2 position,
        Vector2 size, float labelSize, bool primary = false)
    {
        var rect = Ui(scene, parent, name).Place(anchor, position, size);
        if (primary)
            Picture(rect, Accent, AccentDeep, size.Y / 2f, raycast: true);
        else
            Picture(rect, Ghost, Color.White.WithAlpha(0.06f), size.Y / 2f, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        Label(scene, rect.Transform, "Label", label, Centre, Vector2.Zero, labelSize, Color.White, width: size.X - 12f);
        return button;
    }

    private static void MoveKnob(RectTransform knob, Slider slider)
    {
        var at = new Vector2(slider.NormalizedValue, 0.5f);
        knob.AnchorMin = at;
        knob.AnchorMax = at;
    }

    private static Button RoundButton(Scene scene, Transform parent, string name, string glyph, Vector2 anchor, Vector2 position,
        float size = 64f)
    {
        var rect = Ui(scene, parent, name).Place(anchor, position, new Vector2(size, size));
        Picture(rect, Ghost, Color.White.WithAlpha(0.06f), size / 2f, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        Label(scene, rect.Transform, "Glyph", glyph, Centre, new Vector2(0f, 2f), size * 0.5f, Color.White, width: size);
        return button;
    }

    /// <summary>
    /// One half of an on/off pair on a row's top line, <paramref name="x"/> from its right edge: a pink
    /// pill the switch lights (white tint) or dims (grey tint), with its label.
    /// </summary>
    /// <summary>A switch's ON and OFF tiles on a row's top line, named after the setting.</summary>
    private static SettingsSwitch.References SwitchPair(Scene scene, Transform row, string name, SoundPlayer soundPlayer)
    {
        var (turnOn, onText) = SwitchTile(scene, row, name + " On", "ON", -155f);
        var (turnOff, offText) = SwitchTile(scene, row, name + " Off", "OFF", -59f);
        return new SettingsSwitch.References
        {
            SoundPlayer = soundPlayer,
            TurnOn = turnOn,
            ButtonOnText = onText,
            TurnOff = turnOff,
            ButtonOffText = offText,
        };
    }

    private static (Button Button, Text Label) SwitchTile(Scene scene, Transform row, string name, string label, float x)
    {
        var rect = Ui(scene, row, name).Place(TopRight, new Vector2(x, -SwitchRowHeight / 2f), new Vector2(90f, 46f));
        var image = Picture(rect, Color.White, null, raycast: true);
        image.Texture = SwitchPill.Value;
        var button = rect.GameObject.AddComponent<Button>();
        var text = Label(scene, rect.Transform, "Label", label, Centre, Vector2.Zero, 20f, Color.White, width: 90f);
        return (button, text);
    }

    // The pill picture the switches tint, drawn once: the accent gradient with soft round ends.
    private static readonly Lazy<Texture> SwitchPill = new(() => PillTexture("Switch pill", 180, 96, Accent, AccentDeep));

    private static Texture PillTexture(string name, int width, int height, Color top, Color bottom)
    {
        var pixels = new byte[width * height * Texture.BytesPerPixel];
        var radius = height / 2f;
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (var x = 0; x < width; x++)
            {
                // Distance from the pill's centre line, so the ends are half circles.
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cx = Math.Clamp(px, radius, width - radius);
                var distance = MathF.Sqrt((px - cx) * (px - cx) + (py - radius) * (py - radius));
                var coverage = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
                var i = (y * width + x) * Texture.BytesPerPixel;
                pixels[i] = (byte)(c.R * 255f);
                pixels[i + 1] = (byte)(c.G * 255f);
                pixels[i + 2] = (byte)(c.B * 255f);
                pixels[i + 3] = (byte)(coverage * 255f);
            }
        }
        return Texture.FromPixels(name, width, height, pixels);
    }
}
