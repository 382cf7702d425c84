/*
 * Builds the screen that measures the player's audio offset and holds the timing its parts share.
 * Build registers the click track, makes the source that plays it and ties the host's time to that
 * source, then lays out the lane, the tap dots and the result card. Everything ends in one
 * CalibrationUI, which gets the widgets, a Track with the timings and a TapCalibration to measure
 * with. The same constants feed the rendered sound, the Track and the measurement, so change the
 * timing there and not in one of its users.
 */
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

    /// <summary>
    /// These clicks sound but are not counted, which puts the first counted one at 1.2 + 4 * 0.6 =
    /// 3.6 s.
    /// </summary>
    public const int CountInClicks = 4;
    /// <summary>
    /// With the count-in the track has 44 clicks, the last at 1.2 + 43 * 0.6 = 27 s.
    /// </summary>
    public const int CountedClicks = 40;
    /// <summary>
    /// Half the counted clicks, so at one tap a click the player can miss 20 and still finish. It
    /// also sets the number of dots.
    /// </summary>
    public const int TapsWanted = 20;

    /// <summary>The resource the click track is made into on first use.</summary>
    public const string ClickTrackPath = "Music/Calibration_clicks";

    /// <summary>When the first click whose tap counts sounds, on the song's clock.</summary>
    public static double FirstCountedSeconds => FirstClickSeconds + CountInClicks * BeatSeconds;

    private const float LoaderDelay = 0.4f;
    /// <summary>
    /// The distance between the centres of the two marks, which are anchored to the lane's ends.
    /// </summary>
    private const float LaneWidth = 340f;
    private const float BallSize = 46f;
    private const float MarkSize = 44f;
    private const float DotSize = 12f;
    /// <summary>
    /// Centre to centre: twenty dots span 19 * 20 + 12 = 392 units, so more taps or a wider step
    /// soon reach the screen's edges.
    /// </summary>
    private const float DotStep = 20f;
    /// <summary>
    /// The height with all three result buttons. The refused card is one ButtonStep lower, 505 - 84
    /// = 421.
    /// </summary>
    private const float SteadyCardHeight = 505f;
    /// <summary>
    /// Used twice, as the distance between the result buttons and as the height a refused card
    /// loses, so the card always shrinks by exactly one button's place.
    /// </summary>
    private const float ButtonStep = 84f;
    /// <summary>
    /// The height of the lowest button's centre above the card's foot; with the step, BACK stands
    /// at 60, TRY AGAIN at 144 and APPLY at 228.
    /// </summary>
    private const float FootMargin = 60f;
    /// <summary>
    /// An anchor given as fractions of the ball, from its lower left corner: on a ball of 46 the
    /// shine sits 6.9 left of the centre and 9.2 above it.
    /// </summary>
    private static readonly Vector2 ShineAt = new(0.35f, 0.7f);
    private static readonly Color MarkColor = Cyan.WithAlpha(0.55f);
    /// <summary>
    /// An opaque colour standing for the sky seen through the translucent TrackFace. If either of
    /// those changes, this must be matched again or the marks' insides will show as discs.
    /// </summary>
    private static readonly Color Band = Color.FromRgb(0x1F1650);

    private static readonly PanelStyle SkyFace = new(Sky, SkyBottom);
    private static readonly PanelStyle TrackFace = new(Color.White.WithAlpha(0.07f), Color.White.WithAlpha(0.03f), 30f);
    private static readonly LabelStyle Title = Heading.Sized(44f);
    private static readonly LabelStyle Status = Heading.Sized(64f);
    private static readonly LabelStyle SmallNote = Note.Sized(16f);
    private static readonly LabelStyle Counter = Body.Sized(30f).Coloured(Cyan);
    private static readonly LabelStyle ResultTitle = (Heading with { Outline = 0.2f }).Coloured(Cyan);
    private static readonly LabelStyle Hint = Note.Sized(15f);

    public static SceneDefinition Definition => new(Build);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        // The check keeps a later visit from registering the path again. The clip is mono and made
        // by the delegate from the constants above, count-in included.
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
        // The source is not started here; CalibrationUI receives it as Clicks.
        host.Time.Follow(clicks);

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var ui = new InterfaceKit(scene);
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        var root = canvasObject.Transform;
        ui.Panel(root, "Background", SkyFace);
        var safe = SafeArea(scene, root);

        var back = ui.Button(safe, "Back Button", "<", HomePlace, Home);
        ui.Label(safe, "Title", "CALIBRATE", Layout.At(Anchor.Top, 0f, -56f, 300f), Title);
        // A shared starting place for the three lines below, which differ only in how far down
        // they are moved.
        var text = Layout.At(Anchor.Top, 0f, 0f, 470f);
        ui.Label(safe, "Instruction", "Tap on every click: Space, a mouse click or A.", text.Moved(0f, -128f), Note);
        ui.Label(safe, "Instruction 2", "The ball reaches a mark on each one.", text.Moved(0f, -156f), Note);
        var soundNote = ui.Label(safe, "Sound Note", "", text.Moved(0f, -192f), SmallNote.Coloured(Gold));

        var status = ui.Label(safe, "Status", "", Layout.At(Anchor.Top, 0f, -330f, 400f), Status);

        var band = ui.Panel(safe, "Track", Layout.At(Anchor.Top, 0f, -490f, 460f, 150f), TrackFace).Transform;
        var lane = ui.Panel(band, "Lane", Layout.Centred(0f, 0f, LaneWidth, 8f), new PanelStyle(Ghost, null, 4f)).Transform;
        // Index 0 is the left mark and 1 the right one; CalibrationUI gets them in this order.
        var marks = new RectTransform[2];
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = Layout.At(i == 0 ? Anchor.Left : Anchor.Right, 0f, 0f, MarkSize, MarkSize);
            marks[i] = ui.Element(lane, i == 0 ? "Left Mark" : "Right Mark", mark);
            // Half the size as radius makes a disc of 44. The inner panel, inset by 6, is 32 wide
            // with a radius of 22 - 6 = 16, so it is round as well and leaves a ring 6 thick.
            InterfaceKit.Face(marks[i], new PanelStyle(MarkColor, null, MarkSize / 2f));
            // A ring: the band's colour inside, so the ball shows through as it arrives.
            ui.Panel(marks[i].Transform, "Inside", new PanelStyle(Band, null, MarkSize / 2f - 6f), inset: 6f);
        }
        // Has the left mark's anchor and no offset, so it starts centred on that mark.
        var ball = ui.Element(lane, "Ball", Layout.At(Anchor.Left, 0f, 0f, BallSize, BallSize));
        InterfaceKit.Face(ball, new PanelStyle(Accent, AccentDeep, BallSize / 2f));
        ui.Panel(ball.Transform, "Shine", new Layout(ShineAt, Vector2.Zero, new Vector2(12f, 12f)),
            new PanelStyle(Color.White.WithAlpha(0.7f), null, 6f));

        var counter = ui.Label(safe, "Tap Count", "", Layout.At(Anchor.Top, 0f, -625f, 300f), Counter);
        var dots = new Image[TapsWanted];
        var dot = new PanelStyle(Ghost, null, DotSize / 2f);
        // Centres the row: (20 - 1) / 2 * 20 puts the first dot at x = -190 and the last at 190.
        // Dividing by 2f matters, as whole-number division would make 9.5 into 9 and shift the
        // row.
        var firstDot = Layout.At(Anchor.Top, -(dots.Length - 1) / 2f * DotStep, -671f, DotSize, DotSize);
        for (var i = 0; i < dots.Length; i++)
            dots[i] = ui.Panel(safe, $"Tap Dot {i + 1}", firstDot.Moved(i * DotStep, 0f), dot);
        ui.Label(safe, "Hint", "ESC  BACK", Layout.At(Anchor.Bottom, 0f, 60f, 500f), Hint);

        // Hangs from the root, so the dimmer is not held inside the safe area. CalibrationUI gets
        // the panel, and when it shows is decided there.
        var resultPanel = ui.Panel(root, "Result Panel", Dimmer).GameObject;
        // The texts hang from the card's top and the buttons stand on its foot, so a change of
        // height closes or opens the space between them. APPLY is the uppermost button, so a card
        // without it has no hole.
        var card = ui.Element(resultPanel.Transform, "Card", Layout.Centred(0f, 0f, 460f, SteadyCardHeight));
        InterfaceKit.Face(card, CardFace);
        var line = Layout.At(Anchor.Top, 0f, 0f, 440f);
        var resultTitle = ui.Label(card.Transform, "Result Title", "", line.Moved(0f, -62f), ResultTitle);
        var resultLine = ui.Label(card.Transform, "Result Line", "", line.Moved(0f, -118f), Body);
        var resultNote = ui.Label(card.Transform, "Result Note", "", line.Moved(0f, -156f), SmallNote);
        var resultAdvice = ui.Label(card.Transform, "Result Advice", "", line.Moved(0f, -186f), SmallNote);
        // The buttons stand at the card's foot, BACK lowest.
        var apply = ui.Button(card.Transform, "Apply Button", "APPLY", AtFoot(2), Primary);
        var tryAgain = ui.Button(card.Transform, "Try Again Button", "TRY AGAIN", AtFoot(1), Secondary);
        var resultBack = ui.Button(card.Transform, "Result Back Button", "BACK", AtFoot(0), Secondary);

        var (loading, loadingBar) = LoadingScreen(scene, root);
        var fadePanel = FadePanel(scene, root);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var sceneLoader = services.AddComponent(new SceneLoader(soundPlayer, loading, loadingBar, LoaderDelay));
        var track = new CalibrationUI.Track
        {
            FirstClickSeconds = FirstClickSeconds, BeatSeconds = BeatSeconds, CountIn = CountInClicks, Clicks = CountedClicks, Taps = TapsWanted,
        };
        // The step and the limits come from MusicDelay, which keeps the measurement on the same
        // scale as the setting it is applied to.
        var calibration = new TapCalibration(track.FirstCountedSeconds, BeatSeconds, CountedClicks, TapsWanted)
        {
            StepMilliseconds = MusicDelay.StepMilliseconds,
            MinOffsetMilliseconds = MusicDelay.MinOffsetMilliseconds,
            MaxOffsetMilliseconds = MusicDelay.MaxOffsetMilliseconds,
        };
        // Made last, since it takes the loader, the fade panel and the widgets above; the colours
        // and button faces for both outcomes are passed in too, so the look stays defined here.
        scene.CreateObject("Calibration").AddComponent(new CalibrationUI(new CalibrationUI.References
        {
            Clicks = clicks, SceneLoader = sceneLoader, SoundPlayer = soundPlayer, FadePanel = fadePanel, Back = back,
            Ball = ball, Marks = marks, Status = status, Counter = counter, SoundNote = soundNote, Dots = dots,
            ResultPanel = resultPanel, ResultTitle = resultTitle, ResultLine = resultLine, ResultNote = resultNote, ResultAdvice = resultAdvice,
            Apply = apply, TryAgain = tryAgain, ResultBack = resultBack,
            Card = card, SteadyCardHeight = SteadyCardHeight, RefusedCardHeight = SteadyCardHeight - ButtonStep,
            MarkColor = MarkColor, MarkLitColor = Color.White, DotColor = Ghost, DotLitColor = Cyan, SteadyColor = Cyan, RefusedColor = Gold,
            PrimaryFace = Primary.Face, SecondaryFace = Secondary.Face,
        }, track, calibration));
    }

    // A result button's place, so many up from the card's foot.
    private static Layout AtFoot(int fromFoot) => new(Anchor.Bottom, new Vector2(0f, FootMargin + fromFoot * ButtonStep), PillSize);
}
