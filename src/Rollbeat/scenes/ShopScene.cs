/*
 * Builds the shop scene in code and then leaves it to the components it has attached. Build works
 * in a fixed order, because each step hands references to the next: options and data, services,
 * the 3D preview stage, the interface, and last the controllers. Several controllers receive the
 * same buttons and labels, so choosing a skin, restyling, key presses and tab changes act on one
 * set of objects. The finished references are kept with the scene as Parts, and Of reads them
 * back. The class holds only constants and styles, so no state passes from one build to the next.
 */
using System.Numerics;
using Audio;
using GameSettings;
using Info;
using Platform;
using Settings;
using UI;
using UI.Animations;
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
    /// <summary>
    /// The preview rectangle is 400 tall, so one stage unit covers about 400 / 2.6 ≈ 154 interface
    /// units and the 0.8 ball shows about 123 high. Change this together with PreviewSize, or the
    /// ball changes size against the arrows and labels.
    /// </summary>
    private const float StageHeight = 2.6f;
    private const float BallDiameter = 0.8f;
    private const float BallSpinDegreesPerSecond = 160f;
    private const float PreviewTrailStreamSpeed = 6f;
    // Five beat balls circle the preview, in the colours the player's runs will show.
    private const float OrbitRadius = 0.8f;
    /// <summary>
    /// In radians, about 18 degrees; unlike the camera's pitch it goes into the quaternion without
    /// conversion.
    /// </summary>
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

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below PreviewOffset;
    /// above it, it would read a zero offset and the arrows would sit too low. The same goes for
    /// Tab after TabText and Dot after DotIdle.
    /// </summary>
    private static readonly Layout ArrowPlace = new(Anchor.Centre, PreviewOffset, RoundSize);
    private static readonly Layout TabPlace = Layout.At(Anchor.Top, 0f, -122f, 206f, 54f);
    /// <summary>
    /// The corner radius of 27 is half the tab's height of 54, which makes the ends fully round.
    /// The dots (6 of 12) and the source rows (25 of 50) follow the same rule, so change a height
    /// and its radius together.
    /// </summary>
    private static readonly ButtonStyle Tab = new(new PanelStyle(Color.White, null, 27f), ButtonText.Sized(22f).Coloured(TabText));
    private static readonly PanelStyle Dot = new(DotIdle, null, 6f);
    private static readonly ButtonStyle ChooseButton = Primary with { Label = ButtonText.Sized(30f) };
    private static readonly LabelStyle PriceStyle = ButtonText.Sized(30f).Aligned(TextAlign.Left);
    private static readonly PanelStyle WarningRim = new(Accent, AccentDeep, 28f);
    /// <summary>
    /// The radius is the rim's 28 less the inset of 3 that Build gives this face, so the rim keeps
    /// an even width round the corners.
    /// </summary>
    private static readonly PanelStyle WarningFace = new(Panel, PanelBottom, 25f);
    private static readonly LabelStyle WarningTitle = Heading with { Size = 32f, Color = Accent, Outline = 0.2f };
    private static readonly PanelStyle ThanksCard = new(Panel, PanelBottom, 30f);
    private static readonly PanelStyle SourceRow = new(Ghost, null, 25f);
    private static readonly LabelStyle SourceAmount = Body with { Size = 18f, Color = Gold, Align = TextAlign.Right };

    public static SceneDefinition Definition => new(Build);

    /// <summary>What the scene made, for tests.</summary>
    public sealed class Parts
    {
        public required SkinsShop Shop { get; init; }
        public required ShopSceneUI Ui { get; init; }
        public required MoneyPresenter Money { get; init; }
        public required SceneLoader Loader { get; init; }
        /// <summary>
        /// The renderer sits on the "Body" child, not on the object that spins, so its own local
        /// rotation is the fixed quarter turn.
        /// </summary>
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
        /// <summary>
        /// In palette order: orb i has the colour of palette entry i.
        /// </summary>
        public required MeshRenderer[] BeatOrbs { get; init; }
    }

    /// <summary>
    /// The name must match the one Build passes to SceneParts.Keep.
    /// </summary>
    public static Parts? Of(Scene scene) => SceneParts.Of<Parts>(scene, "Shop Scene");

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        // Read once, while building: the glow strength, the orb colours and whether the orbs
        // breathe are all settled here for this build of the scene.
        var comfort = ComfortOptions.Read(host.Prefs);
        // Each data set falls back to a fresh object with its class's own defaults when Load gives
        // null, so the code below needs no null checks.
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
        // The camera is turned but given no position here; StageFollower later receives it
        // together with the stage and the preview rectangle. A positive turn about X tips the view
        // downwards.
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
        // Two objects share the ball's motion: the parent carries the size and the spin about X,
        // and this child holds a fixed quarter turn about Z. Kept apart, the spin's axis is not
        // turned along with the skin.
        var body = scene.CreateObject("Body", ballObject.Transform);
        // The skin's band runs round the ball the way it does in a run, rolling towards the far end.
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var ball = body.AddComponent<MeshRenderer>();
        ball.Mesh = PrimitiveMesh.Sphere;
        ballObject.AddComponent<Spin>(s => s.Setup(Vector3.UnitX, BallSpinDegreesPerSecond));

        // The number of trails also sets the number of page dots below, and the same array goes to
        // SkinsShop, so the three stay in step.
        var trails = GameScene.SkinTrails(scene, stage.Transform, designs, "Preview Trail", PreviewTrailStreamSpeed);

        var orbit = scene.CreateObject("Beat Orbit", stage.Transform);
        orbit.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, OrbitTilt);
        // The tilt is on the parent and the spin on this child, so the orbs circle within the
        // tilted plane instead of the plane itself swinging round.
        var orbiting = scene.CreateObject("Spin", orbit.Transform);
        orbiting.AddComponent<Spin>(s => s.Setup(Vector3.UnitY, OrbitDegreesPerSecond));
        var palette = BeatPalette.For(comfort.ColourBlindColours);
        var orbs = new MeshRenderer[palette.Length];
        for (var i = 0; i < palette.Length; i++)
        {
            // Spreads the orbs evenly over a full turn: five colours stand 72 degrees apart. The
            // spacing follows the palette's length, so a palette of another size still closes the
            // circle.
            var angle = i * MathF.Tau / palette.Length;
            var colour = palette[i].ToColor();
            orbs[i] = Mesh(scene, orbiting.Transform, $"Beat Orb {i + 1}", PrimitiveMesh.Sphere,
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
        Mesh(scene, pedestal.Transform, "Rim", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.25f, 0.03f, 1.25f), Cyan * 0.3f, Cyan);
        // Both discs are equally thick, so the 0.01 lift is what puts this dark face above the
        // bright one; level with it, the two faces would coincide and could flicker. Being
        // narrower, it leaves only the edge of the rim in sight.
        Mesh(scene, pedestal.Transform, "Top", PrimitiveMesh.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(1.12f, 0.03f, 1.12f),
            PanelBottom, Color.Black);
        for (var r = 0; r < 2; r++)
        {
            var ring = scene.CreateObject($"Stage Ring {r}", stage.Transform);
            ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.9f + 0.3f * r);
            var spinner = scene.CreateObject("Spin", ring.Transform);
            // The opposite signs turn the two rings against each other.
            spinner.AddComponent<Spin>(s => s.Setup(Vector3.UnitZ, r == 0 ? 14f : -9f));
            var segments = 14 + 4 * r;
            var radius = 1.0f + 0.28f * r;
            for (var k = 0; k < segments; k++)
            {
                // Leaves gaps in the rings by integer division: ring 0 has 14 / 2 = 7, so pieces 0
                // and 7 are left out and 12 remain; ring 1 has 18 / 3 = 6, so 0, 6 and 12 go and
                // 15 remain. The segment count must stay at least r + 2, or the divisor becomes
                // zero.
                if (k % (segments / (r + 2)) == 0)
                    continue;
                var angle = k * MathF.Tau / segments;
                // Each piece is as long as 0.8 of its share of the circumference, leaving a fifth
                // open between neighbours. That gives about 0.36 on both rings: 6.28 / 14 × 0.8
                // and 8.04 / 18 × 0.8.
                var piece = Mesh(scene, spinner.Transform, "Segment", PrimitiveMesh.Cube,
                    new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f),
                    new Vector3(MathF.Tau * radius / segments * 0.8f, 0.05f, 0.05f),
                    (r == 0 ? Accent : RingColor) * 0.35f, (r == 0 ? Accent : RingColor) * (0.9f - 0.3f * r));
                // Lays the piece's long side along the circle. A piece at the very top, at 90
                // degrees, would be turned by 180 and so lie flat; without the added quarter turn
                // the pieces would point outwards like spokes.
                piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle + MathF.PI / 2f);
            }
        }

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var ui = new InterfaceKit(scene);
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        // Buttons and labels hang from this safe-area root, while the loading screen and the fade
        // are parented to the canvas itself and so are not held to the safe area.
        var root = SafeArea(scene, canvasObject.Transform);

        var back = ui.Button(root, "Shop Back", "BACK", BackPlace, Secondary);
        ui.Label(root, "Title", "SHOP", Layout.At(Anchor.Top, 0f, -48f, 200f), Heading);
        var moneyText = CoinBalance(ui, root, "Shop");
        var money = canvasObject.AddComponent<MoneyPresenter>(m => m.Setup(moneyText));

        var skinsTab = ui.Button(root, "Skins Tab", "SKINS", TabPlace.Moved(-108f, 0f), Tab);
        var thanksTab = ui.Button(root, "Thanks Tab", "THANK YOU", TabPlace.Moved(108f, 0f), Tab);

        // The skins tab.
        var skinsPanel = ui.Element(root, "Skins Panel").GameObject;
        var skins = skinsPanel.Transform;
        // An empty rectangle with no picture of its own: it marks the place in the layout that
        // StageFollower takes as its anchor for the 3D stage.
        var preview = ui.Element(skins, "Skin Preview", new Layout(Anchor.Centre, PreviewOffset, PreviewSize));
        var left = ui.Button(skins, "Skin Left", "<", ArrowPlace.Moved(-222f, 0f), Round);
        var right = ui.Button(skins, "Skin Right", ">", ArrowPlace.Moved(222f, 0f), Round);
        var skinName = ui.Label(skins, "Skin Name", "", Layout.Centred(0f, -176f, 460f), Heading.Sized(40f));
        var dots = new Image[trails.Length];
        // Centres the row whatever the number of skins: three dots stand at -26, 0 and 26, four at
        // -39, -13, 13 and 39. Dividing by 2f matters, since a whole-number division would push
        // even counts off centre.
        for (var i = 0; i < dots.Length; i++)
            dots[i] = ui.Panel(skins, $"Skin Dot {i}", Layout.Centred((i - (dots.Length - 1) / 2f) * 26f, -220f, 12f, 12f), Dot);

        var choose = ui.Button(skins, "Skin Choose", "", Layout.Centred(0f, -310f, 320f, 76f), ChooseButton);
        // Relies on the button's text child being named "Label"; under another name Find has
        // nothing to give and the build fails here.
        var chooseText = choose.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        var priceText = ui.Label(choose.Transform, "Price", "", Layout.Centred(74f, 0f, 130f), PriceStyle);
        // Hangs from the price label, so it moves with the price. The price box starts at 74 - 65
        // = 9 from the button's centre, which puts this box from -134 to -44, left of the coin at
        // -25 to 5: the row reads BUY, coin, price.
        ui.Label(priceText.Transform, "Buy", "BUY", Layout.At(Anchor.Left, -98f, 0f, 90f), PriceStyle.Aligned(TextAlign.Right));
        var coinRect = ui.Element(choose.Transform, "Price Coin", Layout.Centred(-10f, 0f, 30f, 30f));
        CoinPicture(scene, coinRect);
        // Must come after CoinPicture, which is what gives the rectangle its Image.
        var coinImage = coinRect.GameObject.GetComponent<Image>()!;

        var status = ui.Label(skins, "Skin Status", "", Layout.Centred(0f, -382f, 460f), Note);

        // Not enough coins: a notice over the preview; it takes no clicks, so nothing under it is blocked.
        var warning = ui.Element(skins, "Coins Warning", Layout.Centred(0f, -10f, 440f, 132f));
        InterfaceKit.Face(warning, WarningRim);
        ui.Panel(warning.Transform, "Face", WarningFace, inset: 3f);
        CoinPicture(scene, ui.Element(warning.Transform, "Coin", Layout.Centred(-160f, 22f, 30f, 30f)));
        ui.Label(warning.Transform, "Title", "NOT ENOUGH COINS", Layout.Centred(18f, 22f, 340f), WarningTitle);
        ui.Label(warning.Transform, "Hint", "Catch more on the road or claim achievements", Layout.Centred(0f, -26f, 420f),
            Note.Coloured(Description));

        // The second tab: a thank-you, where the coins for skins come from and how full the collection is.
        var thanksPanel = ui.Element(root, "Thanks Panel").GameObject;
        var card = ui.Panel(thanksPanel.Transform, "Thanks Card", Layout.Centred(0f, ThanksCardY, 470f, 600f), ThanksCard).Transform;
        Heart(ui, ui.Element(card, "Heart", Layout.At(Anchor.Top, 0f, -84f, 88f, 88f)));
        ui.Label(card, "Title", "THANK YOU", Layout.At(Anchor.Top, 0f, -176f, 440f), Heading.Sized(46f));
        ui.Label(card, "Line 1", "for playing Rollbeat!", Layout.At(Anchor.Top, 0f, -222f, 440f), Note.Sized(24f));
        ui.Label(card, "Line 2", "Nothing here costs real money:", Layout.At(Anchor.Top, 0f, -272f, 440f), Body);
        ui.Label(card, "Line 3", "every skin is won with coins.", Layout.At(Anchor.Top, 0f, -300f, 440f), Body);
        // Summed from the loaded data, so the card's total follows any change to the rewards; an
        // empty list shows 0.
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
            // Rows are 50 tall and 60 apart, at -360, -420 and -480, so the last ends at -505,
            // above the collection line at -552. A fourth would reach -565 and run into that line.
            var row = ui.Panel(card, $"Source {i}", Layout.At(Anchor.Top, 0f, -360f - i * 60f, 410f, 50f), SourceRow).Transform;
            CoinPicture(scene, ui.Element(row, "Coin", Layout.At(Anchor.Left, 30f, 0f, 26f, 26f)));
            ui.Label(row, "Where", sources[i].Where, Layout.At(Anchor.Left, 145f, 0f, 190f), Body.Sized(20f).Aligned(TextAlign.Left));
            ui.Label(row, "How Much", sources[i].HowMuch, Layout.At(Anchor.Right, -94f, 0f, 160f), SourceAmount);
        }
        var collection = ui.Label(card, "Collection", "", Layout.At(Anchor.Top, 0f, -552f, 440f), Note.Coloured(Cyan));
        // The card is 600 tall, so its lower edge lies 300 below ThanksCardY; 360 puts the
        // button's centre 60 under that edge, and both move together with the constant.
        var seeSkins = ui.Button(thanksPanel.Transform, "See Skins", "SEE THE SKINS",
            new Layout(Anchor.Centre, new Vector2(0f, ThanksCardY - 360f), PillSize), Primary);

        var (loadingScreen, loadingFill) = LoadingScreen(scene, canvasObject.Transform);
        var fade = FadePanel(scene, canvasObject.Transform);

        // ── Controllers ───────────────────────────────────────────────────────────────────────────
        var loader = services.AddComponent(new SceneLoader(soundPlayer, loadingScreen, loadingFill, LoaderDelay));
        cameraObject.AddComponent(new StageFollower(new StageFollower.References
        {
            Camera = camera, Stage = stage, Anchor = preview, StageHeight = StageHeight,
        }));
        var shop = skinsPanel.AddComponent(new SkinsShop(new SkinsShop.References
        {
            ScrollRightButton = right, ScrollLeftButton = left, ChooseSkinButton = choose, ChooseButtonText = chooseText,
            PriceText = priceText, CoinImage = coinImage, SkinNameText = skinName, SoundPlayer = soundPlayer, MoneyPresenter = money,
            SkinsData = prices, DesignData = designs, MeshRenderer = ball, Designs = trails, CoinsWarningPanel = warning.GameObject,
        }));
        // Gets the same button, label and arrows as SkinsShop, plus the shop itself, so a change
        // to any of these objects has to suit both components.
        canvasObject.AddComponent(new SkinsLook(new SkinsLook.References
        {
            Shop = shop, Money = money, Dots = dots, Choose = choose.GameObject.GetComponent<Image>()!, ChooseText = chooseText,
            Status = status, Left = left, Right = right, DotIdle = DotIdle, WornFace = Secondary.Face, ChooseFace = Primary.Face,
        }));
        var shopUi = canvasObject.AddComponent(new ShopSceneUI(new ShopSceneUI.References
        {
            BackToMenuButton = back, OpenSkinsPanelButton = skinsTab, OpenIAPPanelButton = thanksTab, FadePanel = fade,
            SkinsPanel = skinsPanel, IapPanel = thanksPanel, SceneLoader = loader, SoundPlayer = soundPlayer,
        }));
        canvasObject.AddComponent(new ShopKeys(new ShopKeys.References
        {
            Ui = shopUi, Back = back, Left = left, Right = right, Choose = choose, SkinsTab = skinsTab, ThanksTab = thanksTab,
        }));
        thanksPanel.AddComponent(new CollectionCount(new CollectionCount.References { Shop = shop, Text = collection }));
        // Passes the press on to the skins tab's own Click, so both buttons open the panel by the
        // same path.
        seeSkins.AddListener(skinsTab.Click);

        SceneParts.Keep(scene, "Shop Scene", new Parts
        {
            Shop = shop, Ui = shopUi, Money = money, Loader = loader, PreviewBall = ball, Trails = trails, WarningPanel = warning.GameObject,
            ChooseText = chooseText, PriceText = priceText, SkinName = skinName, Left = left, Right = right, Choose = choose,
            SkinsTab = skinsTab, ThanksTab = thanksTab, Back = back, SkinsPanel = skinsPanel, ThanksPanel = thanksPanel, Stage = stage,
            BeatOrbs = orbs,
        });
    }

    // ── Builders ──────────────────────────────────────────────────────────────────────────────────

    // A heart on a soft glow; the shape is the curve (x² + y² − 1)³ = x² y³, filled.
    private static void Heart(InterfaceKit ui, RectTransform rect)
    {
        var s = rect.SizeDelta.X;
        // The glow is 1.6 times the heart's box and its radius of 0.8 is half of that, which makes
        // it a circle: for a box of 88, about 141 across.
        ui.Panel(rect.Transform, "Glow", Layout.Centred(0f, 0f, s * 1.6f, s * 1.6f),
            new PanelStyle(Accent.WithAlpha(0.16f), null, s * 0.8f));
        var shape = ui.Panel(rect.Transform, "Shape", new PanelStyle(Accent));
        shape.Texture = ShapePicture(ui.Scene.Host, "Heart", 96, static (x, y) =>
        {
            // Scaling by 1.3 shrinks the heart within the picture and the 0.15 shifts it down, as
            // its lobes reach higher than its tip reaches low. At (0, 0), hy is 0.15 and r is
            // -0.98, so the cube is negative and the point is filled. At (0, 0.8), hy is 1.19 and
            // r is 0.42, so the point stays empty: the notch between the lobes.
            var (hx, hy) = (x * 1.3f, y * 1.3f + 0.15f);
            var r = hx * hx + hy * hy - 1f;
            return r * r * r - hx * hx * hy * hy * hy <= 0f;
        });
    }
}
