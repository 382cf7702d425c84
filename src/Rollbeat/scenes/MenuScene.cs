using System.Numerics;
using Ads;
using Audio;
using Backgrounds;
using GameSettings;
using Info;
using Platform;
using Settings;
using UI;
using UI.Animations;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The menu: the ten built-in songs with cover, title, artist and preview over a backdrop that follows
/// the chosen song, the lock panel or the play button, the coin balance and the free-coins offer, and
/// the way to the shop, settings, achievements and credits. Scene values first, then the objects, then
/// the connections, as a scene file would hold them.
/// </summary>
public static class MenuScene
{
    public const string Name = "MenuScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    public const int SongCount = 10;
    public const float PreviewFadeSeconds = 5f;
    public const float LoaderDelay = 0.4f;
    public const float BackdropColourSeconds = 10f;
    private const string PreviewGroup = "Preview";
    private const float PreviewVolume = 0.9f;

    // Layout, in canvas units with y up from the middle of a 540 × 960 column.
    private const float ColumnWidth = 540f;
    private const float TopBarY = -48f;            // from the top edge
    private const float TitleY = 372f;
    private const float CoverY = 198f;
    private const float CoverSize = 250f;
    private const float ArrowX = 206f;
    private const float SongTitleY = 30f;
    private const float ArtistY = -5f;
    private const float StripY = -50f;
    private const float BestY = -95f;
    private const float TileSize = 42f;
    private const float TileSpacing = 48f;
    private const float PlayY = -200f;
    private const float HandleY = -360f;
    private const float NavY = 44f;                // from the bottom edge
    private const float CoverBorder = 8f;
    private const float PreparingMarkY = 26f;         // from the cover's bottom edge
    private static readonly Vector2 PreparingMarkSize = new(176f, 30f);
    // The lock card: a "locked" tag in its top corner; the buy button low in the middle, where a
    // condition without a price stands instead (one with a price is raised 100 above it).
    private const float BlockCardHeight = 216f;
    private static readonly Vector2 BlockCardSize = new(440f, BlockCardHeight);
    private static readonly Vector2 LockTagSize = new(104f, 28f);
    private const float LockRowY = -30f;              // from the lock card's top
    private const float BuyButtonY = 86f;             // from the lock card's bottom
    private const float ExplanationAnchorY = BuyButtonY / BlockCardHeight;
    private static readonly Vector2 PanelCardSize = new(440f, 380f);

    // Opaque, so the padlock's hollow can be cut in the card's own colour.
    private static readonly Color LockCard = Panel;
    private static readonly Color Tile = Color.White.WithAlpha(0.1f);
    private static readonly Color Shade = Sky.WithAlpha(0.35f);
    private static readonly Color ShadeBottom = Sky.WithAlpha(0.92f);
    private static readonly Color Warning = Color.FromRgb(0xFF4D6A);

    /// <summary>The data assets, music and sounds the scene loads as it is made.</summary>
    public static IEnumerable<string> Assets =>
        [MelodyDataPath, BackgroundsPath, MenuThemePath, .. Enum.GetNames<SoundNames>().Select(n => "Sounds/" + n)];

    private const string MelodyDataPath = "Data/MelodyData";
    private const string BackgroundsPath = "Data/BGImagesData";
    private const string MenuThemePath = "Music/Menu_theme";

    public static SceneDefinition Definition => new(Build);

    /// <summary>What the menu made, for the custom song panel built into it and for tests.</summary>
    public sealed record Parts
    {
        /// <summary>The canvas's root transform.</summary>
        public required Transform Root { get; init; }
        /// <summary>The 540-wide column the menu is laid out in.</summary>
        public required Transform Column { get; init; }
        /// <summary>The tap-to-play control, shown while the chosen song can be played.</summary>
        public required GameObject PlayButton { get; init; }
        /// <summary>The lock panel shown instead of the play button.</summary>
        public required GameObject BlockPanel { get; init; }
        public required Image CoverImage { get; init; }
        public required Text NameText { get; init; }
        public required Text AuthorText { get; init; }
        public required SoundPlayer SoundPlayer { get; init; }
        public required AdsPresenter Ads { get; init; }
        public required MenuBackground Background { get; init; }
        public required MelodyInfoPresenter Presenter { get; init; }
        public required SceneLoader Loader { get; init; }
        public required Animator FadePanel { get; init; }
        public required MenuUI Menu { get; init; }
        public required MenuKeys Keys { get; init; }
        public required LevelOpener LevelOpener { get; init; }
        public required FreeCoins FreeCoins { get; init; }
        public required MoneyPresenter Money { get; init; }
        public required SongStrip Strip { get; init; }
        /// <summary>
        /// Where the custom song panel goes: a full-screen layer above the menu and below its popups,
        /// and, inside the column, the strip above the bottom buttons kept free for its handle.
        /// </summary>
        public required RectTransform CustomSongSlot { get; init; }
        public required RectTransform CustomSongHandle { get; init; }
        public required Melody? Music { get; init; }
    }

    /// <summary>The menu's parts, found from its scene.</summary>
    public static Parts? Of(Scene scene) => scene.Find("Menu Scene")?.GetComponent<SceneParts>()?.Value;

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var melodyData = host.Resources.Load<MelodyData>(MelodyDataPath);
        var backgrounds = host.Resources.Load<BGImagesData>(BackgroundsPath);

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        // The memory check runs here, after the start scene's first-start reset, so its result stays.
        var services = scene.CreateObject("Services");
        services.AddComponent<RAMChecker>();
        services.AddComponent<GameSpeed>();
        services.AddComponent<SoundsManager>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform)
            .AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        // Removes a second copy at once, so the presenter below finds the music that plays on.
        var music = BackgroundMusic(scene);
        var previewObject = scene.CreateObject("Preview", services.Transform);
        var preview = previewObject.AddComponent<AudioSource>(s =>
        {
            // The preview's own fade feeds the music volume.
            s.OutputAudioMixerGroup = host.Mixer.Group(PreviewGroup, MelodyInfoPresenter.ExposedParam, MixerVolumes.Music(host.Mixer));
            s.Volume = PreviewVolume;
        });
        var fade = previewObject.AddComponent<FadeMixerGroup>();

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var canvasObject = scene.CreateObject("Canvas");
        var canvas = MakeCanvas(canvasObject);
        var root = canvasObject.Transform;

        var backdrop = Picture(Ui(scene, root, "Backdrop Colour").Stretch(), Sky, null);
        var pictures = Ui(scene, root, "Song Pictures").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, ReferenceResolution);
        pictures.GameObject.AddComponent<CoverFit>(f => f.Setup(canvas, ReferenceResolution.X / ReferenceResolution.Y));
        var songPictures = new Image[SongCount];
        for (var i = 0; i < SongCount; i++)
            songPictures[i] = Picture(Ui(scene, pictures.Transform, $"Song Picture {i + 1}").Stretch(), Color.White.WithAlpha(0f), null);
        var customPicture = Picture(Ui(scene, pictures.Transform, "Custom Song Picture").Stretch(), Color.White.WithAlpha(0f), null);
        Picture(Ui(scene, root, "Shade").Stretch(), Shade, ShadeBottom);

        var column = Ui(scene, SafeArea(scene, root), "Column");
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.SizeDelta = new Vector2(ColumnWidth, 0f);
        var col = column.Transform;

        // Top bar: the balance with the free-coins button, and the settings.
        var balance = Ui(scene, col, "Balance").Place(new Vector2(0f, 1f), new Vector2(112f, TopBarY), new Vector2(184f, 52f));
        Picture(balance, Color.Black.WithAlpha(0.35f), null, 26f);
        CoinPicture(scene, Ui(scene, balance.Transform, "Coin").Place(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(30f, 30f)));
        var coinsText = Label(scene, balance.Transform, "Coins", "0", new Vector2(0f, 0.5f), new Vector2(96f, 0f), 26f, Gold,
            width: 90f, align: TextAlign.Left);
        var freeRing = Picture(Ui(scene, balance.Transform, "Free Coins Ripple")
            .Place(new Vector2(1f, 0.5f), new Vector2(-26f, 0f), new Vector2(42f, 42f)), Color.White, null, 21f);
        var openFree = Round(scene, balance.Transform, "Free Coins Button", "+", new Vector2(1f, 0.5f), new Vector2(-26f, 0f), 42f, Accent);
        var settings = Pill(scene, col, "Settings Button", "SETTINGS", new Vector2(1f, 1f), new Vector2(-92f, TopBarY),
            new Vector2(152f, 52f), 18f, primary: false);

        Label(scene, col, "Title", "ROLLBEAT", new Vector2(0.5f, 0.5f), new Vector2(0f, TitleY), 40f, Color.White, outline: 0.25f);

        // The chosen song.
        var coverRect = Ui(scene, col, "Cover").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, CoverY), new Vector2(CoverSize, CoverSize));
        var ripple = Picture(Ui(scene, coverRect.Transform, "Cover Ripple").Stretch(), Color.White.WithAlpha(0f), null, 34f);
        var sparkles = BuildSparkles(scene, coverRect.Transform);
        // Pictures draw with square corners, so the frame's corners stay tight enough to hold them
        // evenly on every side.
        Picture(Ui(scene, coverRect.Transform, "Cover Glow").Stretch(-CoverBorder - 6f), Cyan.WithAlpha(0.08f), null,
            CoverBorder + 10f);
        Picture(Ui(scene, coverRect.Transform, "Cover Frame").Stretch(-CoverBorder), Color.White.WithAlpha(0.18f), null,
            CoverBorder + 4f);
        var cover = Picture(Ui(scene, coverRect.Transform, "Cover Image").Stretch(), Color.White, null);
        // A song still being made (a first start renders them) says so on its card, with how far it is.
        var preparing = Ui(scene, coverRect.Transform, "Preparing Mark").Place(new Vector2(0.5f, 0f), new Vector2(0f, PreparingMarkY),
            PreparingMarkSize);
        Picture(preparing, Sky.WithAlpha(0.82f), null, PreparingMarkSize.Y / 2f);
        var preparingFill = Picture(Ui(scene, preparing.Transform, "Fill").Stretch(3f), Cyan.WithAlpha(0.4f), null,
            PreparingMarkSize.Y / 2f - 3f);
        preparingFill.FillMethod = FillMethod.Horizontal;
        preparingFill.FillAmount = 0f;
        var preparingText = Label(scene, preparing.Transform, "Label", "PREPARING 0%", new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), 14f,
            Color.White, width: PreparingMarkSize.X);
        var previous = Pill(scene, col, "Previous Song Button", "<", new Vector2(0.5f, 0.5f), new Vector2(-ArrowX, CoverY),
            new Vector2(56f, 96f), 34f, primary: false);
        var next = Pill(scene, col, "Next Song Button", ">", new Vector2(0.5f, 0.5f), new Vector2(ArrowX, CoverY),
            new Vector2(56f, 96f), 34f, primary: false);
        var nameText = Label(scene, col, "Song Title", "", new Vector2(0.5f, 0.5f), new Vector2(0f, SongTitleY), 34f, Color.White,
            outline: 0.2f);
        var authorText = Label(scene, col, "Song Artist", "", new Vector2(0.5f, 0.5f), new Vector2(0f, ArtistY), 18f, Caption);
        var bestText = Label(scene, col, "Song Best", "", new Vector2(0.5f, 0.5f), new Vector2(0f, BestY), 22f, Gold, outline: 0.2f);
        var flawless = Ui(scene, col, "Flawless Mark").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, BestY - 29f), new Vector2(112f, 24f));
        Picture(flawless, Cyan, Color.FromRgb(0x1D8FB0), 13f);
        Label(scene, flawless.Transform, "Label", "FLAWLESS", new Vector2(0.5f, 0.5f), Vector2.Zero, 15f, Sky, width: 110f);

        var strip = Ui(scene, col, "Song Strip").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, StripY), new Vector2(ColumnWidth, 60f));
        var marker = Ui(scene, strip.Transform, "Chosen Marker").Place(new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(TileSize + 10f, TileSize + 10f));
        Picture(marker, Cyan, Color.FromRgb(0x1D8FB0), 14f);
        var songButtons = new Button[SongCount];
        var tileCovers = new Image[SongCount];
        for (var i = 0; i < SongCount; i++)
        {
            var x = (i - (SongCount - 1) / 2f) * TileSpacing;
            var tile = Ui(scene, strip.Transform, $"Song {i + 1}").Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f),
                new Vector2(TileSize, TileSize));
            tileCovers[i] = Picture(tile, Color.White, null, 10f, raycast: true);
            tileCovers[i].Texture = melodyData is not null && i < melodyData.MelodyInfo.Length ? melodyData.MelodyInfo[i].Sprite : null;
            if (tileCovers[i].Texture is null)
                tileCovers[i].BottomColor = Tile;
            songButtons[i] = tile.GameObject.AddComponent<Button>();
            Label(scene, tile.Transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0.5f, 0.5f), Vector2.Zero, 18f, Color.White, width: TileSize, outline: 0.45f);
        }

        // Play, or the lock with its condition and price.
        var play = Pill(scene, col, "Play Button", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0f, PlayY), new Vector2(300f, 86f),
            36f, primary: true);
        var playLabel = play.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        var block = Ui(scene, col, "Block Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, PlayY), BlockCardSize);
        Picture(block, LockCard, null, 28f, raycast: true);
        // A small "locked" tag in the corner, level with a condition raised above a price.
        var lockRow = Ui(scene, block.Transform, "Lock Row").Place(new Vector2(0f, 1f), new Vector2(22f + LockTagSize.X / 2f, LockRowY),
            LockTagSize);
        Picture(lockRow, Color.Black.WithAlpha(0.24f), null, LockTagSize.Y / 2f);
        BuildPadlock(scene, Ui(scene, lockRow.Transform, "Padlock").Place(new Vector2(0f, 0.5f), new Vector2(20f, 1f),
            new Vector2(14f, 17f)));
        Label(scene, lockRow.Transform, "Lock Title", "LOCKED", new Vector2(0f, 0.5f), new Vector2(66f, 0f), 14f, Caption, width: 70f,
            align: TextAlign.Left);
        // Alone, the condition sits where the buy button would be; raised above a price it stands level
        // with the tag.
        var explanation = Label(scene, block.Transform, "Explanation", "", new Vector2(0.5f, ExplanationAnchorY), Vector2.Zero, 21f,
            Color.White, width: 420f);
        var comboIcon = BuildComboIcon(scene, explanation);
        var buy = Pill(scene, block.Transform, "Buy Button", "", new Vector2(0.5f, 0f), new Vector2(0f, BuyButtonY),
            new Vector2(240f, 70f), 28f, primary: true);
        var buyLabel = buy.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        buyLabel.Value = "UNLOCK";
        buyLabel.FontSize = 22f;
        buyLabel.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-40f, 0f);
        var priceTag = Ui(scene, buy.Transform, "Price Tag").Place(new Vector2(1f, 0.5f), new Vector2(-58f, 0f), new Vector2(98f, 46f));
        Picture(priceTag, Color.Black.WithAlpha(0.22f), null, 23f);
        CoinPicture(scene, Ui(scene, priceTag.Transform, "Coin").Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(24f, 24f)));
        var cost = Label(scene, priceTag.Transform, "Price", "", new Vector2(0f, 0.5f), new Vector2(64f, 0f), 22f, Gold, width: 56f,
            align: TextAlign.Left, outline: 0.3f);
        // The notice covers the card's title row for its moment, clear of the condition and the button.
        var warning = Ui(scene, col, "Coins Warning").Place(new Vector2(0.5f, 0.5f),
            new Vector2(0f, PlayY + BlockCardSize.Y / 2f + LockRowY), new Vector2(320f, 44f));
        Picture(warning, Warning, Color.FromRgb(0xC2183F), 24f);
        Label(scene, warning.Transform, "Label", "NOT ENOUGH COINS", new Vector2(0.5f, 0.5f), Vector2.Zero, 20f, Color.White);
        warning.GameObject.SetActive(false);

        // The strip kept free for the custom song panel's handle.
        var handle = Ui(scene, col, "Custom Song Handle Slot").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, HandleY),
            new Vector2(ColumnWidth, 56f));

        // Bottom buttons.
        var shop = Pill(scene, col, "Shop Button", "SHOP", new Vector2(0.5f, 0f), new Vector2(-172f, NavY), new Vector2(160f, 58f),
            20f, primary: false);
        var achievements = Pill(scene, col, "Achievements Button", "ACHIEVEMENTS", new Vector2(0.5f, 0f), new Vector2(0f, NavY),
            new Vector2(172f, 58f), 17f, primary: false);
        // A dot on the button while a completed achievement's reward waits to be claimed.
        var reminder = Ui(scene, achievements.Transform, "Reward Reminder").Place(Vector2.One, new Vector2(-14f, -10f),
            new Vector2(18f, 18f));
        Picture(reminder, Accent, AccentDeep, 9f);
        scene.CreateObject("Achievements Checker", services.Transform)
            .AddComponent<global::Achievements.AchievementsChecker>(c => c.Setup(reminder.GameObject));
        var credits = Pill(scene, col, "Credits Button", "CREDITS", new Vector2(0.5f, 0f), new Vector2(172f, NavY),
            new Vector2(160f, 58f), 20f, primary: false);

        var slot = Ui(scene, root, "Custom Song Slot").Stretch();

        // Panels over everything.
        var freePanel = PanelRoot(scene, root, "Free Coins Panel");
        var freeCard = Card(scene, freePanel, PanelCardSize);
        Label(scene, freeCard, "Title", "FREE COINS", new Vector2(0.5f, 1f), new Vector2(0f, -52f), 36f, Gold, outline: 0.25f);
        CoinPicture(scene, Ui(scene, freeCard, "Coin").Place(new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(56f, 56f)));
        Label(scene, freeCard, "Offer", $"Watch a short advert for {FreeCoins.Reward} coins", new Vector2(0.5f, 0.5f),
            new Vector2(0f, 18f), 19f, Color.White, width: 420f);
        var triesText = Label(scene, freeCard, "Tries Left", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), 15f, Caption, width: 420f);
        var watch = Pill(scene, freeCard, "Watch Ad Button", "WATCH", new Vector2(0.5f, 0f), new Vector2(0f, 122f),
            new Vector2(280f, 70f), 28f, primary: true);
        var closeFree = Pill(scene, freeCard, "Close Free Coins Button", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0f, 46f),
            new Vector2(200f, 54f), 20f, primary: false);
        freePanel.SetActive(false);

        var popup = PanelRoot(scene, root, "Free Coins Popup");
        var popupCard = Card(scene, popup, new Vector2(400f, 280f));
        Label(scene, popupCard, "Title", "NICE!", new Vector2(0.5f, 1f), new Vector2(0f, -50f), 36f, Color.White, outline: 0.25f);
        CoinPicture(scene, Ui(scene, popupCard, "Coin").Place(new Vector2(0.5f, 0.5f), new Vector2(-70f, 8f), new Vector2(40f, 40f)));
        Label(scene, popupCard, "Reward", $"+{FreeCoins.Reward}", new Vector2(0.5f, 0.5f), new Vector2(22f, 8f), 38f, Gold, width: 140f,
            outline: 0.25f);
        var closePopup = Pill(scene, popupCard, "Close Popup Button", "OK", new Vector2(0.5f, 0f), new Vector2(0f, 54f),
            new Vector2(200f, 60f), 26f, primary: true);
        popup.SetActive(false);

        var adsError = PanelRoot(scene, root, "Ads Error Panel");
        var adsCard = Card(scene, adsError, new Vector2(420f, 260f));
        Label(scene, adsCard, "Title", "NO ADVERT RIGHT NOW", new Vector2(0.5f, 1f), new Vector2(0f, -50f), 26f, Color.White);
        Label(scene, adsCard, "Hint", "Check your connection and try again", new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), 17f,
            Caption, width: 400f);
        var closeAds = Pill(scene, adsCard, "Close Ads Error Button", "OK", new Vector2(0.5f, 0f), new Vector2(0f, 50f),
            new Vector2(200f, 60f), 26f, primary: true);
        adsError.SetActive(false);

        // Esc with nothing open asks before the game closes: a player backing out of panels can press once too often.
        var quitPanel = PanelRoot(scene, root, "Quit Panel");
        var quitCard = Card(scene, quitPanel, new Vector2(420f, 236f));
        Label(scene, quitCard, "Title", "LEAVE ROLLBEAT?", new Vector2(0.5f, 1f), new Vector2(0f, -52f), 30f, Color.White,
            outline: 0.25f);
        Label(scene, quitCard, "Hint", "Your coins and songs are kept", new Vector2(0.5f, 1f), new Vector2(0f, -94f), 17f,
            Caption, width: 380f);
        var quit = Pill(scene, quitCard, "Quit Button", "QUIT", new Vector2(0.5f, 0f), new Vector2(-92f, 56f),
            new Vector2(164f, 60f), 24f, primary: true);
        var stay = Pill(scene, quitCard, "Stay Button", "STAY", new Vector2(0.5f, 0f), new Vector2(92f, 56f),
            new Vector2(164f, 60f), 24f, primary: false);
        quitPanel.SetActive(false);

        var (loadingScreen, loadingBar) = LoadingScreen(scene, root);
        // A run that waits for its song says which one it is waiting for.
        var loadingSong = Label(scene, loadingScreen.Transform, "Song", "", new Vector2(0.5f, 0.14f), new Vector2(0f, 80f), 30f,
            Color.White, width: 440f, outline: 0.2f);
        loadingScreen.AddComponent<LoadingTitle>(t => t.Setup(nameText, loadingSong));
        var fadePanel = FadePanel(scene, root);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var menu = scene.CreateObject("Menu");
        var money = canvasObject.AddComponent<MoneyPresenter>(m => m.Setup(coinsText));
        var loader = menu.AddComponent<SceneLoader>(l => l.Setup(soundPlayer, loadingScreen, loadingBar, LoaderDelay));
        var ads = menu.AddComponent<AdsPresenter>(a => a.Setup(soundPlayer, adsError, closeAds));
        backdrop.GameObject.AddComponent<BackgroundColor>(b => b.Setup(backdrop, BackdropColourSeconds));
        var background = pictures.GameObject.AddComponent<MenuBackground>(b => b.Setup(backgrounds, songPictures, customPicture));
        var presenter = menu.AddComponent(new MelodyInfoPresenter(new MelodyInfoPresenter.References
        {
            Melody = preview, AudioMixer = host.Mixer, FadeMixerGroup = fade, MelodyData = melodyData, MelodyNameText = nameText,
            MelodyAuthorText = authorText, MelodyCoverImage = cover, MelodyEffects = [sparkles], FadeTime = PreviewFadeSeconds,
            BestText = bestText, FlawlessMark = flawless.GameObject,
        }));
        if (host.Resources.Load<ISongSupply>(Rollbeat.Content.BuiltInContent.LibraryPath) is { } songs)
        {
            presenter.SetupSongs(songs, preparing.GameObject, preparingFill, preparingText);
            services.AddComponent<SongPreparation>(p => p.Setup(songs, SongCount));
        }
        else
        {
            preparing.GameObject.SetActive(false);
        }
        var levelOpener = menu.AddComponent(new LevelOpener(new LevelOpener.References
        {
            TapToPlayButton = play.GameObject, BlockPanel = block.GameObject, ExplanationText = explanation, LevelCostText = cost,
            BuyButton = buy, ComboIcon = comboIcon, SoundPlayer = soundPlayer, MoneyPresenter = money,
            CoinsWarningPanel = warning.GameObject,
        }));
        var songStrip = strip.GameObject.AddComponent<SongStrip>(s => s.Setup(tileCovers, marker, levelOpener));
        var coverRipple = coverRect.GameObject.AddComponent(new ButtonChooseAnimation(ripple));
        var freeRipple = freeRing.GameObject.AddComponent<LoopedChooseAnimation>(a => a.Setup(freeRing, startInStart: true));
        play.GameObject.AddComponent(new TextAnimation(playLabel));
        var freeCoins = menu.AddComponent(new FreeCoins(new FreeCoins.References
        {
            SoundPlayer = soundPlayer, AdsPresenter = ads, MoneyPresenter = money, LoopedChooseAnimation = freeRipple,
            FreeCoinsPanel = freePanel, Popup = popup, OpenFreeCoinsPanel = openFree, CloseFreeCoinsPanel = closeFree,
            ClosePopup = closePopup, WatchAnAdButton = watch, TriesText = triesText,
        }));
        var menuUi = menu.AddComponent(new MenuUI(new MenuUI.References
        {
            LevelOpener = levelOpener, SoundPlayer = soundPlayer, SceneLoader = loader, MenuBackground = background,
            MelodyInfoPresenter = presenter, PlayButton = play, OpenAboutSceneButton = credits, OpenDesignSceneButton = shop,
            OpenSettingsSceneButton = settings, OpenAchievementsSceneButton = achievements, MelodyButtons = songButtons,
            FadePanel = fadePanel,
        }));
        var keys = menu.AddComponent(new MenuKeys(new MenuKeys.References
        {
            Menu = menuUi, SceneLoader = loader, PlayControl = play.GameObject, PlayButton = play, BuyButton = buy, QuitPanel = quitPanel,
        }));

        // ── Connections ───────────────────────────────────────────────────────────────────────────
        fade.OnShortMelodyEnded.AddListener(presenter.StopShortMelody);
        watch.AddListener(() => ads.WatchAd(AdsPresenter.RewardedPlacement));
        previous.AddListener(() => menuUi.ChooseNeighbour(-1));
        next.AddListener(() => menuUi.ChooseNeighbour(1));
        foreach (var button in songButtons)
            button.AddListener(coverRipple.PlayAnimation);
        previous.AddListener(coverRipple.PlayAnimation);
        next.AddListener(coverRipple.PlayAnimation);
        menuUi.MelodyChosen += songStrip.Show;
        buy.AddListener(songStrip.Refresh);
        // Esc closes the topmost open panel first; Enter confirms it.
        keys.AddPanel(() => adsError.ActiveSelf, closeAds.Click, closeAds.Click);
        keys.AddPanel(() => popup.ActiveSelf, closePopup.Click, closePopup.Click);
        keys.AddPanel(() => freePanel.ActiveSelf, closeFree.Click, watch.Click);
        keys.AddPanel(() => quitPanel.ActiveSelf, stay.Click, quit.Click);
        quit.AddListener(host.Quit);
        stay.AddListener(() =>
        {
            soundPlayer.Play(SoundNames.ButtonClick);
            quitPanel.SetActive(false);
        });

        var parts = new Parts
        {
            Root = root, Column = col, PlayButton = play.GameObject, BlockPanel = block.GameObject, CoverImage = cover,
            NameText = nameText, AuthorText = authorText, SoundPlayer = soundPlayer, Ads = ads, Background = background,
            Presenter = presenter, Loader = loader, FadePanel = fadePanel, Menu = menuUi, Keys = keys, LevelOpener = levelOpener,
            FreeCoins = freeCoins, Money = money, Strip = songStrip, CustomSongSlot = slot, CustomSongHandle = handle, Music = music,
        };
        scene.CreateObject("Menu Scene").AddComponent<SceneParts>(p => p.Value = parts);

        // ── The custom song panel builds itself into the slot here. ──────────────────────────────
        CustomSongPanel.Build(scene, parts);
    }

    // Shows the chosen song's title each time the loading screen comes up.
    private sealed class LoadingTitle : Component
    {
        private Text? _title;
        private Text? _shown;

        public void Setup(Text title, Text shown) => (_title, _shown) = (title, shown);

        protected internal override void OnEnable()
        {
            if (_title is not null && _shown is not null)
                _shown.Value = _title.Value;
        }
    }

    private sealed class SceneParts : Component
    {
        public Parts? Value { get; set; }
    }

    // ── Helpers ───────────────────────────────────────────────────────────────────────────────────

    /// <summary>A rounded button of any size with a centred label.</summary>
    private static Button Pill(Scene scene, Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize, bool primary)
    {
        var button = MakeButton(scene, parent, name, label, Vector2.Zero, primary);
        var rect = button.GameObject.GetComponent<RectTransform>()!;
        rect.Place(anchor, offset, size);
        button.GameObject.GetComponent<Image>()!.CornerRadius = Math.Min(size.X, size.Y) / 2f;
        var text = button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        text.FontSize = fontSize;
        var textRect = text.GameObject.GetComponent<RectTransform>()!;
        textRect.SizeDelta = new Vector2(size.X, fontSize * 1.3f);
        return button;
    }

    private static Button Round(Scene scene, Transform parent, string name, string label, Vector2 anchor, Vector2 offset, float size,
        Color color)
    {
        var rect = Ui(scene, parent, name).Place(anchor, offset, new Vector2(size, size));
        Picture(rect, color, AccentDeep, size / 2f, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        Label(scene, rect.Transform, "Label", label, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), size * 0.7f, Color.White, width: size);
        return button;
    }

    private static SparkleBurst BuildSparkles(Scene scene, Transform cover)
    {
        const int count = 14;
        var sparks = new Image[count];
        for (var i = 0; i < count; i++)
        {
            var spark = Ui(scene, cover, "Spark").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
            sparks[i] = Picture(spark, Color.White, null, 5f);
        }
        return cover.GameObject.AddComponent<SparkleBurst>(s => s.Setup(sparks, CoverSize * 0.78f, Cyan));
    }

    /// <summary>
    /// The combo symbol standing in the nine-space gap of the combo conditions: the pink "COMBO" badge
    /// of the run's end panels, sized and placed from the measured width of the words around the gap.
    /// </summary>
    private static Image BuildComboIcon(Scene scene, Text explanation)
    {
        var host = scene.Host;
        const string line = "Collect         1000 to unlock";
        const string before = "Collect";
        const string gap = "         ";
        var size = explanation.FontSize;
        var spacing = explanation.Spacing;
        var whole = Measure(host, line, size, spacing);
        var left = Measure(host, before, size, spacing);
        var gapWidth = Measure(host, gap, size, spacing);
        var x = -whole / 2f + left + gapWidth / 2f;
        var width = Math.Max(size * 1.6f, gapWidth - size * 0.4f);
        var rect = Ui(scene, explanation.Transform, "Combo Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f),
            new Vector2(width, size * 1.2f));
        var icon = Picture(rect, Accent, AccentDeep, size * 0.6f);
        Label(scene, rect.Transform, "Label", "COMBO", new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), size * 0.5f, Color.White,
            width: width);
        rect.GameObject.SetActive(false);
        return icon;
    }

    /// <summary>A small padlock: a hollow shackle above a solid body with a keyhole.</summary>
    private static void BuildPadlock(Scene scene, RectTransform rect)
    {
        var size = rect.SizeDelta;
        var shackle = new Vector2(size.X * 0.66f, size.Y * 0.64f);
        Picture(Ui(scene, rect.Transform, "Shackle").Place(new Vector2(0.5f, 1f), new Vector2(0f, -shackle.Y / 2f), shackle), Caption,
            null, shackle.X / 2f);
        var hollow = shackle - new Vector2(size.X * 0.3f, size.Y * 0.22f);
        Picture(Ui(scene, rect.Transform, "Hollow").Place(new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.12f - hollow.Y / 2f),
            hollow), LockCard, null, hollow.X / 2f);
        var body = new Vector2(size.X, size.Y * 0.6f);
        Picture(Ui(scene, rect.Transform, "Body").Place(new Vector2(0.5f, 0f), new Vector2(0f, body.Y / 2f), body), Caption, null,
            size.X * 0.16f);
        var hole = size.X * 0.22f;
        Picture(Ui(scene, rect.Transform, "Keyhole").Place(new Vector2(0.5f, 0f), new Vector2(0f, body.Y / 2f), new Vector2(hole, hole)),
            LockCard, null, hole / 2f);
    }

    private static float Measure(Host host, string text, float size, float spacing)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        return host.Graphics.MeasureText(host.DefaultFont, bytes, size, spacing).X;
    }
}
