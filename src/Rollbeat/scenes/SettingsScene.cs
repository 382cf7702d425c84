using System.Numerics;
using Audio;
using GameSettings;
using Platform;
using Settings;
using Utils;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The settings screen: the audio offset and steering sliders, the sound and vibration switches, the
/// graphics level, the two comfort options, a reset with its question, the game's page and the way
/// back. Every control stores its value the moment it changes. The title hides the frame-rate switch:
/// hold it for a few seconds.
/// </summary>
public static class SettingsScene
{
    public const string Name = "SettingsScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    private const float RowWidth = 460f;
    private const float SliderWidth = 400f;
    private const float LoaderDelay = 0.4f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 FooterButton = new(222f, 64f);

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

        SliderRow(scene, safe, "Music Delay", "AUDIO OFFSET", ("EARLIER", "LATER"), -170f,
            MusicDelay.Min, MusicDelay.Max, MusicDelay.Step, out var musicDelayHandler, out var musicDelayValue);
        SliderRow(scene, safe, "Sensitivity", "STEERING", ("SLOW", "FAST"), -310f,
            SensitivitySettings.Min, SensitivitySettings.Max, SensitivitySettings.Step, out var sensitivityHandler, out var sensitivityValue);

        var soundRow = Row(scene, safe, "Sound Row", "SOUND", -440f);
        var (soundOn, soundOnText) = SwitchTile(scene, soundRow, "Sound On", "ON", new Vector2(-155f, 0f));
        var (soundOff, soundOffText) = SwitchTile(scene, soundRow, "Sound Off", "OFF", new Vector2(-59f, 0f));
        var vibrationRow = Row(scene, safe, "Vibration Row", "VIBRATION", -530f);
        var (vibrationOn, vibrationOnText) = SwitchTile(scene, vibrationRow, "Vibration On", "ON", new Vector2(-155f, 0f));
        var (vibrationOff, vibrationOffText) = SwitchTile(scene, vibrationRow, "Vibration Off", "OFF", new Vector2(-59f, 0f));
        var graphicsRow = Row(scene, safe, "Graphics Row", "GRAPHICS", -620f);
        var graphicsLeft = RoundButton(scene, graphicsRow, "Graphics Left", "<", new Vector2(1f, 0.5f), new Vector2(-196f, 0f), 48f);
        var bloomText = Label(scene, graphicsRow, "Graphics Level", "", new Vector2(1f, 0.5f), new Vector2(-118f, 0f), 24f, Color.White,
            width: 110f);
        var graphicsRight = RoundButton(scene, graphicsRow, "Graphics Right", ">", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), 48f);

        // Comfort: the same switches, each with a line saying what it does.
        var flashingRow = Row(scene, safe, "Reduce Flashing Row", "REDUCE FLASHING", -710f, "Softer bursts, glow and pulses");
        var (flashingOn, flashingOnText) = SwitchTile(scene, flashingRow, "Reduce Flashing On", "ON", new Vector2(-155f, 0f));
        var (flashingOff, flashingOffText) = SwitchTile(scene, flashingRow, "Reduce Flashing Off", "OFF", new Vector2(-59f, 0f));
        var colourBlindRow = Row(scene, safe, "Colour-Blind Row", "COLOUR-BLIND", -800f, "Beat colours for every eye");
        var (colourBlindOn, colourBlindOnText) = SwitchTile(scene, colourBlindRow, "Colour-Blind On", "ON", new Vector2(-155f, 0f));
        var (colourBlindOff, colourBlindOffText) = SwitchTile(scene, colourBlindRow, "Colour-Blind Off", "OFF", new Vector2(-59f, 0f));

        // Side by side under the rows, so a long window leaves its spare room below.
        var openReset = MakeButton(scene, safe, "Reset Button", "RESET SETTINGS", Vector2.Zero, primary: false);
        Place(openReset, Top, new Vector2(-117f, -894f), FooterButton);
        var gameLink = MakeButton(scene, safe, "Game Page Button", "RATE ROLLBEAT", Vector2.Zero, primary: true);
        Place(gameLink, Top, new Vector2(117f, -894f), FooterButton);
        Label(scene, safe, "Hint", "ESC  BACK", new Vector2(0.5f, 0f), new Vector2(0f, 16f), 15f, Caption);

        var resetPanel = PanelRoot(scene, root, "Reset Panel");
        var card = Card(scene, resetPanel, new Vector2(450f, 430f));
        Label(scene, card, "Title", "RESET SETTINGS?", Top, new Vector2(0f, -62f), 32f, Color.White);
        Label(scene, card, "Line 1", "Audio offset, steering, sound, vibration,", Top, new Vector2(0f, -120f), 19f, Caption, width: 420f);
        Label(scene, card, "Line 2", "graphics and the comfort options go back", Top, new Vector2(0f, -148f), 19f, Caption, width: 420f);
        Label(scene, card, "Line 2b", "to their defaults.", Top, new Vector2(0f, -176f), 19f, Caption, width: 420f);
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
        var reset = screen.AddComponent<ResetSettings>(r => r.Setup(soundPlayer, openReset, cancelReset, confirmReset, resetPanel));
        var settingsUI = screen.AddComponent<SettingsUI>(u =>
            u.Setup(back, gameLink, bloomText, fadePanel, sceneLoader, soundPlayer, reset));
        var musicDelaySlider = screen.AddComponent<MusicDelay>(s => s.Setup(musicDelayHandler, musicDelayValue));
        var sensitivitySlider = screen.AddComponent<SensitivitySettings>(s => s.Setup(sensitivityHandler, sensitivityValue));
        var sound = screen.AddComponent<SoundSettings>(s =>
            s.Setup(soundsManager, soundPlayer, soundOn, soundOnText, soundOff, soundOffText));
        var vibration = screen.AddComponent<VibrationSettings>(v =>
            v.Setup(soundPlayer, vibrationOn, vibrationOnText, vibrationOff, vibrationOffText));
        var bloom = screen.AddComponent<BloomSettings>(b => b.Setup(graphicsRight, graphicsLeft, settingsUI, soundPlayer));
        var flashing = screen.AddComponent<ReduceFlashingSettings>(f =>
            f.Setup(soundPlayer, flashingOn, flashingOnText, flashingOff, flashingOffText));
        var colourBlind = screen.AddComponent<ColourBlindSettings>(c =>
            c.Setup(soundPlayer, colourBlindOn, colourBlindOnText, colourBlindOff, colourBlindOffText));
        screen.AddComponent<FPSEnabler>(f => f.Setup(longClick, soundPlayer));

        // ── Connections ───────────────────────────────────────────────────────────────────────────
        // After a reset every control shows its default at once, and the sound comes back on.
        reset.OnSettingsReset.AddListener(musicDelaySlider.GetSavedData);
        reset.OnSettingsReset.AddListener(sensitivitySlider.GetSavedData);
        reset.OnSettingsReset.AddListener(sound.GetSavedData);
        reset.OnSettingsReset.AddListener(vibration.GetSavedData);
        reset.OnSettingsReset.AddListener(bloom.GetSavedData);
        reset.OnSettingsReset.AddListener(flashing.GetSavedData);
        reset.OnSettingsReset.AddListener(colourBlind.GetSavedData);
        reset.OnSettingsReset.AddListener(soundsManager.SetAudioListenerStatus);
    }

    private static void Place(Button button, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var rect = button.GameObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        if (size is not { } s)
            return;
        rect.SizeDelta = s;
        var label = button.Transform.Find("Label")!.GameObject;
        label.GetComponent<Text>()!.FontSize = 22f;
        label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(s.X - 10f, 30f);
    }

    /// <summary>A row of the screen: a soft band with its caption on the left, and a small note under it if given.</summary>
    private static Transform Row(Scene scene, Transform parent, string name, string caption, float y, string? note = null)
    {
        var row = Ui(scene, parent, name).Place(Top, new Vector2(0f, y), new Vector2(RowWidth, 74f));
        Picture(row, Color.White.WithAlpha(0.07f), Color.White.WithAlpha(0.03f), 22f);
        Label(scene, row.Transform, "Caption", caption, new Vector2(0f, 0.5f), new Vector2(130f, note is null ? 0f : 10f), 22f,
            Color.White, width: 220f, align: TextAlign.Left);
        if (note is not null)
            Label(scene, row.Transform, "Note", note, new Vector2(0f, 0.5f), new Vector2(130f, -16f), 13f, Caption, width: 220f,
                align: TextAlign.Left);
        return row.Transform;
    }

    /// <summary>
    /// A slider row: caption and value on top, then a track the player drags (the whole row's width
    /// answers the pointer, not only the thin bar) with a knob at the value.
    /// </summary>
    private static void SliderRow(Scene scene, Transform parent, string name, string caption, (string Low, string High) ends, float y,
        float min, float max,
        float step, out SliderHandler handler, out Text value)
    {
        var row = Ui(scene, parent, name + " Row").Place(Top, new Vector2(0f, y), new Vector2(RowWidth, 120f));
        Picture(row, Color.White.WithAlpha(0.07f), Color.White.WithAlpha(0.03f), 22f);
        Label(scene, row.Transform, "Caption", caption, new Vector2(0f, 1f), new Vector2(130f, -30f), 22f, Color.White, width: 220f,
            align: TextAlign.Left);
        value = Label(scene, row.Transform, name + " Value", "", new Vector2(1f, 1f), new Vector2(-90f, -30f), 22f, Cyan, width: 140f,
            align: TextAlign.Right);
        Label(scene, row.Transform, "Low", ends.Low, Vector2.Zero, new Vector2(90f, 18f), 13f, Caption, width: 140f, align: TextAlign.Left);
        Label(scene, row.Transform, "High", ends.High, new Vector2(1f, 0f), new Vector2(-90f, 18f), 13f, Caption, width: 140f,
            align: TextAlign.Right);

        var area = Ui(scene, row.Transform, name + " Slider").Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(SliderWidth, 40f));
        Picture(area, Color.Clear, null, raycast: true);
        var track = Ui(scene, area.Transform, "Track");
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        track.SizeDelta = new Vector2(0f, 10f);
        Picture(track, Ghost, null, 5f);
        var fill = Picture(Ui(scene, track.Transform, "Fill").Stretch(), Cyan, Color.FromRgb(0x1A9EC0), 5f);
        fill.FillMethod = FillMethod.Horizontal;
        var knob = Ui(scene, area.Transform, "Knob").Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(28f, 28f));
        Picture(knob, Color.White, Color.FromRgb(0xD9D4FF), 14f);

        var slider = area.GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Step = step;
        slider.Interactable = true;
        slider.Fill = fill;
        slider.AddListener(_ => MoveKnob(knob, slider));
        MoveKnob(knob, slider);
        handler = area.GameObject.AddComponent<SliderHandler>(h => h.Setup(slider));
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

    /// <summary>One half of an on/off pair: a pink pill the switch lights (white tint) or dims (grey tint), with its label.</summary>
    private static (Button Button, Text Label) SwitchTile(Scene scene, Transform row, string name, string label, Vector2 position)
    {
        var rect = Ui(scene, row, name).Place(new Vector2(1f, 0.5f), position, new Vector2(90f, 48f));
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
