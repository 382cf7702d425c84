using System.Numerics;
using Audio;
using GameSettings;
using Platform;
using Rollbeat.Content.Synth;
using Settings;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The audio offset's calibration, opened from the settings: a click track at 100 BPM played as a run's
/// song is, a ball rolling to a mark on every click, twenty taps along, and the measured offset with
/// its spread, to apply or to try again. Esc or the back button return to the settings unchanged.
/// </summary>
public static class CalibrationScene
{
    public const string Name = "CalibrationScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    /// <summary>100 BPM: a click every 600 ms, slow enough that half a beat (300 ms) covers the setting's range.</summary>
    public const double BeatSeconds = 0.6;

    /// <summary>Two beats of silence while the ball already rolls, so the eye has the tempo before the ear.</summary>
    public const double FirstClickSeconds = 1.2;

    public const int CountInClicks = 4;
    public const int CountedClicks = 40;
    public const int TapsWanted = 20;

    /// <summary>The resource the click track is made into on first use.</summary>
    public const string ClickTrackPath = "Music/Calibration_clicks";

    /// <summary>When the first click whose tap counts sounds, on the song's clock.</summary>
    public static double FirstCountedSeconds => FirstClickSeconds + CountInClicks * BeatSeconds;

    private const float LoaderDelay = 0.4f;
    private const float LaneWidth = 340f;
    private const float BallSize = 46f;
    private const float MarkSize = 44f;
    private const float DotSize = 12f;
    private const float DotStep = 20f;
    private const float SteadyCardHeight = 505f;
    private const float ButtonStep = 84f;
    private const float FootMargin = 60f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color MarkColor = Cyan.WithAlpha(0.55f);
    private static readonly Color Band = Color.FromRgb(0x1F1650);

    public static SceneDefinition Definition => new(Build);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        if (!host.Resources.Contains(ClickTrackPath))
            host.Resources.Register(ClickTrackPath, () => AudioClip.FromSamples("Calibration clicks",
                ClickTrack.Render(FirstClickSeconds, BeatSeconds, CountInClicks + CountedClicks), ClickTrack.SampleRate, 1));

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        services.AddComponent<SoundsManager>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        // The clicks are this screen's song: the same path to the speakers and the same clock as a run's.
        var clicks = scene.CreateObject("Click Track", services.Transform).AddComponent<AudioSource>(s =>
        {
            s.Clip = host.Resources.Load<AudioClip>(ClickTrackPath);
            s.OutputAudioMixerGroup = MixerVolumes.Music(host.Mixer);
        });
        host.Time.Follow(clicks);

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        var root = canvasObject.Transform;
        Picture(Ui(scene, root, "Background").Stretch(), Sky, SkyBottom);
        var safe = SafeArea(scene, root);

        var backRect = Ui(scene, safe, "Back Button").Place(new Vector2(0f, 1f), new Vector2(52f, -56f), new Vector2(64f, 64f));
        Picture(backRect, Ghost, Color.White.WithAlpha(0.06f), 32f, raycast: true);
        var back = backRect.GameObject.AddComponent<Button>();
        Label(scene, backRect.Transform, "Glyph", "<", Centre, new Vector2(0f, 2f), 32f, Color.White, width: 64f);
        Label(scene, safe, "Title", "CALIBRATE", Top, new Vector2(0f, -56f), 44f, Color.White, width: 300f, outline: 0.25f);
        Label(scene, safe, "Instruction", "Tap on every click: Space, a mouse click or A.", Top, new Vector2(0f, -128f), 19f, Caption,
            width: 470f);
        Label(scene, safe, "Instruction 2", "The ball reaches a mark on each one.", Top, new Vector2(0f, -156f), 19f, Caption, width: 470f);
        var soundNote = Label(scene, safe, "Sound Note", "", Top, new Vector2(0f, -192f), 16f, Gold, width: 470f);

        var status = Label(scene, safe, "Status", "", Top, new Vector2(0f, -330f), 64f, Color.White, width: 400f, outline: 0.25f);

        var band = Ui(scene, safe, "Track").Place(Top, new Vector2(0f, -490f), new Vector2(460f, 150f));
        Picture(band, Color.White.WithAlpha(0.07f), Color.White.WithAlpha(0.03f), 30f);
        var lane = Ui(scene, band.Transform, "Lane").Place(Centre, Vector2.Zero, new Vector2(LaneWidth, 8f));
        Picture(lane, Ghost, null, 4f);
        var marks = new RectTransform[2];
        for (var i = 0; i < marks.Length; i++)
        {
            var at = new Vector2(i, 0.5f);
            marks[i] = Ui(scene, lane.Transform, i == 0 ? "Left Mark" : "Right Mark").Place(at, Vector2.Zero, new Vector2(MarkSize, MarkSize));
            Picture(marks[i], MarkColor, null, MarkSize / 2f);
            // A ring: the band's colour inside, so the ball shows through as it arrives.
            Picture(Ui(scene, marks[i].Transform, "Inside").Stretch(6f), Band, null, MarkSize / 2f - 6f);
        }
        var ball = Ui(scene, lane.Transform, "Ball").Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(BallSize, BallSize));
        Picture(ball, Accent, AccentDeep, BallSize / 2f);
        Picture(Ui(scene, ball.Transform, "Shine").Place(new Vector2(0.35f, 0.7f), Vector2.Zero, new Vector2(12f, 12f)),
            Color.White.WithAlpha(0.7f), null, 6f);

        var counter = Label(scene, safe, "Tap Count", "", Top, new Vector2(0f, -625f), 30f, Cyan, width: 300f);
        var dots = new Image[TapsWanted];
        for (var i = 0; i < dots.Length; i++)
        {
            var x = (i - (dots.Length - 1) / 2f) * DotStep;
            dots[i] = Picture(Ui(scene, safe, $"Tap Dot {i + 1}").Place(Top, new Vector2(x, -671f), new Vector2(DotSize, DotSize)), Ghost,
                null, DotSize / 2f);
        }
        Label(scene, safe, "Hint", "ESC  BACK", new Vector2(0.5f, 0f), new Vector2(0f, 60f), 15f, Caption);

        var resultPanel = PanelRoot(scene, root, "Result Panel");
        var card = Card(scene, resultPanel, new Vector2(460f, SteadyCardHeight));
        var resultTitle = Label(scene, card, "Result Title", "", Top, new Vector2(0f, -62f), 38f, Cyan, width: 440f, outline: 0.2f);
        var resultLine = Label(scene, card, "Result Line", "", Top, new Vector2(0f, -118f), 21f, Color.White, width: 440f);
        var resultNote = Label(scene, card, "Result Note", "", Top, new Vector2(0f, -156f), 16f, Caption, width: 440f);
        var resultAdvice = Label(scene, card, "Result Advice", "", Top, new Vector2(0f, -186f), 16f, Caption, width: 440f);
        // The buttons stand at the card's foot, BACK lowest.
        var apply = AtFoot(MakeButton(scene, card, "Apply Button", "APPLY", Vector2.Zero, primary: true), 2);
        var tryAgain = AtFoot(MakeButton(scene, card, "Try Again Button", "TRY AGAIN", Vector2.Zero, primary: false), 1);
        var resultBack = AtFoot(MakeButton(scene, card, "Result Back Button", "BACK", Vector2.Zero, primary: false), 0);

        var (loading, loadingBar) = LoadingScreen(scene, root);
        var fadePanel = FadePanel(scene, root);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var sceneLoader = services.AddComponent<SceneLoader>(l => l.Setup(soundPlayer, loading, loadingBar, LoaderDelay));
        var track = new CalibrationUI.Track
        {
            FirstClickSeconds = FirstClickSeconds,
            BeatSeconds = BeatSeconds,
            CountIn = CountInClicks,
            Clicks = CountedClicks,
            Taps = TapsWanted,
        };
        var calibration = new TapCalibration(track.FirstCountedSeconds, BeatSeconds, CountedClicks, TapsWanted)
        {
            StepMilliseconds = MusicDelay.StepMilliseconds,
            MinOffsetMilliseconds = MusicDelay.MinOffsetMilliseconds,
            MaxOffsetMilliseconds = MusicDelay.MaxOffsetMilliseconds,
        };
        scene.CreateObject("Calibration").AddComponent(new CalibrationUI(new CalibrationUI.References
        {
            Clicks = clicks,
            SceneLoader = sceneLoader,
            SoundPlayer = soundPlayer,
            FadePanel = fadePanel,
            Back = back,
            Ball = ball,
            Marks = marks,
            Status = status,
            Counter = counter,
            SoundNote = soundNote,
            Dots = dots,
            ResultPanel = resultPanel,
            ResultTitle = resultTitle,
            ResultLine = resultLine,
            ResultNote = resultNote,
            ResultAdvice = resultAdvice,
            Apply = apply,
            TryAgain = tryAgain,
            ResultBack = resultBack,
            Card = card.GameObject.GetComponent<RectTransform>()!,
            SteadyCardHeight = SteadyCardHeight,
            RefusedCardHeight = SteadyCardHeight - ButtonStep,
            MarkColor = MarkColor,
            MarkLitColor = Color.White,
            DotColor = Ghost,
            DotLitColor = Cyan,
            SteadyColor = Cyan,
            RefusedColor = Gold,
            PrimaryTop = Accent,
            PrimaryBottom = AccentDeep,
            SecondaryTop = Ghost,
            SecondaryBottom = Color.White.WithAlpha(0.06f),
        }, track, calibration));
    }

    // A result button, so many places up from the card's foot.
    private static Button AtFoot(Button button, int fromFoot)
    {
        var rect = button.GameObject.GetComponent<RectTransform>()!;
        var foot = new Vector2(0.5f, 0f);
        rect.AnchorMin = foot;
        rect.AnchorMax = foot;
        rect.AnchoredPosition = new Vector2(0f, FootMargin + fromFoot * ButtonStep);
        return button;
    }
}
