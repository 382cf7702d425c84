using System.Numerics;
using Platform;
using UI;
using Utils;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

public static partial class GameScene
{
    // ── Interface values (canvas units, 540 × 960, y up) ──────────────────────────────────────────
    private static readonly Color DefeatRed = Color.FromRgb(0xFF4D6A);
    private static readonly Color GoldDeep = Color.FromRgb(0xE89A1C);
    private static readonly Color Ink = Color.FromRgb(0x2A1A08);

    // In a wide window the heads-up display keeps to a column about as wide as the near end of the
    // track, so the score, combo and multiplier stay beside it rather than in the far corners.
    private const float HudMaxWidth = 700f;

    /// <summary>The count-up lines and buttons of an end panel.</summary>
    public sealed record EndPanel(Text Score, Text Combo, Text Coins, GameObject ComboIcon, GameObject CoinIcon, Button Restart, Button Exit,
        Text Stats, GameObject NewBest);

    /// <summary>Every interface element the run's components write to.</summary>
    public sealed class Interface
    {
        public required GameObject Root { get; init; }
        public required Text ScoreText { get; init; }
        public required Text ComboText { get; init; }
        public required Text MultiplierText { get; init; }
        public required Image MultiplierBar { get; init; }
        public required Animator MultiplierAnimator { get; init; }
        public required Text CoinsText { get; init; }
        public required Text CoinPopupText { get; init; }
        public required Text PraiseText { get; init; }
        public required Slider ProgressBar { get; init; }
        public required Slider ShieldBar { get; init; }
        public required Text TimerText { get; init; }
        public required GameObject LevelCompleted { get; init; }
        public required GameObject TutorialOverlay { get; init; }
        public required Button PauseButton { get; init; }
        public required GameObject PausePanel { get; init; }
        public required Button PauseResume { get; init; }
        public required Button PauseRestart { get; init; }
        public required Button PauseExit { get; init; }
        public required Text MelodyNameText { get; init; }
        public required GameObject OfferPanel { get; init; }
        public required Button OfferContinue { get; init; }
        public required Button OfferCancel { get; init; }
        public required Text OfferPrice { get; init; }
        public required Text OfferExplanation { get; init; }
        public required RectTransform OfferAdsButton { get; init; }
        public required Button OfferAds { get; init; }
        public required GameObject VictoryPanel { get; init; }
        public required GameObject VictoryTitle { get; init; }
        public required GameObject FlawlessTitle { get; init; }
        public required EndPanel Victory { get; init; }
        public required GameObject DefeatPanel { get; init; }
        public required EndPanel Defeat { get; init; }
        public required GameObject AdsErrorPanel { get; init; }
        public required Button AdsErrorClose { get; init; }
        public required GameObject LoadingScreen { get; init; }
        public required Image LoadingBar { get; init; }
        public required Animator FadeAnimator { get; init; }
        public required Image KnockOutFlash { get; init; }
    }

    private static Interface BuildInterface(Scene scene, GameObject canvasObject)
    {
        var canvas = MakeCanvas(canvasObject);
        var root = canvasObject.Transform;
        var host = scene.Host;

        // The heads-up display: always there, never in the way of a drag.
        var safe = SafeArea(scene, root);
        var shade = Ui(scene, safe, "Top Shade");
        shade.AnchorMin = new Vector2(0f, 1f);
        shade.AnchorMax = Vector2.One;
        shade.Pivot = new Vector2(0.5f, 1f);
        shade.SizeDelta = new Vector2(0f, 270f);
        Picture(shade, Sky.WithAlpha(0.92f), Sky.WithAlpha(0f));
        var hud = Ui(scene, safe, "HUD").Stretch();
        hud.GameObject.AddComponent<ColumnFit>(f => f.Setup(hud, canvas, HudMaxWidth));

        var pause = Ui(scene, hud.Transform, "Pause Button").Place(new Vector2(0f, 1f), new Vector2(52f, -56f), new Vector2(64f, 64f));
        var pauseImage = Picture(pause, Ghost, null, 32f, raycast: true);
        var pauseButton = pause.GameObject.AddComponent<Button>();
        Picture(Ui(scene, pause.Transform, "Bar L").Place(new Vector2(0.5f, 0.5f), new Vector2(-8f, 0f), new Vector2(8f, 26f)), Color.White, null, 3f);
        Picture(Ui(scene, pause.Transform, "Bar R").Place(new Vector2(0.5f, 0.5f), new Vector2(8f, 0f), new Vector2(8f, 26f)), Color.White, null, 3f);
        _ = pauseImage;

        Label(scene, hud.Transform, "Score Caption", "SCORE", new Vector2(0.5f, 1f), new Vector2(0f, -34f), 18f, Caption);
        var scoreText = Label(scene, hud.Transform, "Score", "0", new Vector2(0.5f, 1f), new Vector2(0f, -74f), 52f, Color.White, outline: 0.3f);

        var coinIcon = Ui(scene, hud.Transform, "Coin Icon").Place(new Vector2(1f, 1f), new Vector2(-118f, -56f), new Vector2(30f, 30f));
        CoinPicture(scene, coinIcon);
        var coinsText = Label(scene, hud.Transform, "Coins", "0", new Vector2(1f, 1f), new Vector2(-52f, -56f), 30f, Color.White,
            width: 88f, align: TextAlign.Left);
        var coinPopup = Label(scene, hud.Transform, "Coin Popup", "", new Vector2(1f, 1f), new Vector2(-70f, -100f), 30f,
            Gold.WithAlpha(0f), width: 140f, outline: 0.35f);
        coinPopup.Transform.LocalScale = new Vector3(0.5f);

        var progress = Ui(scene, hud.Transform, "Progress").Place(new Vector2(0.5f, 1f), new Vector2(0f, -124f), new Vector2(470f, 8f));
        var progressBar = Bar(scene, progress, Cyan, Accent);

        Label(scene, hud.Transform, "Combo Caption", "COMBO", new Vector2(0f, 1f), new Vector2(104f, -168f), 17f, Caption,
            width: 160f, align: TextAlign.Left);
        var comboText = Label(scene, hud.Transform, "Combo", "0", new Vector2(0f, 1f), new Vector2(104f, -204f), 42f, Color.White,
            width: 160f, align: TextAlign.Left, outline: 0.3f);

        Label(scene, hud.Transform, "Multiplier Caption", "MULTIPLIER", new Vector2(1f, 1f), new Vector2(-104f, -168f), 17f, Caption,
            width: 160f, align: TextAlign.Right);
        var multiplierGroup = Ui(scene, hud.Transform, "Multiplier").Place(new Vector2(1f, 1f), new Vector2(-74f, -206f), new Vector2(100f, 56f));
        multiplierGroup.Pivot = new Vector2(0.5f, 0.5f);
        Label(scene, multiplierGroup.Transform, "Times", "x", new Vector2(0.5f, 0.5f), new Vector2(-16f, -3f), 28f, Cyan, width: 30f,
            align: TextAlign.Right);
        var multiplierText = Label(scene, multiplierGroup.Transform, "Value", "", new Vector2(0.5f, 0.5f), new Vector2(22f, 0f), 46f,
            Color.White, width: 50f, outline: 0.3f);
        var multiplierAnimator = multiplierGroup.GameObject.AddComponent<Animator>();
        var punch = (Action<Vector3>)(v => multiplierGroup.Transform.LocalScale = v);
        multiplierAnimator.Bind("Increase", () =>
            host.Animations.Vector(new Vector3(1.5f), Vector3.One, 0.3f, punch, owner: multiplierGroup.GameObject));
        var multiplierTrack = Ui(scene, hud.Transform, "Multiplier Bar").Place(new Vector2(1f, 1f), new Vector2(-84f, -242f), new Vector2(120f, 8f));
        Picture(multiplierTrack, Ghost, null, 4f);
        var multiplierFill = Picture(Ui(scene, multiplierTrack.Transform, "Fill").Stretch(), Cyan, null, 4f);
        multiplierFill.FillMethod = FillMethod.Horizontal;
        multiplierFill.FillAmount = 0f;

        var praise = Label(scene, hud.Transform, "Praise", "", new Vector2(0.5f, 0.7f), Vector2.Zero, 58f, Color.White.WithAlpha(0f),
            width: 540f, outline: 0.55f);

        var shieldBar = Ui(scene, hud.Transform, "Shield Bar").Place(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(200f, 12f));
        var shieldSlider = Bar(scene, shieldBar, Cyan, Color.White);
        Label(scene, shieldBar.Transform, "Caption", "SHIELD", new Vector2(0.5f, 1f), new Vector2(0f, 18f), 17f, Cyan);

        var levelCompleted = Label(scene, hud.Transform, "Level Completed", "LEVEL COMPLETED", new Vector2(0.5f, 0.62f), Vector2.Zero, 46f,
            Gold, width: 540f, outline: 0.4f).GameObject;
        levelCompleted.SetActive(false);
        FrameRateCounter(scene, hud.Transform);

        // The moment the ball is knocked out the screen flushes red for an instant (not with reduced flashing).
        var knockOutFlash = Picture(Ui(scene, root, "Knock Out Flash").Stretch(), Color.Clear, null);
        knockOutFlash.GameObject.SetActive(false);

        var timer = Label(scene, root, "Count Down", "", new Vector2(0.5f, 0.56f), Vector2.Zero, 150f, Color.White, width: 500f,
            outline: 0.45f);

        var tutorial = BuildTutorial(scene, root);

        // Panels, each over a backdrop that takes the pointer so nothing below can be pressed.
        var pausePanel = PanelRoot(scene, root, "Pause Panel");
        var pauseCard = Card(scene, pausePanel, new Vector2(430f, 520f));
        Label(scene, pauseCard, "Title", "PAUSED", new Vector2(0.5f, 1f), new Vector2(0f, -72f), 50f, Color.White);
        var melodyName = Label(scene, pauseCard, "Song", "", new Vector2(0.5f, 1f), new Vector2(0f, -124f), 22f, Caption, width: 400f);
        var resume = MakeButton(scene, pauseCard, "Resume", "RESUME", new Vector2(0f, 30f), primary: true);
        var restart = MakeButton(scene, pauseCard, "Restart", "RESTART", new Vector2(0f, -62f), primary: false);
        var exit = MakeButton(scene, pauseCard, "Menu", "MENU", new Vector2(0f, -154f), primary: false);

        var offerPanel = PanelRoot(scene, root, "Continue Panel");
        var offerCard = Card(scene, offerPanel, new Vector2(450f, 500f));
        Label(scene, offerCard, "Title", "CONTINUE?", new Vector2(0.5f, 1f), new Vector2(0f, -70f), 48f, Color.White);
        var explanation = Label(scene, offerCard, "Explanation", "KEEP GOING WITH YOUR SHIELD UP", new Vector2(0.5f, 1f),
            new Vector2(0f, -120f), 19f, Caption, width: 420f);
        var pay = Ui(scene, offerCard, "Pay Button").Place(new Vector2(0.5f, 0.5f), new Vector2(-98f, -10f), new Vector2(176f, 150f));
        Picture(pay, Accent, AccentDeep, 26f, raycast: true);
        var payButton = pay.GameObject.AddComponent<Button>();
        var payIcon = Ui(scene, pay.Transform, "Coin").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 28f), new Vector2(44f, 44f));
        CoinPicture(scene, payIcon);
        var price = Label(scene, pay.Transform, "Price", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), 36f, Color.White);
        var advert = Ui(scene, offerCard, "Advert Button").Place(new Vector2(0.5f, 0.5f), new Vector2(98f, -10f), new Vector2(176f, 150f));
        Picture(advert, Cyan, Color.FromRgb(0x1A8FB0), 26f, raycast: true);
        var advertButton = advert.GameObject.AddComponent<Button>();
        var play = Ui(scene, advert.Transform, "Play").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 28f), new Vector2(52f, 44f));
        Picture(play, Color.White, null, 10f);
        Label(scene, play.Transform, "Mark", "AD", new Vector2(0.5f, 0.5f), Vector2.Zero, 22f, Color.FromRgb(0x1A8FB0));
        Label(scene, advert.Transform, "Label", "WATCH", new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), 30f, Color.White);
        var cancel = Ui(scene, offerCard, "No Thanks").Place(new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(240f, 54f));
        Picture(cancel, Color.Clear, null, 0f, raycast: true);
        var cancelButton = cancel.GameObject.AddComponent<Button>();
        Label(scene, cancel.Transform, "Label", "NO THANKS", new Vector2(0.5f, 0.5f), Vector2.Zero, 24f, Caption);

        var victoryPanel = PanelRoot(scene, root, "Victory Panel");
        var victoryCard = Card(scene, victoryPanel, new Vector2(450f, 600f));
        var victoryTitle = Label(scene, victoryCard, "Victory", "VICTORY", new Vector2(0.5f, 1f), new Vector2(0f, -76f), 54f, Gold,
            outline: 0.3f).GameObject;
        var flawlessTitle = Label(scene, victoryCard, "Flawless Victory", "FLAWLESS VICTORY", new Vector2(0.5f, 1f),
            new Vector2(0f, -76f), 42f, Cyan, width: 440f, outline: 0.3f).GameObject;
        var victory = EndLines(scene, victoryCard);

        var defeatPanel = PanelRoot(scene, root, "Defeat Panel");
        var defeatCard = Card(scene, defeatPanel, new Vector2(450f, 600f));
        Label(scene, defeatCard, "Title", "DEFEAT", new Vector2(0.5f, 1f), new Vector2(0f, -76f), 54f, DefeatRed, outline: 0.3f);
        var defeat = EndLines(scene, defeatCard);

        var errorPanel = PanelRoot(scene, root, "No Advert Panel");
        var errorCard = Card(scene, errorPanel, new Vector2(420f, 320f));
        Label(scene, errorCard, "Title", "NO ADVERT", new Vector2(0.5f, 1f), new Vector2(0f, -64f), 38f, Color.White);
        Label(scene, errorCard, "Line", "NONE IS AVAILABLE RIGHT NOW", new Vector2(0.5f, 1f), new Vector2(0f, -112f), 18f, Caption, width: 400f);
        Label(scene, errorCard, "Line 2", "CHECK YOUR CONNECTION AND TRY AGAIN", new Vector2(0.5f, 1f), new Vector2(0f, -140f), 16f,
            Caption, width: 400f);
        var errorClose = MakeButton(scene, errorCard, "Close", "OK", new Vector2(0f, -90f), primary: true);

        var (loading, loadingFill) = LoadingScreen(scene, root);

        var fadeAnimator = FadePanel(scene, root);

        foreach (var panel in new[] { pausePanel, offerPanel, victoryPanel, defeatPanel, errorPanel })
            panel.SetActive(false);
        victoryTitle.SetActive(false);
        flawlessTitle.SetActive(false);

        return new Interface
        {
            Root = hud.GameObject,
            ScoreText = scoreText,
            ComboText = comboText,
            MultiplierText = multiplierText,
            MultiplierBar = multiplierFill,
            MultiplierAnimator = multiplierAnimator,
            CoinsText = coinsText,
            CoinPopupText = coinPopup,
            PraiseText = praise,
            ProgressBar = progressBar,
            ShieldBar = shieldSlider,
            TimerText = timer,
            LevelCompleted = levelCompleted,
            TutorialOverlay = tutorial,
            PauseButton = pauseButton,
            PausePanel = pausePanel,
            PauseResume = resume,
            PauseRestart = restart,
            PauseExit = exit,
            MelodyNameText = melodyName,
            OfferPanel = offerPanel,
            OfferContinue = payButton,
            OfferCancel = cancelButton,
            OfferPrice = price,
            OfferExplanation = explanation,
            OfferAdsButton = advert,
            OfferAds = advertButton,
            VictoryPanel = victoryPanel,
            VictoryTitle = victoryTitle,
            FlawlessTitle = flawlessTitle,
            Victory = victory,
            DefeatPanel = defeatPanel,
            Defeat = defeat,
            AdsErrorPanel = errorPanel,
            AdsErrorClose = errorClose,
            LoadingScreen = loading,
            LoadingBar = loadingFill,
            FadeAnimator = fadeAnimator,
            KnockOutFlash = knockOutFlash,
        };
    }

    private static GameObject BuildTutorial(Scene scene, Transform root)
    {
        var overlay = Ui(scene, root, "Tutorial").Stretch();
        Picture(overlay, Sky.WithAlpha(0.55f), Sky.WithAlpha(0.2f));
        Label(scene, overlay.Transform, "Steer", "DRAG TO STEER", new Vector2(0.5f, 0.62f), Vector2.Zero, 40f, Color.White, outline: 0.3f);
        Label(scene, overlay.Transform, "Keys", "OR HOLD THE ARROW KEYS", new Vector2(0.5f, 0.62f), new Vector2(0f, -44f), 19f, Caption);

        // A finger's path across the roads: a line, and a dot that slides along it.
        var path = Ui(scene, overlay.Transform, "Path").Place(new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(260f, 6f));
        Picture(path, Color.White.WithAlpha(0.35f), null, 3f);
        var dot = Ui(scene, path.Transform, "Finger").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        Picture(dot, Accent, null, 20f);
        var tap = Label(scene, overlay.Transform, "Tap", "TAP TO START", new Vector2(0.5f, 0.18f), Vector2.Zero, 34f, Gold, outline: 0.3f);
        overlay.GameObject.AddComponent(new TutorialHint(dot, 120f, tap));
        return overlay.GameObject;
    }

    private static EndPanel EndLines(Scene scene, Transform card)
    {
        var score = Label(scene, card, "Score", "", new Vector2(0.5f, 1f), new Vector2(0f, -160f), 38f, Color.White, width: 420f);
        var comboIcon = Ui(scene, card, "Combo Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(-62f, 40f), new Vector2(92f, 34f));
        Picture(comboIcon, Accent, AccentDeep, 17f);
        Label(scene, comboIcon.Transform, "Label", "COMBO", new Vector2(0.5f, 0.5f), Vector2.Zero, 16f, Color.White);
        var combo = Label(scene, card, "Combo", "", new Vector2(0.5f, 0.5f), new Vector2(70f, 40f), 34f, Color.White, width: 150f,
            align: TextAlign.Left);
        var coinIcon = Ui(scene, card, "Coin Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(-62f, -18f), new Vector2(34f, 34f));
        CoinPicture(scene, coinIcon);
        var coins = Label(scene, card, "Coins", "", new Vector2(0.5f, 0.5f), new Vector2(70f, -18f), 34f, Gold, width: 150f,
            align: TextAlign.Left);
        var stats = Label(scene, card, "Stats", "", new Vector2(0.5f, 1f), new Vector2(0f, -204f), 21f, Caption, width: 420f);
        // A gold ribbon across the card's top edge.
        var newBest = Ui(scene, card, "New Best").Place(new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(200f, 46f));
        Picture(newBest, Gold, GoldDeep, 23f);
        Label(scene, newBest.Transform, "Label", "NEW BEST", new Vector2(0.5f, 0.5f), Vector2.Zero, 25f, Ink, width: 190f);
        var restart = MakeButton(scene, card, "Restart", "PLAY AGAIN", new Vector2(0f, -118f), primary: true);
        var exit = MakeButton(scene, card, "Menu", "MENU", new Vector2(0f, -206f), primary: false);
        comboIcon.GameObject.SetActive(false);
        coinIcon.GameObject.SetActive(false);
        newBest.GameObject.SetActive(false);
        return new EndPanel(score, combo, coins, comboIcon.GameObject, coinIcon.GameObject, restart, exit, stats, newBest.GameObject);
    }
}
