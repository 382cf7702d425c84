/*
 * Builds the achievements screen and supplies the template for its rows. Build goes from services
 * to widgets to controllers, since each controller is constructed with objects made before it: the
 * list takes the grid, the row template, the checker and the money presenter, and the key handler
 * takes the list and the back button. Row fills one row object with empty texts and ends by
 * handing its widgets to an AchievementBlock; Trophy and Tick draw its pictures, and Near decides
 * the shape of the check mark. At the end Build keeps the main objects with the scene as Parts,
 * which Of looks up again.
 */
using System.Numerics;
using Achievements;
using Audio;
using GameSettings;
using Info;
using Platform;
using UI;
using UI.Animations;
using static Rollbeat.Scenes.Widgets;
using AchievementList = Achievements.Achievements;

namespace Rollbeat.Scenes;

/// <summary>
/// The achievements screen: six rows, each with its title, what completes it, how far the player is,
/// and a claim button holding the coin reward, open once the achievement is complete; a claimed row
/// shows a tick for good. Back (or Esc) fades to the menu; Enter claims the first reward waiting.
/// </summary>
public static class AchievementsScene
{
    public const string Name = "AchievementsScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    private const float LoaderDelay = 0.4f;
    private static readonly Vector2 RowSize = new(488f, 112f);
    /// <summary>
    /// Twelve more than the row's height of 112, so rows set this far apart, centre to centre, keep
    /// a gap of 12. Change it together with RowSize.
    /// </summary>
    private const float RowSpacing = 124f;
    /// <summary>
    /// The centre of the first row: its top edge is at -212 + 56 = -156, below the caption centred
    /// at -112.
    /// </summary>
    private const float FirstRowY = -212f;

    // A light veil: a row not yet complete reads as waiting, and its texts stay easy to read.
    private static readonly Color Cover = Color.FromRgb(0x0A0720, 0.3f);
    /// <summary>
    /// Serves both as the claim button's first face and as the block's IdleColor, so an idle button
    /// looks the same before and after the block has set it. It must stay above ClaimFace: static
    /// fields are initialised in the order they are written, and ClaimFace would otherwise copy an
    /// unset colour.
    /// </summary>
    private static readonly Color ClaimIdle = Color.White.WithAlpha(0.1f);
    /// <summary>
    /// Must stay above DescriptionText, which reads it while the static fields are being
    /// initialised.
    /// </summary>
    private static readonly Color Description = Color.FromRgb(0xD4CFF5);
    private static readonly Color BarTrack = Color.FromRgb(0x0A0720, 0.55f);
    private static readonly Color CyanDeep = Color.FromRgb(0x1FA8C9);
    private static readonly Color GoldDeep = Color.FromRgb(0xE89A12);

    private static readonly PanelStyle RowFace = new(Panel, PanelBottom, 24f);
    private static readonly PanelStyle ClaimFace = new(ClaimIdle, null, 22f) { Blocks = true };
    private static readonly LabelStyle DescriptionText = Body with { Size = 15f, Color = Description, Align = TextAlign.Left };
    private static readonly LabelStyle ProgressText = Body with { Size = 14f, Color = Cyan, Align = TextAlign.Left };
    private static readonly LabelStyle RewardText = Heading with { Size = 24f, Color = Gold, Align = TextAlign.Left, Outline = 0.2f };

    public static SceneDefinition Definition => new(Build);

    /// <summary>What the scene made, for tests.</summary>
    public sealed class Parts
    {
        public required AchievementList List { get; init; }
        public required AchievementsChecker Checker { get; init; }
        public required AchievementsUI Ui { get; init; }
        public required MoneyPresenter Money { get; init; }
        public required SceneLoader Loader { get; init; }
        public required Button Back { get; init; }
    }

    /// <summary>
    /// Null when no Parts were kept for the scene. The key has a space in it, so it is not Name,
    /// and it must match the one Build passes to Keep.
    /// </summary>
    public static Parts? Of(Scene scene) => SceneParts.Of<Parts>(scene, "Achievements Scene");

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        // A missing asset is replaced by a default AchievementsData, so the list is not handed
        // null.
        var data = host.Resources.Load<AchievementsData>("Data/AchievementsData") ?? new AchievementsData();

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        BackgroundMusic(scene);

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var ui = new InterfaceKit(scene);
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        ui.Panel(canvasObject.Transform, "Background", new PanelStyle(Sky, SkyBottom));
        // Here root is the safe area, not the canvas: the background above and the loading screen
        // and fade panel below take the canvas transform instead, so that they are not held inside
        // it.
        var root = SafeArea(scene, canvasObject.Transform);

        var back = ui.Button(root, "Achievements Back", "BACK", BackPlace, Secondary);
        ui.Label(root, "Title", "ACHIEVEMENTS", Layout.At(Anchor.Top, 0f, -48f, 250f), Heading.Sized(30f));
        var moneyText = CoinBalance(ui, root, "Achievements");
        // Made before the list, which takes it as an argument; it is given the balance label that
        // CoinBalance has just made.
        var money = canvasObject.AddComponent<MoneyPresenter>(m => m.Setup(moneyText));
        ui.Label(root, "Caption", "REACH A MILESTONE, CLAIM ITS COINS", Layout.At(Anchor.Top, 0f, -112f, 500f), Note.Sized(18f));

        // The grid is the size of one row and stands at the first row's place, not around the
        // whole list.
        var grid = ui.Element(root, "Achievement Grid", new Layout(Anchor.Top, new Vector2(0f, FirstRowY), RowSize));
        // Row is passed as a delegate, not called here. It uses nothing from Build and takes the
        // scene from the row object it is given.
        var rowTemplate = new Template("Achievement", Row);

        var (loadingScreen, loadingFill) = LoadingScreen(scene, canvasObject.Transform);
        var fade = FadePanel(scene, canvasObject.Transform);

        // ── Controllers ───────────────────────────────────────────────────────────────────────────
        // The checker reads the store first and reports before the first frame, when the list has made
        // its rows and listens.
        var loader = services.AddComponent(new SceneLoader(soundPlayer, loadingScreen, loadingFill, LoaderDelay));
        var checker = services.AddComponent<AchievementsChecker>(c => c.Setup(null));
        var list = grid.GameObject.AddComponent(new AchievementList(new AchievementList.References
        {
            Grid = grid.Transform, AchievementsData = data, AchievementBlock = rowTemplate, SoundPlayer = soundPlayer,
            AchievementsChecker = checker, MoneyPresenter = money, RowSpacing = RowSpacing,
        }));
        var screen = canvasObject.AddComponent(new AchievementsUI(new AchievementsUI.References
        {
            SceneLoader = loader, BackToMenuButton = back, FadePanel = fade,
        }));
        canvasObject.AddComponent(new AchievementKeys(new AchievementKeys.References { Back = back, List = list }));

        // Comes last because the members of Parts are required, so the objects it names must exist
        // by now.
        SceneParts.Keep(scene, "Achievements Scene",
            new Parts { List = list, Checker = checker, Ui = screen, Money = money, Loader = loader, Back = back });
    }

    // One row: a trophy, the texts and progress on the left, the claim button with the reward on the right.
    private static void Row(GameObject row)
    {
        var scene = row.Scene;
        var ui = new InterfaceKit(scene);
        var at = row.Transform;
        // The rect is placed before anything hangs on it, as the children's anchors measure from
        // its 488 by 112. The claim button, for instance, is centred 66 in from the right at x =
        // 422 and spans 366 to 478.
        InterfaceKit.Face(row.AddComponent<RectTransform>().Place(Anchor.Centre, Vector2.Zero, RowSize), RowFace);

        Trophy(ui, ui.Element(at, "Trophy", Layout.At(Anchor.Left, 42f, 0f, 60f, 60f)));
        // The title, the description and the bar share a left edge at 77: 212 - 270 / 2 for the
        // texts, 168 - 182 / 2 for the bar. The bar ends at 259 and the progress text starts at
        // 268, so a wider bar needs that text moved too.
        var title = ui.Label(at, "Title", "", Layout.At(Anchor.Left, 212f, 28f, 270f), Body.Sized(23f).Aligned(TextAlign.Left));
        var description = ui.Label(at, "Description", "", Layout.At(Anchor.Left, 212f, 1f, 270f), DescriptionText);
        var bar = Bar(scene, ui.Element(at, "Progress Bar", Layout.At(Anchor.Left, 168f, -28f, 182f, 10f)), Cyan, CyanDeep);
        // Gives the bar's own object the dark track colour. The lookup relies on Bar having put an
        // Image there and would throw without one.
        bar.GameObject.GetComponent<Image>()!.Color = BarTrack;
        var progress = ui.Label(at, "Progress", "", Layout.At(Anchor.Left, 308f, -28f, 80f), ProgressText);

        // A ring that keeps spreading from behind the claim button while the reward waits.
        var rippleImage = ui.Panel(at, "Claim Ripple", Layout.At(Anchor.Right, -66f, 0f, 100f, 66f), new PanelStyle(Color.White, null, 22f));
        // The ring starts hidden and its animation does not begin by itself; the block receives
        // the ripple below. At rest it is 100 by 66 on the same centre as the 112 by 76 button, so
        // it lies wholly behind it.
        rippleImage.Enabled = false;
        var ripple = rippleImage.GameObject.AddComponent<LoopedChooseAnimation>(a => a.Setup(rippleImage, startInStart: false));

        var claimFace = ui.Panel(at, "Claim", Layout.At(Anchor.Right, -66f, 0f, 112f, 76f), ClaimFace);
        var claim = claimFace.GameObject.AddComponent<Button>();
        var reward = ui.Label(claim.Transform, "Reward", "", Layout.Centred(22f, -12f, 70f), RewardText);
        // A child of the reward label, so it disappears when that label's object is switched off.
        // Its offset undoes the parent's: 22 - 22 = 0 across and -12 + 28 = 16 up, which centres
        // it in the upper half of the button.
        ui.Label(reward.Transform, "Claim Caption", "CLAIM", Layout.Centred(-22f, 28f, 100f), Body.Sized(15f));
        var coinRect = ui.Element(claim.Transform, "Coin", Layout.Centred(-36f, -12f, 24f, 24f));
        CoinPicture(scene, coinRect);
        // Shares the button's middle with the amount and the coin and overlaps both; the block
        // gets all three to choose what shows.
        var tick = Tick(ui, ui.Element(claim.Transform, "Tick", Layout.Centred(0f, 0f, 48f, 48f)));

        // Over everything, while the reward cannot be claimed.
        var block = ui.Panel(at, "Block", new PanelStyle(Cover, null, 24f));
        block.GameObject.SetActive(false);

        // Added last, as its constructor takes the widgets made above. The coin's image lookup
        // relies on CoinPicture having put an Image on that same object.
        row.AddComponent(new AchievementBlock(new AchievementBlock.References
        {
            TitleText = title, DescriptionText = description, RewardAmountText = reward, ClaimRewardButton = claim,
            CoinImage = coinRect.GameObject.GetComponent<Image>()!, TickImage = tick, BlockImage = block, ProgressText = progress,
            ProgressBar = bar, ReadyColor = Accent, IdleColor = ClaimIdle, Ripple = ripple,
        }));
    }

    // A cup on a stem and base, in gold on a soft disc.
    private static void Trophy(InterfaceKit ui, RectTransform rect)
    {
        // A corner radius of half the width turns the square into a disc, 30 for the row's 60 by
        // 60 trophy; the rect must already have its size.
        InterfaceKit.Face(rect, new PanelStyle(Gold.WithAlpha(0.14f), null, rect.SizeDelta.X / 2f));
        var at = rect.Transform;
        // The parts overlap or touch so that no gap shows: the cup reaches down to -4, the stem
        // runs from -3 to -13 and the base from -13 to -19.
        ui.Panel(at, "Cup", Layout.Centred(0f, 8f, 30f, 24f), new PanelStyle(Gold, GoldDeep, 10f));
        ui.Panel(at, "Rim", Layout.Centred(0f, 19f, 34f, 5f), new PanelStyle(Gold, null, 2f));
        ui.Panel(at, "Handle L", Layout.Centred(-18f, 10f, 8f, 12f), new PanelStyle(Gold, null, 4f));
        ui.Panel(at, "Handle R", Layout.Centred(18f, 10f, 8f, 12f), new PanelStyle(Gold, null, 4f));
        ui.Panel(at, "Stem", Layout.Centred(0f, -8f, 6f, 10f), new PanelStyle(GoldDeep));
        ui.Panel(at, "Base", Layout.Centred(0f, -16f, 22f, 6f), new PanelStyle(Gold, null, 3f));
    }

    // A check mark on a cyan disc: the reward is taken.
    private static Image Tick(InterfaceKit ui, RectTransform rect)
    {
        var disc = InterfaceKit.Face(rect, new PanelStyle(Cyan, CyanDeep, rect.SizeDelta.X / 2f));
        // The inset leaves a rim of the disc round the mark: for a width of 48 it is 8.64 a side,
        // so the mark is 30.72 wide.
        var mark = ui.Panel(rect.Transform, "Mark", new PanelStyle(Sky), inset: rect.SizeDelta.X * 0.18f);
        mark.Texture = ShapePicture(ui.Scene.Host, "Tick", 64, static (x, y) =>
            Near(x, y, -0.62f, 0.02f, -0.18f, -0.42f) || Near(x, y, -0.18f, -0.42f, 0.66f, 0.46f));
        return disc;
    }

    // Within the stroke's half-width of the segment from (ax, ay) to (bx, by).
    private static bool Near(float x, float y, float ax, float ay, float bx, float by)
    {
        const float halfWidth = 0.15f;
        var (dx, dy) = (bx - ax, by - ay);
        // How far along the segment the nearest point lies, from 0 at a to 1 at b. The clamp
        // measures points past an end from that end, which rounds the stroke and closes the corner
        // where the tick's two strokes meet. The ends must differ: a segment of no length gives 0
        // / 0, and the NaN makes the test below false for any point.
        var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        var (ex, ey) = (x - ax - t * dx, y - ay - t * dy);
        // Compares squares, which needs no root. For the long stroke the point (0, 0) has t =
        // 0.352 and a squared distance of about 0.0255, over the limit of 0.0225, so it is left
        // out.
        return ex * ex + ey * ey <= halfWidth * halfWidth;
    }
}
