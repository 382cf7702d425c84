using System.Numerics;
using Audio;
using GameSettings;
using Info;
using Platform;
using Settings;
using UI;
using Utils;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The shop: the skins tab pages through the ball skins on a spinning preview ball (a small 3D stage
/// drawn behind the interface, kept on the preview's place in the layout at any window size), with the
/// price, buy or put on, and the balance; the second tab thanks the player and says where coins come
/// from. Back (or Esc) fades to the menu.
/// </summary>
public static class ShopScene
{
    public const string Name = "ShopScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    private const float LoaderDelay = 0.4f;

    // The preview: a camera looking down at the ball as the run's camera does, so the trail falls the
    // same way; the stage is about 2.6 units tall and is kept as tall as the preview's rectangle.
    private const float CameraPitchDegrees = 17f;
    private const float CameraFieldOfView = 40f;
    private const float StageHeight = 2.6f;
    private const float BallDiameter = 0.8f;
    private const float BallSpinDegreesPerSecond = 160f;
    private const float PreviewTrailStreamSpeed = 6f;
    // Five beat balls circle the preview, in the colours the player's runs will show.
    private const float OrbitRadius = 0.8f;
    private const float OrbitTilt = 0.32f;
    private const float OrbitDegreesPerSecond = 38f;
    private const float OrbSize = 0.17f;
    private const float GlowIntensity = 1.2f;
    private const float CalmGlowIntensity = 0.8f;
    private static readonly Vector2 PreviewSize = new(420f, 400f);
    private static readonly Vector2 PreviewOffset = new(0f, 64f);
    private const float ThanksCardY = -20f;

    private static readonly Color TabText = Color.FromRgb(0x140D38);
    private static readonly Color RingColor = Color.FromRgb(0x8E7CFF);
    private static readonly Color DotIdle = Color.White.WithAlpha(0.22f);
    private static readonly Color Description = Color.FromRgb(0xD4CFF5);

    public static SceneDefinition Definition => new(Build);

    /// <summary>What the scene made, for tests.</summary>
    public sealed class Parts
    {
        public required SkinsShop Shop { get; init; }
        public required ShopSceneUI Ui { get; init; }
        public required MoneyPresenter Money { get; init; }
        public required SceneLoader Loader { get; init; }
        public required MeshRenderer PreviewBall { get; init; }
        public required GameObject[] Trails { get; init; }
        public required GameObject WarningPanel { get; init; }
        public required Text ChooseText { get; init; }
        public required Text PriceText { get; init; }
        public required Text SkinName { get; init; }
        public required Button Left { get; init; }
        public required Button Right { get; init; }
        public required Button Choose { get; init; }
        public required Button SkinsTab { get; init; }
        public required Button ThanksTab { get; init; }
        public required Button Back { get; init; }
        public required GameObject SkinsPanel { get; init; }
        public required GameObject ThanksPanel { get; init; }
        public required GameObject Stage { get; init; }
        public required MeshRenderer[] BeatOrbs { get; init; }
    }

    public static Parts? Of(Scene scene) => scene.Find("Shop Scene")?.GetComponent<PartsHolder>()?.Value;

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var comfort = ComfortOptions.Read(host.Prefs);
        var designs = host.Resources.Load<DesignData>("Data/DesignData") ?? new DesignData();
        var prices = host.Resources.Load<SkinsData>("Data/SkinsData") ?? new SkinsData();
        var achievements = host.Resources.Load<AchievementsData>("Data/AchievementsData") ?? new AchievementsData();

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        BackgroundMusic(scene);

        // ── The preview stage (3D, drawn under the interface) ─────────────────────────────────────
        var cameraObject = scene.CreateObject("Shop Camera");
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraPitchDegrees * MathF.PI / 180f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = Sky;
        camera.FieldOfViewDegrees = CameraFieldOfView;
        FitCamera(camera);
        var layer = cameraObject.AddComponent<PostProcessLayer>();
        cameraObject.AddComponent<PpManager>(p => p.Setup(layer));
        scene.CreateObject("Post Processing").AddComponent<PostProcessVolume>().Glow!.Intensity =
            comfort.ReduceFlashing ? CalmGlowIntensity : GlowIntensity;

        var stage = scene.CreateObject("Preview Stage");
        var ballObject = scene.CreateObject("Preview Ball", stage.Transform);
        ballObject.Transform.LocalScale = new Vector3(BallDiameter);
        var body = scene.CreateObject("Body", ballObject.Transform);
        // The skin's band runs round the ball the way it does in a run, rolling towards the far end.
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var ball = body.AddComponent<MeshRenderer>();
        ball.Mesh = PrimitiveMesh.Sphere;
        ballObject.AddComponent<Spin>(s => s.Setup(Vector3.UnitX, BallSpinDegreesPerSecond));

        var trails = GameScene.SkinTrails(scene, stage.Transform, designs, "Preview Trail", PreviewTrailStreamSpeed);

        var orbit = scene.CreateObject("Beat Orbit", stage.Transform);
        orbit.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, OrbitTilt);
        var orbiting = scene.CreateObject("Spin", orbit.Transform);
        orbiting.AddComponent<Spin>(s => s.Setup(Vector3.UnitY, OrbitDegreesPerSecond));
        var palette = BeatPalette.For(comfort.ColourBlindColours);
        var orbs = new MeshRenderer[palette.Length];
        for (var i = 0; i < palette.Length; i++)
        {
            var angle = i * MathF.Tau / palette.Length;
            var colour = palette[i].ToColor();
            orbs[i] = StageMesh(scene, orbiting.Transform, $"Beat Orb {i + 1}", PrimitiveMesh.Sphere,
                new Vector3(MathF.Cos(angle) * OrbitRadius, 0f, MathF.Sin(angle) * OrbitRadius), new Vector3(OrbSize), colour * 0.3f, colour);
        }
        // The orbs breathe gently, unless the player asked for less flashing.
        if (!comfort.ReduceFlashing)
            orbiting.AddComponent<Breathe>(b => b.Setup(orbs));

        // A glowing ring under the ball and two slow rings of segments behind it.
        // A glowing rim under the ball: a bright disc with a dark one just above it.
        var pedestal = scene.CreateObject("Pedestal", stage.Transform);
        pedestal.Transform.LocalPosition = new Vector3(0f, -0.58f, 0.1f);
        // Tipped towards the camera so its face shows as a ring, not a line.
        pedestal.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
        StageMesh(scene, pedestal.Transform, "Rim", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.25f, 0.03f, 1.25f), Cyan * 0.3f, Cyan);
        StageMesh(scene, pedestal.Transform, "Top", PrimitiveMesh.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(1.12f, 0.03f, 1.12f),
            PanelBottom, Color.Black);
        for (var r = 0; r < 2; r++)
        {
            var ring = scene.CreateObject($"Stage Ring {r}", stage.Transform);
            ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.9f + 0.3f * r);
            var spinner = scene.CreateObject("Spin", ring.Transform);
            spinner.AddComponent<Spin>(s => s.Setup(Vector3.UnitZ, r == 0 ? 14f : -9f));
            var segments = 14 + 4 * r;
            var radius = 1.0f + 0.28f * r;
            for (var k = 0; k < segments; k++)
            {
                if (k % (segments / (r + 2)) == 0)
                    continue;
                var angle = k * MathF.Tau / segments;
                var piece = StageMesh(scene, spinner.Transform, "Segment", PrimitiveMesh.Cube,
                    new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f),
                    new Vector3(MathF.Tau * radius / segments * 0.8f, 0.05f, 0.05f),
                    (r == 0 ? Accent : RingColor) * 0.35f, (r == 0 ? Accent : RingColor) * (0.9f - 0.3f * r));
                piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle + MathF.PI / 2f);
            }
        }

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        var root = SafeArea(scene, canvasObject.Transform);

        var back = MakeButton(scene, root, "Shop Back", "BACK", Vector2.Zero, primary: false);
        back.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(78f, -48f), new Vector2(124f, 52f));
        Label(scene, root, "Title", "SHOP", new Vector2(0.5f, 1f), new Vector2(0f, -48f), 38f, Color.White, width: 200f, outline: 0.25f);
        var moneyText = Label(scene, root, "Shop Coins", "", new Vector2(1f, 1f), new Vector2(-120f, -48f), 26f, Gold, width: 130f,
            align: TextAlign.Right);
        CoinPicture(scene, Ui(scene, root, "Shop Coin").Place(new Vector2(1f, 1f), new Vector2(-32f, -48f), new Vector2(28f, 28f)));
        var money = canvasObject.AddComponent<MoneyPresenter>(m => m.Setup(moneyText));

        var skinsTab = Tab(scene, root, "Skins Tab", "SKINS", -108f);
        var thanksTab = Tab(scene, root, "Thanks Tab", "THANK YOU", 108f);

        // The skins tab.
        var skinsPanel = Ui(scene, root, "Skins Panel").Stretch().GameObject;
        var preview = Ui(scene, skinsPanel.Transform, "Skin Preview").Place(new Vector2(0.5f, 0.5f), PreviewOffset, PreviewSize);
        var left = RoundButton(scene, skinsPanel.Transform, "Skin Left", "<", new Vector2(-222f, PreviewOffset.Y));
        var right = RoundButton(scene, skinsPanel.Transform, "Skin Right", ">", new Vector2(222f, PreviewOffset.Y));
        var skinName = Label(scene, skinsPanel.Transform, "Skin Name", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -176f), 40f,
            Color.White, width: 460f, outline: 0.25f);
        var dots = new Image[trails.Length];
        for (var i = 0; i < dots.Length; i++)
            dots[i] = Picture(Ui(scene, skinsPanel.Transform, $"Skin Dot {i}").Place(new Vector2(0.5f, 0.5f),
                new Vector2((i - (dots.Length - 1) / 2f) * 26f, -220f), new Vector2(12f, 12f)), DotIdle, null, 6f);

        var choose = MakeButton(scene, skinsPanel.Transform, "Skin Choose", "", new Vector2(0f, -310f), primary: true);
        var chooseRect = choose.GameObject.GetComponent<RectTransform>()!;
        chooseRect.SizeDelta = new Vector2(320f, 76f);
        var chooseText = choose.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        chooseText.FontSize = 30f;
        var priceText = Label(scene, choose.Transform, "Price", "", new Vector2(0.5f, 0.5f), new Vector2(74f, 0f), 30f, Color.White,
            width: 130f, align: TextAlign.Left);
        Label(scene, priceText.Transform, "Buy", "BUY", new Vector2(0f, 0.5f), new Vector2(-98f, 0f), 30f, Color.White, width: 90f,
            align: TextAlign.Right);
        var coinRect = Ui(scene, choose.Transform, "Price Coin").Place(new Vector2(0.5f, 0.5f), new Vector2(-10f, 0f), new Vector2(30f, 30f));
        CoinPicture(scene, coinRect);
        var coinImage = coinRect.GameObject.GetComponent<Image>()!;

        var status = Label(scene, skinsPanel.Transform, "Skin Status", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -382f), 19f, Caption,
            width: 460f);

        // Not enough coins: a notice over the preview; it takes no clicks, so nothing under it is blocked.
        var warning = Ui(scene, skinsPanel.Transform, "Coins Warning").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f),
            new Vector2(440f, 132f));
        Picture(warning, Accent, AccentDeep, 28f);
        Picture(Ui(scene, warning.Transform, "Face").Stretch(3f), Panel, PanelBottom, 25f);
        CoinPicture(scene, Ui(scene, warning.Transform, "Coin").Place(new Vector2(0.5f, 0.5f), new Vector2(-160f, 22f), new Vector2(30f, 30f)));
        Label(scene, warning.Transform, "Title", "NOT ENOUGH COINS", new Vector2(0.5f, 0.5f), new Vector2(18f, 22f), 32f, Accent,
            width: 340f, outline: 0.2f);
        Label(scene, warning.Transform, "Hint", "Catch more on the road or claim achievements", new Vector2(0.5f, 0.5f),
            new Vector2(0f, -26f), 19f, Description, width: 420f);

        // The second tab: a thank-you, where the coins for skins come from and how full the collection is.
        var thanksPanel = Ui(scene, root, "Thanks Panel").Stretch().GameObject;
        var card = Ui(scene, thanksPanel.Transform, "Thanks Card").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, ThanksCardY),
            new Vector2(470f, 600f));
        Picture(card, Panel, PanelBottom, 30f);
        Heart(scene, Ui(scene, card.Transform, "Heart").Place(new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(88f, 88f)));
        Label(scene, card.Transform, "Title", "THANK YOU", new Vector2(0.5f, 1f), new Vector2(0f, -176f), 46f, Color.White,
            width: 440f, outline: 0.25f);
        Label(scene, card.Transform, "Line 1", "for playing Rollbeat!", new Vector2(0.5f, 1f), new Vector2(0f, -222f), 24f, Caption,
            width: 440f);
        Label(scene, card.Transform, "Line 2", "Nothing here costs real money:", new Vector2(0.5f, 1f), new Vector2(0f, -272f), 21f,
            Color.White, width: 440f);
        Label(scene, card.Transform, "Line 3", "every skin is won with coins.", new Vector2(0.5f, 1f), new Vector2(0f, -300f), 21f,
            Color.White, width: 440f);
        var achievementCoins = 0;
        foreach (var reward in achievements.AchievementRewardAmounts)
            achievementCoins += reward;
        (string Where, string HowMuch)[] sources =
        [
            ("Coins on the road", "EVERY RUN"),
            ("Free coins", $"{FreeCoins.DailyTries} × {FreeCoins.Reward} A DAY"),
            ("Achievements", $"{achievementCoins} IN ALL"),
        ];
        for (var i = 0; i < sources.Length; i++)
        {
            var row = Ui(scene, card.Transform, $"Source {i}").Place(new Vector2(0.5f, 1f), new Vector2(0f, -360f - i * 60f),
                new Vector2(410f, 50f));
            Picture(row, Ghost, null, 25f);
            CoinPicture(scene, Ui(scene, row.Transform, "Coin").Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(26f, 26f)));
            Label(scene, row.Transform, "Where", sources[i].Where, new Vector2(0f, 0.5f), new Vector2(145f, 0f), 20f, Color.White,
                width: 190f, align: TextAlign.Left);
            Label(scene, row.Transform, "How Much", sources[i].HowMuch, new Vector2(1f, 0.5f), new Vector2(-94f, 0f), 18f, Gold,
                width: 160f, align: TextAlign.Right);
        }
        var collection = Label(scene, card.Transform, "Collection", "", new Vector2(0.5f, 1f), new Vector2(0f, -552f), 19f, Cyan,
            width: 440f);
        var seeSkins = MakeButton(scene, thanksPanel.Transform, "See Skins", "SEE THE SKINS", new Vector2(0f, ThanksCardY - 360f),
            primary: true);

        var (loadingScreen, loadingFill) = LoadingScreen(scene, canvasObject.Transform);
        var fade = FadePanel(scene, canvasObject.Transform);

        // ── Controllers ───────────────────────────────────────────────────────────────────────────
        var loader = services.AddComponent<SceneLoader>(l => l.Setup(soundPlayer, loadingScreen, loadingFill, LoaderDelay));
        cameraObject.AddComponent<StageFollower>(f => f.Setup(camera, stage, preview, StageHeight));
        var shop = skinsPanel.AddComponent<SkinsShop>(s => s.Setup(right, left, choose, chooseText, priceText, coinImage, skinName,
            soundPlayer, money, prices, designs, ball, trails, warning.GameObject));
        canvasObject.AddComponent<SkinsLook>(l => l.Setup(shop, money, dots, choose.GameObject.GetComponent<Image>()!, chooseText, status,
            left, right));
        var ui = canvasObject.AddComponent<ShopSceneUI>(u => u.Setup(back, skinsTab, thanksTab, fade, skinsPanel, thanksPanel, loader,
            soundPlayer));
        canvasObject.AddComponent<ShopKeys>(k => k.Setup(ui, back, left, right, choose, skinsTab, thanksTab));
        thanksPanel.AddComponent<CollectionCount>(c => c.Setup(shop, collection));
        seeSkins.AddListener(skinsTab.Click);

        var parts = new Parts
        {
            Shop = shop, Ui = ui, Money = money, Loader = loader, PreviewBall = ball, Trails = trails, WarningPanel = warning.GameObject,
            ChooseText = chooseText, PriceText = priceText, SkinName = skinName, Left = left, Right = right, Choose = choose,
            SkinsTab = skinsTab, ThanksTab = thanksTab, Back = back, SkinsPanel = skinsPanel, ThanksPanel = thanksPanel, Stage = stage,
            BeatOrbs = orbs,
        };
        scene.CreateObject("Shop Scene").AddComponent<PartsHolder>(p => p.Value = parts);
    }

    // ── Builders ──────────────────────────────────────────────────────────────────────────────────

    private static Button Tab(Scene scene, Transform root, string name, string label, float x)
    {
        var rect = Ui(scene, root, name).Place(new Vector2(0.5f, 1f), new Vector2(x, -122f), new Vector2(206f, 54f));
        Picture(rect, Color.White, null, 27f, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        Label(scene, rect.Transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, 22f, TabText, width: 200f);
        return button;
    }

    private static Button RoundButton(Scene scene, Transform parent, string name, string label, Vector2 offset)
    {
        var rect = Ui(scene, parent, name).Place(new Vector2(0.5f, 0.5f), offset, new Vector2(76f, 76f));
        Picture(rect, Ghost, Color.White.WithAlpha(0.06f), 38f, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        Label(scene, rect.Transform, "Label", label, new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), 40f, Color.White, width: 70f);
        return button;
    }

    // A heart on a soft glow; the shape is the curve (x² + y² − 1)³ = x² y³, filled.
    private static void Heart(Scene scene, RectTransform rect)
    {
        var s = rect.SizeDelta.X;
        Picture(Ui(scene, rect.Transform, "Glow").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s * 1.6f)), Accent.WithAlpha(0.16f),
            null, s * 0.8f);
        var shape = Picture(Ui(scene, rect.Transform, "Shape").Stretch(), Accent, null);
        shape.Texture = ShapePicture(scene.Host, "Heart", 96, static (x, y) =>
        {
            var (hx, hy) = (x * 1.3f, y * 1.3f + 0.15f);
            var r = hx * hx + hy * hy - 1f;
            return r * r * r - hx * hx * hy * hy * hy <= 0f;
        });
    }

    private static MeshRenderer StageMesh(Scene scene, Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale,
        Color color, Color emission)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        renderer.Material.EmissionColor = emission;
        return renderer;
    }

    // ── Scene helpers ─────────────────────────────────────────────────────────────────────────────

    private sealed class PartsHolder : Component
    {
        public Parts? Value { get; set; }
    }

    /// <summary>Lets the glow of a few meshes swell and ebb slowly, each a little after the one before.</summary>
    private sealed class Breathe : Component
    {
        private MeshRenderer[] _meshes = [];
        private Color[] _glow = [];
        private float _time;

        public void Setup(MeshRenderer[] meshes)
        {
            _meshes = meshes;
            _glow = [.. meshes.Select(m => m.Material.EmissionColor)];
        }

        protected internal override void Update()
        {
            _time += Time.FrameDeltaTime;
            for (var i = 0; i < _meshes.Length; i++)
                _meshes[i].Material.EmissionColor = _glow[i] * (0.85f + 0.3f * MathF.Sin(_time * 2.4f + i * 1.3f));
        }
    }

    /// <summary>Turns its object about a local axis at a steady rate (game time).</summary>
    private sealed class Spin : Component
    {
        private Vector3 _axis = Vector3.UnitY;
        private float _radiansPerSecond;

        public void Setup(Vector3 axis, float degreesPerSecond)
        {
            _axis = axis;
            _radiansPerSecond = degreesPerSecond * MathF.PI / 180f;
        }

        protected internal override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(_axis, _radiansPerSecond * Time.FrameDeltaTime);
    }

    /// <summary>
    /// Keeps the 3D stage on the preview's rectangle of the layout: at the depth where the stage is as
    /// tall as the rectangle, on the ray through its centre, facing the camera. Hidden with the tab.
    /// </summary>
    private sealed class StageFollower : Component
    {
        private Camera? _camera;
        private GameObject? _stage;
        private RectTransform? _anchor;
        private float _stageHeight;

        public void Setup(Camera camera, GameObject stage, RectTransform anchor, float stageHeight)
        {
            _camera = camera;
            _stage = stage;
            _anchor = anchor;
            _stageHeight = stageHeight;
        }

        protected internal override void LateUpdate()
        {
            // Until the layout has been drawn once there is no place to put the stage.
            var rect = _anchor!.ScreenRect;
            var width = Host.Window.Width;
            var height = Host.Window.Height;
            var shown = _anchor.GameObject.ActiveInHierarchy && rect.Height > 0f && width > 0 && height > 0;
            _stage!.SetActive(shown);
            if (!shown)
                return;
            var tanHalf = MathF.Tan(_camera!.FieldOfViewDegrees * MathF.PI / 360f);
            var fit = MathF.Min(rect.Height, rect.Width);
            var depth = _stageHeight * height / (fit * 2f * tanHalf);
            var ndcX = 2f * (rect.X + rect.Width / 2f) / width - 1f;
            var ndcY = 1f - 2f * (rect.Y + rect.Height / 2f) / height;
            var inCamera = new Vector3(ndcX * tanHalf * width / height * depth, ndcY * tanHalf * depth, depth);
            var rotation = _camera.Transform.Rotation;
            _stage.Transform.LocalPosition = _camera.Transform.Position + Vector3.Transform(inCamera, rotation);
            _stage.Transform.LocalRotation = rotation;
        }
    }

    /// <summary>
    /// The skins tab's small touches: a dot per skin with the shown one lit, the arrows dimmed at the
    /// ends, and the choose button quiet while it shows the skin already worn.
    /// </summary>
    private sealed class SkinsLook : Component
    {
        private SkinsShop? _shop;
        private MoneyPresenter? _money;
        private Image[] _dots = [];
        private Image? _choose;
        private Text? _chooseText;
        private Text? _status;
        private Button? _left;
        private Button? _right;
        private (int Skin, int Money, string? Label) _shown = (-1, -1, null);

        public void Setup(SkinsShop shop, MoneyPresenter money, Image[] dots, Image choose, Text chooseText, Text status, Button left,
            Button right)
        {
            _shop = shop;
            _money = money;
            _dots = dots;
            _choose = choose;
            _chooseText = chooseText;
            _status = status;
            _left = left;
            _right = right;
        }

        // Only when what is shown changes, so an idle shop does no work and makes no strings.
        protected internal override void LateUpdate()
        {
            var label = _chooseText!.GameObject.ActiveSelf ? _chooseText.Value : null;
            var now = (_shop!.SelectedSkin, _money!.Money, label);
            if (now.SelectedSkin == _shown.Skin && now.Money == _shown.Money && ReferenceEquals(now.label, _shown.Label))
                return;
            _shown = now;
            var selected = now.SelectedSkin;
            for (var i = 0; i < _dots.Length; i++)
                _dots[i].Color = i == selected ? Color.White : DotIdle;
            var worn = ReferenceEquals(label, SkinsShop.ActiveLabel);
            _choose!.Color = worn ? Ghost : Accent;
            _choose.BottomColor = worn ? Color.White.WithAlpha(0.06f) : AccentDeep;
            Dim(_left!, selected > 0);
            Dim(_right!, selected < _shop.SkinCount - 1);
            var price = _shop.Price(selected);
            var missing = price - now.Money;
            _status!.Value = worn ? "YOU ARE WEARING THIS BALL"
                : label is not null ? "YOURS: PRESS TO WEAR IT"
                : price == int.MaxValue ? "NOT FOR SALE"
                : missing > 0 ? $"{missing} MORE COINS NEEDED"
                : "BUY IT AND WEAR IT AT ONCE";
        }

        private static void Dim(Button button, bool live)
        {
            if (button.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } text)
                text.Color = live ? Color.White : Color.White.WithAlpha(0.25f);
        }
    }

    /// <summary>The thank-you tab's line about the collection, counted again each time the tab opens.</summary>
    private sealed class CollectionCount : Component
    {
        private SkinsShop? _shop;
        private Text? _text;

        public void Setup(SkinsShop shop, Text text)
        {
            _shop = shop;
            _text = text;
        }

        protected internal override void OnEnable()
        {
            var owned = 0;
            for (var i = 0; i < _shop!.SkinCount; i++)
                if (_shop.IsSkinBought(i))
                    owned++;
            _text!.Value = owned == _shop.SkinCount ? "YOU OWN EVERY SKIN. WELL PLAYED!" : $"YOU OWN {owned} OF {_shop.SkinCount} SKINS";
        }
    }

    /// <summary>Desktop keys: Esc goes back, ←/→ page the skins, Enter buys or puts on, Tab switches tabs.</summary>
    private sealed class ShopKeys : Component
    {
        private ShopSceneUI? _ui;
        private Button? _back;
        private Button? _left;
        private Button? _right;
        private Button? _choose;
        private Button? _skinsTab;
        private Button? _thanksTab;

        public void Setup(ShopSceneUI ui, Button back, Button left, Button right, Button choose, Button skinsTab, Button thanksTab)
        {
            _ui = ui;
            _back = back;
            _left = left;
            _right = right;
            _choose = choose;
            _skinsTab = skinsTab;
            _thanksTab = thanksTab;
        }

        protected internal override void Update()
        {
            var input = Host.Input;
            if (input.GetKeyDown(Key.Escape))
                _back!.Click();
            else if (input.GetKeyDown(Key.Tab))
                (_ui!.IsSkinsPanelOpen ? _thanksTab : _skinsTab)!.Click();
            else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A))
                _left!.Click();
            else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D))
                _right!.Click();
            else if (input.GetKeyDown(Key.Enter))
                _choose!.Click();
        }
    }
}
