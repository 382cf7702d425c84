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
    private const float RowSpacing = 124f;
    private const float FirstRowY = -212f;

    // A light veil: a row not yet complete reads as waiting, and its texts stay easy to read.
    private static readonly Color Cover = Color.FromRgb(0x0A0720, 0.3f);
    private static readonly Color ClaimIdle = Color.White.WithAlpha(0.1f);
    private static readonly Color Description = Color.FromRgb(0xD4CFF5);
    private static readonly Color BarTrack = Color.FromRgb(0x0A0720, 0.55f);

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

    public static Parts? Of(Scene scene) => scene.Find("Achievements Scene")?.GetComponent<PartsHolder>()?.Value;

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var data = host.Resources.Load<AchievementsData>("Data/AchievementsData") ?? new AchievementsData();

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        BackgroundMusic(scene);

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        Picture(Ui(scene, canvasObject.Transform, "Background").Stretch(), Sky, SkyBottom);
        var root = SafeArea(scene, canvasObject.Transform);

        var back = MakeButton(scene, root, "Achievements Back", "BACK", Vector2.Zero, primary: false);
        back.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(78f, -48f), new Vector2(124f, 52f));
        Label(scene, root, "Title", "ACHIEVEMENTS", new Vector2(0.5f, 1f), new Vector2(0f, -48f), 30f, Color.White, width: 250f,
            outline: 0.25f);
        var moneyText = Label(scene, root, "Achievements Coins", "", new Vector2(1f, 1f), new Vector2(-120f, -48f), 26f, Gold,
            width: 130f, align: TextAlign.Right);
        CoinPicture(scene, Ui(scene, root, "Achievements Coin").Place(new Vector2(1f, 1f), new Vector2(-32f, -48f), new Vector2(28f, 28f)));
        var money = canvasObject.AddComponent<MoneyPresenter>(m => m.Setup(moneyText));
        Label(scene, root, "Caption", "REACH A MILESTONE, CLAIM ITS COINS", new Vector2(0.5f, 1f), new Vector2(0f, -112f), 18f, Caption);

        var grid = Ui(scene, root, "Achievement Grid").Place(new Vector2(0.5f, 1f), new Vector2(0f, FirstRowY), RowSize);
        var rowTemplate = new Template("Achievement", Row);

        var (loadingScreen, loadingFill) = LoadingScreen(scene, canvasObject.Transform);
        var fade = FadePanel(scene, canvasObject.Transform);

        // ── Controllers ───────────────────────────────────────────────────────────────────────────
        // The checker reads the store first and reports before the first frame, when the list has made
        // its rows and listens.
        var loader = services.AddComponent<SceneLoader>(l => l.Setup(soundPlayer, loadingScreen, loadingFill, LoaderDelay));
        var checker = services.AddComponent<AchievementsChecker>(c => c.Setup(null));
        var list = grid.GameObject.AddComponent<AchievementList>(a => a.Setup(grid.Transform, data, rowTemplate, soundPlayer, checker,
            money, RowSpacing));
        var ui = canvasObject.AddComponent<AchievementsUI>(u => u.Setup(loader, back, fade));
        canvasObject.AddComponent<AchievementKeys>(k => k.Setup(back, list));

        var parts = new Parts { List = list, Checker = checker, Ui = ui, Money = money, Loader = loader, Back = back };
        scene.CreateObject("Achievements Scene").AddComponent<PartsHolder>(p => p.Value = parts);
    }

    // One row: a trophy, the texts and progress on the left, the claim button with the reward on the right.
    private static void Row(GameObject row)
    {
        var scene = row.Scene;
        var rect = row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, RowSize);
        Picture(rect, Panel, PanelBottom, 24f);

        Trophy(scene, Ui(scene, row.Transform, "Trophy").Place(new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(60f, 60f)));
        var title = Label(scene, row.Transform, "Title", "", new Vector2(0f, 0.5f), new Vector2(212f, 28f), 23f, Color.White,
            width: 270f, align: TextAlign.Left);
        var description = Label(scene, row.Transform, "Description", "", new Vector2(0f, 0.5f), new Vector2(212f, 1f), 15f, Description,
            width: 270f, align: TextAlign.Left);
        var bar = Bar(scene, Ui(scene, row.Transform, "Progress Bar").Place(new Vector2(0f, 0.5f), new Vector2(168f, -28f),
            new Vector2(182f, 10f)), Cyan, Color.FromRgb(0x1FA8C9));
        bar.GameObject.GetComponent<Image>()!.Color = BarTrack;
        var progress = Label(scene, row.Transform, "Progress", "", new Vector2(0f, 0.5f), new Vector2(308f, -28f), 14f, Cyan,
            width: 80f, align: TextAlign.Left);

        // A ring that keeps spreading from behind the claim button while the reward waits.
        var rippleRect = Ui(scene, row.Transform, "Claim Ripple").Place(new Vector2(1f, 0.5f), new Vector2(-66f, 0f), new Vector2(100f, 66f));
        var rippleImage = Picture(rippleRect, Color.White, null, 22f);
        rippleImage.Enabled = false;
        var ripple = rippleRect.GameObject.AddComponent<LoopedChooseAnimation>(a => a.Setup(rippleImage, startInStart: false));

        var claimRect = Ui(scene, row.Transform, "Claim").Place(new Vector2(1f, 0.5f), new Vector2(-66f, 0f), new Vector2(112f, 76f));
        Picture(claimRect, ClaimIdle, null, 22f, raycast: true);
        var claim = claimRect.GameObject.AddComponent<Button>();
        var reward = Label(scene, claimRect.Transform, "Reward", "", new Vector2(0.5f, 0.5f), new Vector2(22f, -12f), 24f, Gold,
            width: 70f, align: TextAlign.Left, outline: 0.2f);
        Label(scene, reward.Transform, "Claim Caption", "CLAIM", new Vector2(0.5f, 0.5f), new Vector2(-22f, 28f), 15f, Color.White,
            width: 100f);
        var coinRect = Ui(scene, claimRect.Transform, "Coin").Place(new Vector2(0.5f, 0.5f), new Vector2(-36f, -12f), new Vector2(24f, 24f));
        CoinPicture(scene, coinRect);
        var tick = Tick(scene, Ui(scene, claimRect.Transform, "Tick").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 48f)));

        // Over everything, while the reward cannot be claimed.
        var block = Picture(Ui(scene, row.Transform, "Block").Stretch(), Cover, null, 24f);
        block.GameObject.SetActive(false);

        var rowBlock = row.AddComponent<AchievementBlock>(b => b.Setup(title, description, reward, claim, coinRect.GameObject.GetComponent<Image>()!,
            tick, block));
        rowBlock.SetupLook(progress, bar, Accent, ClaimIdle, ripple);
    }

    // A cup on a stem and base, in gold on a soft disc.
    private static void Trophy(Scene scene, RectTransform rect)
    {
        Picture(rect, Gold.WithAlpha(0.14f), null, rect.SizeDelta.X / 2f);
        Picture(Ui(scene, rect.Transform, "Cup").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(30f, 24f)), Gold,
            Color.FromRgb(0xE89A12), 10f);
        Picture(Ui(scene, rect.Transform, "Rim").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 19f), new Vector2(34f, 5f)), Gold, null, 2f);
        Picture(Ui(scene, rect.Transform, "Handle L").Place(new Vector2(0.5f, 0.5f), new Vector2(-18f, 10f), new Vector2(8f, 12f)), Gold,
            null, 4f);
        Picture(Ui(scene, rect.Transform, "Handle R").Place(new Vector2(0.5f, 0.5f), new Vector2(18f, 10f), new Vector2(8f, 12f)), Gold,
            null, 4f);
        Picture(Ui(scene, rect.Transform, "Stem").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(6f, 10f)),
            Color.FromRgb(0xE89A12), null);
        Picture(Ui(scene, rect.Transform, "Base").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -16f), new Vector2(22f, 6f)), Gold, null, 3f);
    }

    // A check mark on a cyan disc: the reward is taken.
    private static Image Tick(Scene scene, RectTransform rect)
    {
        var disc = Picture(rect, Cyan, Color.FromRgb(0x1FA8C9), rect.SizeDelta.X / 2f);
        var mark = Picture(Ui(scene, rect.Transform, "Mark").Stretch(rect.SizeDelta.X * 0.18f), Sky, null);
        mark.Texture = ShapePicture(scene.Host, "Tick", 64, static (x, y) =>
            Near(x, y, -0.62f, 0.02f, -0.18f, -0.42f) || Near(x, y, -0.18f, -0.42f, 0.66f, 0.46f));
        return disc;
    }

    // Within the stroke's half-width of the segment from (ax, ay) to (bx, by).
    private static bool Near(float x, float y, float ax, float ay, float bx, float by)
    {
        const float halfWidth = 0.15f;
        var (dx, dy) = (bx - ax, by - ay);
        var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        var (ex, ey) = (x - ax - t * dx, y - ay - t * dy);
        return ex * ex + ey * ey <= halfWidth * halfWidth;
    }

    // ── Scene helpers ─────────────────────────────────────────────────────────────────────────────

    private sealed class PartsHolder : Component
    {
        public Parts? Value { get; set; }
    }

    /// <summary>Desktop keys: Esc goes back, Enter claims the first reward that is waiting.</summary>
    private sealed class AchievementKeys : Component
    {
        private Button? _back;
        private AchievementList? _list;

        public void Setup(Button back, AchievementList list)
        {
            _back = back;
            _list = list;
        }

        protected internal override void Update()
        {
            var input = Host.Input;
            if (input.GetKeyDown(Key.Escape))
            {
                _back!.Click();
                return;
            }
            if (!input.GetKeyDown(Key.Enter))
                return;
            foreach (var block in _list!.Blocks)
            {
                if (!block.ClaimButton.Interactable)
                    continue;
                block.ClaimButton.Click();
                return;
            }
        }
    }
}
