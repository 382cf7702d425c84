/*
 * Builds everything flat that a run draws over the track: the heads-up display, the count-down,
 * the tutorial, the pause, continue, end and advert panels, the loading screen and the fade.
 * BuildInterface creates the whole tree in one pass and returns an Interface, whose members are
 * the only handles to the parts that change later. BuildTutorial and EndLines make the larger
 * pieces, while Pill and EdgeShade settle placement. No button gets a press handler here, so
 * whoever receives the Interface must attach them. The five dialogue panels are built active and
 * switched off together near the end.
 */
using System.Numerics;
using Platform;
using UI;
using Utils;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

public static partial class GameScene
{
    // ── Interface values (canvas units, 540 × 960, y up) ──────────────────────────────────────────
    private static readonly Color GoldDeep = Color.FromRgb(0xE89A1C);
    private static readonly Color Ink = Color.FromRgb(0x2A1A08);
    private static readonly Color AdvertDeep = Color.FromRgb(0x1A8FB0);

    // In a wide window the heads-up display keeps to a column about as wide as the near end of the
    // track, so the score, combo and multiplier stay beside it rather than in the far corners.
    private const float HudMaxWidth = 700f;

    // Points up the screen where the big words of a run stand.
    private static readonly Vector2 PraiseAnchor = new(0.5f, 0.7f);
    /// <summary>
    /// The anchors are fractions of the parent's size, measured from the bottom left. On a parent
    /// 960 units high this one stands at 0.62 × 960, about 595 units up. The tutorial's heading and
    /// the level completed line share it, so the two would overlap if shown together.
    /// </summary>
    private static readonly Vector2 NoticeAnchor = new(0.5f, 0.62f);
    private static readonly Vector2 CountDownAnchor = new(0.5f, 0.56f);
    private static readonly Vector2 FingerPathAnchor = new(0.5f, 0.47f);
    private static readonly Vector2 TapAnchor = new(0.5f, 0.18f);

    private static readonly LabelStyle HudCaption = Note.Sized(18f);
    private static readonly LabelStyle SmallCaption = Note.Sized(17f);
    // The figures and big words of a run carry a dark outline, so they read over the bright track.
    private static readonly LabelStyle Outlined = Body with { Outline = 0.3f };
    private static readonly LabelStyle PanelTitle = Body.Sized(50f);
    private static readonly LabelStyle EndTitle = Body.Sized(54f) with { Outline = 0.3f };
    /// <summary>
    /// Blocks is set on the faces that are given a Button by hand, as this one is in
    /// BuildInterface; the bars drawn over it leave it out, because they are only decoration on the
    /// button.
    /// </summary>
    private static readonly PanelStyle PauseFace = new(Ghost, null, 32f) { Blocks = true };
    private static readonly PanelStyle PauseBar = new(Color.White, null, 3f);
    private static readonly ButtonStyle QuietButton = new(new PanelStyle(Color.Clear), Note.Sized(24f));

    /// <summary>The count-up lines and buttons of an end panel.</summary>
    public sealed record EndPanel(Text Score, Text Combo, Text Coins, GameObject ComboIcon, GameObject CoinIcon, Button Restart, Button Exit,
        Text Stats, GameObject NewBest);

    /// <summary>Every interface element the run's components write to.</summary>
    public sealed class Interface
    {
        /// <summary>
        /// This is the heads-up display's column, not the canvas. Switching it off hides the score,
        /// coins, bars and pause button, but leaves the count-down, the tutorial, the flash, the
        /// top shade and the panels, which hang elsewhere.
        /// </summary>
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
        /// <summary>
        /// The same object as OfferAds, given as its rectangle so that the advert choice can be
        /// placed or hidden as a whole, while OfferAds is for its presses.
        /// </summary>
        public required RectTransform OfferAdsButton { get; init; }
        public required Button OfferAds { get; init; }
        public required GameObject VictoryPanel { get; init; }
        /// <summary>
        /// This title and FlawlessTitle occupy the same place on the card and both start switched
        /// off. Whoever opens the victory panel has to turn on one of them, or the card has no
        /// heading.
        /// </summary>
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

    /// <summary>
    /// The returned object's members are marked required, so a new member that is not set in the
    /// initialiser at the end stops the build rather than turning up as null during a run.
    /// </summary>
    private static Interface BuildInterface(Scene scene, GameObject canvasObject)
    {
        var ui = new InterfaceKit(scene);
        var canvas = MakeCanvas(canvasObject);
        // Parts hang from one of three parents: root is the canvas itself, for whatever must cover
        // the whole screen; safe is the safe area inside it; hud is the width-limited column
        // inside that. Moving a part to another parent changes the edges its anchor refers to.
        var root = canvasObject.Transform;
        var host = scene.Host;

        // The heads-up display: always there, never in the way of a drag.
        var safe = SafeArea(scene, root);
        EdgeShade(ui, safe, "Top Shade", Anchor.Top, 270f, new PanelStyle(Sky.WithAlpha(0.92f), Sky.WithAlpha(0f)));
        var hudRect = ui.Element(safe, "HUD");
        // Corner anchors such as the pause button's TopLeft refer to this column, so limiting its
        // width pulls the left and right groups inwards together. The top shade is a child of safe
        // instead and keeps the full width.
        hudRect.GameObject.AddComponent(new ColumnFit(hudRect, canvas, HudMaxWidth));
        var hud = hudRect.Transform;

        var pause = ui.Panel(hud, "Pause Button", Layout.At(Anchor.TopLeft, 52f, -56f, 64f, 64f), PauseFace);
        var pauseButton = pause.GameObject.AddComponent<Button>();
        ui.Panel(pause.Transform, "Bar L", Layout.Centred(-8f, 0f, 8f, 26f), PauseBar);
        ui.Panel(pause.Transform, "Bar R", Layout.Centred(8f, 0f, 8f, 26f), PauseBar);

        ui.Label(hud, "Score Caption", "SCORE", Layout.At(Anchor.Top, 0f, -34f, 500f), HudCaption);
        var scoreText = ui.Label(hud, "Score", "0", Layout.At(Anchor.Top, 0f, -74f, 500f), Outlined.Sized(52f));

        CoinPicture(scene, ui.Element(hud, "Coin Icon", Layout.At(Anchor.TopRight, -118f, -56f, 30f, 30f)));
        var coinsText = ui.Label(hud, "Coins", "0", Layout.At(Anchor.TopRight, -52f, -56f, 88f), Body.Sized(30f).Aligned(TextAlign.Left));
        var coinPopup = ui.Label(hud, "Coin Popup", "", Layout.At(Anchor.TopRight, -70f, -100f, 140f),
            Body.Sized(30f).Coloured(Gold.WithAlpha(0f)) with { Outline = 0.35f });
        // The popup waits with no text, a transparent colour and half its size. Whatever shows it
        // has to set all three, since changing the text alone would still draw nothing visible.
        coinPopup.Transform.LocalScale = new Vector3(0.5f);

        var progressBar = Bar(scene, ui.Element(hud, "Progress", Layout.At(Anchor.Top, 0f, -124f, 470f, 8f)), Cyan, Accent);

        ui.Label(hud, "Combo Caption", "COMBO", Layout.At(Anchor.TopLeft, 104f, -168f, 160f), SmallCaption.Aligned(TextAlign.Left));
        var comboText = ui.Label(hud, "Combo", "0", Layout.At(Anchor.TopLeft, 104f, -204f, 160f),
            Outlined.Sized(42f).Aligned(TextAlign.Left));

        ui.Label(hud, "Multiplier Caption", "MULTIPLIER", Layout.At(Anchor.TopRight, -104f, -168f, 160f),
            SmallCaption.Aligned(TextAlign.Right));
        // The group exists so that the punch below scales the "x" and the figure as one. The
        // caption and the bar are children of hud and therefore keep still while the figure jumps.
        var multiplierGroup = ui.Element(hud, "Multiplier", Layout.At(Anchor.TopRight, -74f, -206f, 100f, 56f));
        ui.Label(multiplierGroup.Transform, "Times", "x", Layout.Centred(-16f, -3f, 30f), Body.Sized(28f).Coloured(Cyan).Aligned(TextAlign.Right));
        var multiplierText = ui.Label(multiplierGroup.Transform, "Value", "", Layout.Centred(22f, 0f, 50f), Outlined.Sized(46f));
        var multiplierAnimator = multiplierGroup.GameObject.AddComponent<Animator>();
        var punch = (Action<Vector3>)(v => multiplierGroup.Transform.LocalScale = v);
        // "Increase" is the name by which the run sets off this punch, so it must match on both
        // sides. The scale goes from 1.5 back to 1 in 0.3 seconds, which leaves the group at its
        // normal size when it ends.
        multiplierAnimator.Bind("Increase", () =>
            host.Animations.Vector(new Vector3(1.5f), Vector3.One, 0.3f, punch, owner: multiplierGroup.GameObject));
        var multiplierTrack = ui.Panel(hud, "Multiplier Bar", Layout.At(Anchor.TopRight, -84f, -242f, 120f, 8f), new PanelStyle(Ghost, null, 4f));
        var multiplierFill = ui.Panel(multiplierTrack.Transform, "Fill", new PanelStyle(Cyan, null, 4f));
        // The bar grows by showing more of the image from one side, not by changing its rectangle,
        // so the rounded track beneath keeps its shape. It starts empty, and later writes go to
        // FillAmount.
        multiplierFill.FillMethod = FillMethod.Horizontal;
        multiplierFill.FillAmount = 0f;

        var praise = ui.Label(hud, "Praise", "", Layout.At(PraiseAnchor, 0f, 0f, 540f),
            Body.Sized(58f).Coloured(Color.White.WithAlpha(0f)) with { Outline = 0.55f });

        var shieldBar = ui.Element(hud, "Shield Bar", Layout.At(Anchor.Bottom, 0f, 110f, 200f, 12f));
        var shieldSlider = Bar(scene, shieldBar, Cyan, Color.White);
        // The caption is a child of the bar, 18 units above its top edge, so moving or hiding the
        // shield bar takes its caption along.
        ui.Label(shieldBar.Transform, "Caption", "SHIELD", Layout.At(Anchor.Top, 0f, 18f, 500f), SmallCaption.Coloured(Cyan));

        var levelCompleted = ui.Label(hud, "Level Completed", "LEVEL COMPLETED", Layout.At(NoticeAnchor, 0f, 0f, 540f),
            Body.Sized(46f).Coloured(Gold) with { Outline = 0.4f }).GameObject;
        levelCompleted.SetActive(false);
        FrameRateCounter(scene, hud);

        // The moment the ball is knocked out the screen flushes red for an instant (not with reduced flashing).
        var knockOutFlash = ui.Panel(root, "Knock Out Flash", new PanelStyle(Color.Clear));
        // Kept off as well as clear: whoever shows the flash has to activate the object and give
        // it a colour. It hangs from root so that it reaches past the safe area to the screen's
        // edges.
        knockOutFlash.GameObject.SetActive(false);

        var timer = ui.Label(root, "Count Down", "", Layout.At(CountDownAnchor, 0f, 0f, 500f), Body.Sized(150f) with { Outline = 0.45f });

        var tutorial = BuildTutorial(ui, root);

        // Panels, each over a backdrop that takes the pointer so nothing below can be pressed.
        var pausePanel = ui.Panel(root, "Pause Panel", Dimmer).GameObject;
        var pauseCard = Card(scene, pausePanel, new Vector2(430f, 520f));
        ui.Label(pauseCard, "Title", "PAUSED", Layout.At(Anchor.Top, 0f, -72f, 500f), PanelTitle);
        var melodyName = ui.Label(pauseCard, "Song", "", Layout.At(Anchor.Top, 0f, -124f, 400f), Note.Sized(22f));
        // Pill heights count from the card's middle. The three buttons stand at 30, -62 and -154,
        // a step of 92, and the card is 520 high, so its lower edge is at -260 and there is room
        // below the last one.
        var resume = ui.Button(pauseCard, "Resume", "RESUME", Pill(30f), Primary);
        var restart = ui.Button(pauseCard, "Restart", "RESTART", Pill(-62f), Secondary);
        var exit = ui.Button(pauseCard, "Menu", "MENU", Pill(-154f), Secondary);

        var offerPanel = ui.Panel(root, "Continue Panel", Dimmer).GameObject;
        var offerCard = Card(scene, offerPanel, new Vector2(450f, 500f));
        ui.Label(offerCard, "Title", "CONTINUE?", Layout.At(Anchor.Top, 0f, -70f, 500f), Body.Sized(48f));
        var explanation = ui.Label(offerCard, "Explanation", "KEEP GOING WITH YOUR SHIELD UP", Layout.At(Anchor.Top, 0f, -120f, 420f), Note);
        // Put together from a panel and a Button, since it holds a coin and a price where an
        // ordinary text button has one caption. It is 176 wide and centred on -98, the advert
        // choice mirrors it at 98, and that leaves 20 units between them and 39 to each side of
        // the 450 wide card.
        var pay = ui.Panel(offerCard, "Pay Button", Layout.Centred(-98f, -10f, 176f, 150f), Primary.Face with { CornerRadius = 26f, Blocks = true });
        var payButton = pay.GameObject.AddComponent<Button>();
        CoinPicture(scene, ui.Element(pay.Transform, "Coin", Layout.Centred(0f, 28f, 44f, 44f)));
        var price = ui.Label(pay.Transform, "Price", "", Layout.Centred(0f, -34f, 500f), Body.Sized(36f));
        // Made with Element and then given a face, because Element returns the rectangle that
        // OfferAdsButton needs, whereas Panel returns the image.
        var advert = ui.Element(offerCard, "Advert Button", Layout.Centred(98f, -10f, 176f, 150f));
        InterfaceKit.Face(advert, new PanelStyle(Cyan, AdvertDeep, 26f) { Blocks = true });
        var advertButton = advert.GameObject.AddComponent<Button>();
        var play = ui.Panel(advert.Transform, "Play", Layout.Centred(0f, 28f, 52f, 44f), new PanelStyle(Color.White, null, 10f));
        ui.Label(play.Transform, "Mark", "AD", Layout.Centred(0f, 0f, 500f), Body.Sized(22f).Coloured(AdvertDeep));
        ui.Label(advert.Transform, "Label", "WATCH", Layout.Centred(0f, -34f, 500f), Body.Sized(30f));
        var cancelButton = ui.Button(offerCard, "No Thanks", "NO THANKS", Layout.At(Anchor.Bottom, 0f, 62f, 240f, 54f), QuietButton);

        var victoryPanel = ui.Panel(root, "Victory Panel", Dimmer).GameObject;
        var victoryCard = Card(scene, victoryPanel, new Vector2(450f, 600f));
        var victoryTitle = ui.Label(victoryCard, "Victory", "VICTORY", Layout.At(Anchor.Top, 0f, -76f, 500f), EndTitle.Coloured(Gold)).GameObject;
        var flawlessTitle = ui.Label(victoryCard, "Flawless Victory", "FLAWLESS VICTORY", Layout.At(Anchor.Top, 0f, -76f, 440f),
            EndTitle.Sized(42f).Coloured(Cyan)).GameObject;
        var victory = EndLines(ui, victoryCard);

        var defeatPanel = ui.Panel(root, "Defeat Panel", Dimmer).GameObject;
        var defeatCard = Card(scene, defeatPanel, new Vector2(450f, 600f));
        ui.Label(defeatCard, "Title", "DEFEAT", Layout.At(Anchor.Top, 0f, -76f, 500f), EndTitle.Coloured(Danger));
        var defeat = EndLines(ui, defeatCard);

        var errorPanel = ui.Panel(root, "No Advert Panel", Dimmer).GameObject;
        var errorCard = Card(scene, errorPanel, new Vector2(420f, 320f));
        ui.Label(errorCard, "Title", "NO ADVERT", Layout.At(Anchor.Top, 0f, -64f, 500f), Body.Sized(38f));
        ui.Label(errorCard, "Line", "NONE IS AVAILABLE RIGHT NOW", Layout.At(Anchor.Top, 0f, -112f, 400f), Note.Sized(18f));
        ui.Label(errorCard, "Line 2", "CHECK YOUR CONNECTION AND TRY AGAIN", Layout.At(Anchor.Top, 0f, -140f, 400f), Note.Sized(16f));
        var errorClose = ui.Button(errorCard, "Close", "OK", Pill(-90f), Primary);

        var (loading, loadingFill) = LoadingScreen(scene, root);

        var fadeAnimator = FadePanel(scene, root);

        // Done after the panels are filled, so their contents are all created under active
        // parents. The loading screen, the fade and the tutorial are not in this list and stay as
        // their own builders leave them.
        foreach (var panel in new[] { pausePanel, offerPanel, victoryPanel, defeatPanel, errorPanel })
            panel.SetActive(false);
        victoryTitle.SetActive(false);
        flawlessTitle.SetActive(false);

        return new Interface
        {
            Root = hudRect.GameObject, ScoreText = scoreText, ComboText = comboText, MultiplierText = multiplierText,
            MultiplierBar = multiplierFill, MultiplierAnimator = multiplierAnimator, CoinsText = coinsText, CoinPopupText = coinPopup,
            PraiseText = praise, ProgressBar = progressBar, ShieldBar = shieldSlider, TimerText = timer, LevelCompleted = levelCompleted,
            TutorialOverlay = tutorial, PauseButton = pauseButton, PausePanel = pausePanel, PauseResume = resume, PauseRestart = restart,
            PauseExit = exit, MelodyNameText = melodyName, OfferPanel = offerPanel, OfferContinue = payButton, OfferCancel = cancelButton,
            OfferPrice = price, OfferExplanation = explanation, OfferAdsButton = advert,
            OfferAds = advertButton, VictoryPanel = victoryPanel, VictoryTitle = victoryTitle, FlawlessTitle = flawlessTitle,
            Victory = victory, DefeatPanel = defeatPanel, Defeat = defeat, AdsErrorPanel = errorPanel, AdsErrorClose = errorClose,
            LoadingScreen = loading, LoadingBar = loadingFill, FadeAnimator = fadeAnimator, KnockOutFlash = knockOutFlash,
        };
    }

    /// <summary>
    /// Returns the overlay active and already animated by TutorialHint, so it shows until something
    /// switches off the returned object. It covers the canvas with two see-through shades of the
    /// sky colour, which keeps the track visible behind the words.
    /// </summary>
    private static GameObject BuildTutorial(InterfaceKit ui, Transform root)
    {
        var overlay = ui.Panel(root, "Tutorial", new PanelStyle(Sky.WithAlpha(0.55f), Sky.WithAlpha(0.2f))).Transform;
        ui.Label(overlay, "Steer", "DRAG TO STEER", Layout.At(NoticeAnchor, 0f, 0f, 500f), Outlined.Sized(40f));
        ui.Label(overlay, "Keys", "OR HOLD THE ARROW KEYS", Layout.At(NoticeAnchor, 0f, -44f, 500f), Note);

        // A finger's path across the roads: a line, and a dot that slides along it.
        var path = ui.Panel(overlay, "Path", Layout.At(FingerPathAnchor, 0f, 0f, 260f, 6f), new PanelStyle(Color.White.WithAlpha(0.35f), null, 3f));
        // The dot is a child of the path and starts at its middle, so sliding it only takes a
        // sideways offset and the pair can be moved together.
        var dot = ui.Element(path.Transform, "Finger", Layout.Centred(0f, 0f, 40f, 40f));
        InterfaceKit.Face(dot, new PanelStyle(Accent, null, 20f));
        var tap = ui.Label(overlay, "Tap", "TAP TO START", Layout.At(TapAnchor, 0f, 0f, 500f), Outlined.Sized(34f).Coloured(Gold));
        overlay.GameObject.AddComponent(new TutorialHint(dot, 120f, tap));
        return overlay.GameObject;
    }

    /// <summary>
    /// Shared by the victory and defeat cards, which differ only in their titles. Texts start empty
    /// and the two icons and the ribbon start hidden, so the end sequence can bring the lines in
    /// one by one.
    /// </summary>
    private static EndPanel EndLines(InterfaceKit ui, Transform card)
    {
        var scene = ui.Scene;
        // Positions mix two origins and assume a card 600 high. Score and Stats hang from the top,
        // at 140 and 96 above the middle; the combo, coin and button rows count from the middle,
        // at 40, -18, -118 and -206. With a lower card the upper lines would slide down into the
        // combo row.
        var score = ui.Label(card, "Score", "", Layout.At(Anchor.Top, 0f, -160f, 420f), Body.Sized(38f));
        var comboIcon = ui.Panel(card, "Combo Icon", Layout.Centred(-62f, 40f, 92f, 34f), Primary.Face with { CornerRadius = 17f }).GameObject;
        ui.Label(comboIcon.Transform, "Label", "COMBO", Layout.Centred(0f, 0f, 500f), Body.Sized(16f));
        var combo = ui.Label(card, "Combo", "", Layout.Centred(70f, 40f, 150f), Body.Sized(34f).Aligned(TextAlign.Left));
        var coinIcon = ui.Element(card, "Coin Icon", Layout.Centred(-62f, -18f, 34f, 34f));
        CoinPicture(scene, coinIcon);
        var coins = ui.Label(card, "Coins", "", Layout.Centred(70f, -18f, 150f), Body.Sized(34f).Coloured(Gold).Aligned(TextAlign.Left));
        var stats = ui.Label(card, "Stats", "", Layout.At(Anchor.Top, 0f, -204f, 420f), Note.Sized(21f));
        // A gold ribbon across the card's top edge.
        var newBest = ui.Panel(card, "New Best", Layout.At(Anchor.Top, 0f, 2f, 200f, 46f), new PanelStyle(Gold, GoldDeep, 23f)).GameObject;
        ui.Label(newBest.Transform, "Label", "NEW BEST", Layout.Centred(0f, 0f, 190f), Body.Sized(25f).Coloured(Ink));
        var restart = ui.Button(card, "Restart", "PLAY AGAIN", Pill(-118f), Primary);
        var exit = ui.Button(card, "Menu", "MENU", Pill(-206f), Secondary);
        comboIcon.SetActive(false);
        coinIcon.GameObject.SetActive(false);
        newBest.SetActive(false);
        // The arguments go by position, and several neighbours have the same type: score, combo
        // and coins are all Text, restart and exit both Button. A swap would compile and show
        // figures on the wrong line.
        return new EndPanel(score, combo, coins, comboIcon, coinIcon.GameObject, restart, exit, stats, newBest);
    }

    /// <summary>A pill button on a card, centred across it at height <paramref name="y"/> from the card's middle.</summary>
    private static Layout Pill(float y) => Layout.Centred(0f, y, PillSize.X, PillSize.Y);

    /// <summary>
    /// A band across the whole width of <paramref name="parent"/> along its top or bottom edge, fading into the
    /// picture, so the figures over it read on any part of the track.
    /// </summary>
    internal static Image EdgeShade(InterfaceKit ui, Transform parent, string name, Vector2 edge, float height, PanelStyle style)
    {
        var rect = ui.Element(parent, name);
        var shade = InterfaceKit.Face(rect, style);
        // Anchors at 0 and 1 across, with a width of 0 in SizeDelta, make the band exactly as wide
        // as its parent at any window size. Only the edge's Y counts: both anchors share it, so
        // the height comes from SizeDelta alone.
        rect.AnchorMin = new Vector2(0f, edge.Y);
        rect.AnchorMax = new Vector2(1f, edge.Y);
        // The pivot lies on the same edge, so the band grows inwards from it. For the top edge Y
        // is 1, and a height of 270 covers the upper 270 units of the parent with nothing pushed
        // outside.
        rect.Pivot = new Vector2(0.5f, edge.Y);
        rect.SizeDelta = new Vector2(0f, height);
        return shade;
    }
}
