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
public static partial class MenuScene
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
    private static readonly Color MarkBottom = Color.FromRgb(0x1D8FB0);
    private static readonly Color Hidden = Color.White.WithAlpha(0f);

    // The pill buttons, each a size and a look, and the styles of the labels and faces of the rest.
    private static readonly PillButton SettingsPill = Pill(Secondary, 18f, 152f, 52f);
    private static readonly PillButton ArrowPill = Pill(Secondary, 34f, 56f, 96f);
    private static readonly PillButton PlayPill = Pill(Primary, 36f, 300f, 86f);
    // The price tag takes the button's right end, so the word moves left of centre.
    private static readonly PillButton BuyPill = Pill(Primary, 22f, 240f, 70f, labelX: -40f);
    private static readonly PillButton NavPill = Pill(Secondary, 20f, 160f, 58f);
    private static readonly PillButton AchievementsPill = Pill(Secondary, 17f, 172f, 58f);
    private static readonly PillButton WatchPill = Pill(Primary, 28f, 280f, 70f);
    private static readonly PillButton ClosePill = Pill(Secondary, 20f, 200f, 54f);
    private static readonly PillButton OkPill = Pill(Primary, 26f, 200f, 60f);
    private static readonly PillButton QuitPill = Pill(Primary, 24f, 164f, 60f);
    private static readonly PillButton StayPill = Pill(Secondary, 24f, 164f, 60f);
    private const float FreeButtonSize = 42f;
    private static readonly ButtonStyle FreeButton = new(new PanelStyle(Accent, AccentDeep, FreeButtonSize / 2f),
        ButtonText.Sized(FreeButtonSize * 0.7f)) { LabelOffset = new Vector2(0f, 2f) };

    private static readonly LabelStyle Coins = Body.Sized(26f).Coloured(Gold).Aligned(TextAlign.Left);
    private static readonly LabelStyle GameTitle = Heading.Sized(40f);
    private static readonly LabelStyle PreparingLine = Body.Sized(14f);
    private static readonly LabelStyle SongTitle = Heading.Sized(34f) with { Outline = 0.2f };
    private static readonly LabelStyle SongArtist = Note.Sized(18f);
    private static readonly LabelStyle SongBest = Heading.Sized(22f).Coloured(Gold) with { Outline = 0.2f };
    private static readonly LabelStyle FlawlessLine = Body.Sized(15f).Coloured(Sky);
    private static readonly LabelStyle TileNumber = Body.Sized(18f) with { Outline = 0.45f };
    private static readonly LabelStyle LockTitle = Note.Sized(14f).Aligned(TextAlign.Left);
    private static readonly LabelStyle Price = Body.Sized(22f).Coloured(Gold).Aligned(TextAlign.Left) with { Outline = 0.3f };
    private static readonly LabelStyle WarningLine = Body.Sized(20f);
    private static readonly LabelStyle FreeTitle = Heading.Sized(36f).Coloured(Gold);
    private static readonly LabelStyle Offer = Body.Sized(19f);
    private static readonly LabelStyle TriesLine = Note.Sized(15f);
    private static readonly LabelStyle PopupTitle = Heading.Sized(36f);
    private static readonly LabelStyle Reward = Heading.Sized(38f).Coloured(Gold);
    private static readonly LabelStyle AdsTitle = Body.Sized(26f);
    private static readonly LabelStyle CardHint = Note.Sized(17f);
    private static readonly LabelStyle QuitTitle = Heading.Sized(30f);
    private static readonly LabelStyle LoadingSong = Heading.Sized(30f) with { Outline = 0.2f };

    private static readonly PanelStyle BackdropFace = new(Sky);
    private static readonly PanelStyle SongPicture = new(Hidden);
    private static readonly PanelStyle ShadeFace = new(Shade, ShadeBottom);
    private static readonly PanelStyle BalanceFace = new(Color.Black.WithAlpha(0.35f), null, 26f);
    private static readonly PanelStyle RippleFace = new(Color.White, null, FreeButtonSize / 2f);
    private static readonly PanelStyle CoverRipple = new(Hidden, null, 34f);
    private static readonly PanelStyle SparkFace = new(Color.White, null, 5f);
    // Pictures draw with square corners, so the frame's corners stay tight enough to hold them
    // evenly on every side.
    private static readonly PanelStyle CoverGlow = new(Cyan.WithAlpha(0.08f), null, CoverBorder + 10f);
    private static readonly PanelStyle CoverFrame = new(Color.White.WithAlpha(0.18f), null, CoverBorder + 4f);
    private static readonly PanelStyle CoverFace = new(Color.White);
    private static readonly PanelStyle PreparingFace = new(Sky.WithAlpha(0.82f), null, PreparingMarkSize.Y / 2f);
    private static readonly PanelStyle PreparingFill = new(Cyan.WithAlpha(0.4f), null, PreparingMarkSize.Y / 2f - 3f);
    private static readonly PanelStyle FlawlessFace = new(Cyan, MarkBottom, 13f);
    private static readonly PanelStyle MarkerFace = new(Cyan, MarkBottom, 14f);
    private static readonly PanelStyle TileFace = new(Color.White, null, 10f) { Blocks = true };
    private static readonly PanelStyle BlockFace = new(LockCard, null, 28f) { Blocks = true };
    private static readonly PanelStyle LockTagFace = new(Color.Black.WithAlpha(0.24f), null, LockTagSize.Y / 2f);
    private static readonly PanelStyle PriceTagFace = new(Color.Black.WithAlpha(0.22f), null, 23f);
    private static readonly PanelStyle WarningFace = new(Danger, DangerDeep, 24f);
    private static readonly PanelStyle ReminderFace = new(Accent, AccentDeep, 9f);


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
    public static Parts? Of(Scene scene) => SceneParts.Of<Parts>(scene, "Menu Scene");

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var ui = new InterfaceKit(scene);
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

        var backdrop = ui.Panel(root, "Backdrop Colour", BackdropFace);
        var pictures = ui.Element(root, "Song Pictures", Layout.Centred(0f, 0f, ReferenceResolution.X, ReferenceResolution.Y));
        pictures.GameObject.AddComponent<CoverFit>(f => f.Setup(canvas, ReferenceResolution.X / ReferenceResolution.Y));
        var songPictures = new Image[SongCount];
        for (var i = 0; i < SongCount; i++)
            songPictures[i] = ui.Panel(pictures.Transform, $"Song Picture {i + 1}", SongPicture);
        var customPicture = ui.Panel(pictures.Transform, "Custom Song Picture", SongPicture);
        ui.Panel(root, "Shade", ShadeFace);

        var column = ui.Element(SafeArea(scene, root), "Column", Layout.At(Anchor.Bottom, 0f, 0f, ColumnWidth, 0f));
        column.AnchorMax = Anchor.Top;
        var col = column.Transform;

        // Top bar: the balance with the free-coins button, and the settings.
        var balance = ui.Panel(col, "Balance", Layout.At(Anchor.TopLeft, 112f, TopBarY, 184f, 52f), BalanceFace).Transform;
        CoinPicture(scene, ui.Element(balance, "Coin", Layout.At(Anchor.Left, 28f, 0f, 30f, 30f)));
        var coinsText = ui.Label(balance, "Coins", "0", Layout.At(Anchor.Left, 96f, 0f, 90f), Coins);
        var freeAt = Layout.At(Anchor.Right, -26f, 0f, FreeButtonSize, FreeButtonSize);
        var freeRing = ui.Panel(balance, "Free Coins Ripple", freeAt, RippleFace);
        var openFree = ui.Button(balance, "Free Coins Button", "+", freeAt, FreeButton);
        var settings = ui.Button(col, "Settings Button", "SETTINGS", SettingsPill.At(Anchor.TopRight, -92f, TopBarY), SettingsPill.Style);

        ui.Label(col, "Title", "ROLLBEAT", Layout.Centred(0f, TitleY, 500f), GameTitle);

        // The chosen song.
        var coverRect = ui.Element(col, "Cover", Layout.Centred(0f, CoverY, CoverSize, CoverSize));
        var coverSide = coverRect.Transform;
        var ripple = ui.Panel(coverSide, "Cover Ripple", CoverRipple);
        var sparkles = BuildSparkles(ui, coverSide);
        ui.Panel(coverSide, "Cover Glow", CoverGlow, inset: -CoverBorder - 6f);
        ui.Panel(coverSide, "Cover Frame", CoverFrame, inset: -CoverBorder);
        var cover = ui.Panel(coverSide, "Cover Image", CoverFace);
        // A song still being made (a first start renders them) says so on its card, with how far it is.
        var preparing = ui.Panel(coverSide, "Preparing Mark",
            Layout.At(Anchor.Bottom, 0f, PreparingMarkY, PreparingMarkSize.X, PreparingMarkSize.Y), PreparingFace).GameObject;
        var preparingFill = ui.Panel(preparing.Transform, "Fill", PreparingFill, inset: 3f);
        preparingFill.FillMethod = FillMethod.Horizontal;
        preparingFill.FillAmount = 0f;
        var preparingText = ui.Label(preparing.Transform, "Label", "PREPARING 0%", Layout.Centred(0f, 1f, PreparingMarkSize.X), PreparingLine);
        var previous = ui.Button(col, "Previous Song Button", "<", ArrowPill.At(Anchor.Centre, -ArrowX, CoverY), ArrowPill.Style);
        var next = ui.Button(col, "Next Song Button", ">", ArrowPill.At(Anchor.Centre, ArrowX, CoverY), ArrowPill.Style);
        var nameText = ui.Label(col, "Song Title", "", Layout.Centred(0f, SongTitleY, 500f), SongTitle);
        var authorText = ui.Label(col, "Song Artist", "", Layout.Centred(0f, ArtistY, 500f), SongArtist);
        var bestText = ui.Label(col, "Song Best", "", Layout.Centred(0f, BestY, 500f), SongBest);
        var flawless = ui.Panel(col, "Flawless Mark", Layout.Centred(0f, BestY - 29f, 112f, 24f), FlawlessFace).GameObject;
        ui.Label(flawless.Transform, "Label", "FLAWLESS", Layout.Centred(0f, 0f, 110f), FlawlessLine);

        var strip = ui.Element(col, "Song Strip", Layout.Centred(0f, StripY, ColumnWidth, 60f));
        var marker = ui.Element(strip.Transform, "Chosen Marker", Layout.Centred(0f, 0f, TileSize + 10f, TileSize + 10f));
        InterfaceKit.Face(marker, MarkerFace);
        var songButtons = new Button[SongCount];
        var tileCovers = new Image[SongCount];
        for (var i = 0; i < SongCount; i++)
        {
            var x = (i - (SongCount - 1) / 2f) * TileSpacing;
            var tile = ui.Panel(strip.Transform, $"Song {i + 1}", Layout.Centred(x, 0f, TileSize, TileSize), TileFace);
            tile.Texture = melodyData is not null && i < melodyData.MelodyInfo.Length ? melodyData.MelodyInfo[i].Sprite : null;
            if (tile.Texture is null)
                tile.BottomColor = Tile;
            tileCovers[i] = tile;
            songButtons[i] = tile.GameObject.AddComponent<Button>();
            ui.Label(tile.Transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Layout.Centred(0f, 0f, TileSize), TileNumber);
        }

        // Play, or the lock with its condition and price.
        var play = ui.Button(col, "Play Button", "PLAY", PlayPill.At(Anchor.Centre, 0f, PlayY), PlayPill.Style);
        var playLabel = play.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        var block = ui.Panel(col, "Block Panel", Layout.Centred(0f, PlayY, BlockCardSize.X, BlockCardSize.Y), BlockFace).GameObject;
        // A small "locked" tag in the corner, level with a condition raised above a price.
        var lockRow = ui.Panel(block.Transform, "Lock Row",
            Layout.At(Anchor.TopLeft, 22f + LockTagSize.X / 2f, LockRowY, LockTagSize.X, LockTagSize.Y), LockTagFace).Transform;
        BuildPadlock(ui, ui.Element(lockRow, "Padlock", Layout.At(Anchor.Left, 20f, 1f, 14f, 17f)));
        ui.Label(lockRow, "Lock Title", "LOCKED", Layout.At(Anchor.Left, 66f, 0f, 70f), LockTitle);
        // Alone, the condition sits where the buy button would be; raised above a price it stands level
        // with the tag.
        var explanation = ui.Label(block.Transform, "Explanation", "",
            new Layout(new Vector2(0.5f, ExplanationAnchorY), Vector2.Zero, new Vector2(420f, 0f)), Body);
        var comboIcon = BuildComboIcon(ui, explanation);
        var buy = ui.Button(block.Transform, "Buy Button", "UNLOCK", BuyPill.At(Anchor.Bottom, 0f, BuyButtonY), BuyPill.Style);
        var priceTag = ui.Panel(buy.Transform, "Price Tag", Layout.At(Anchor.Right, -58f, 0f, 98f, 46f), PriceTagFace).Transform;
        CoinPicture(scene, ui.Element(priceTag, "Coin", Layout.At(Anchor.Left, 20f, 0f, 24f, 24f)));
        var cost = ui.Label(priceTag, "Price", "", Layout.At(Anchor.Left, 64f, 0f, 56f), Price);
        // The notice covers the card's title row for its moment, clear of the condition and the button.
        var warning = ui.Panel(col, "Coins Warning", Layout.Centred(0f, PlayY + BlockCardSize.Y / 2f + LockRowY, 320f, 44f), WarningFace)
            .GameObject;
        ui.Label(warning.Transform, "Label", "NOT ENOUGH COINS", Layout.Centred(0f, 0f, 500f), WarningLine);
        warning.SetActive(false);

        // The strip kept free for the custom song panel's handle.
        var handle = ui.Element(col, "Custom Song Handle Slot", Layout.Centred(0f, HandleY, ColumnWidth, 56f));

        // Bottom buttons.
        var shop = ui.Button(col, "Shop Button", "SHOP", NavPill.At(Anchor.Bottom, -172f, NavY), NavPill.Style);
        var achievements = ui.Button(col, "Achievements Button", "ACHIEVEMENTS",
            AchievementsPill.At(Anchor.Bottom, 0f, NavY), AchievementsPill.Style);
        // A dot on the button while a completed achievement's reward waits to be claimed.
        var reminder = ui.Panel(achievements.Transform, "Reward Reminder", Layout.At(Anchor.TopRight, -14f, -10f, 18f, 18f), ReminderFace);
        scene.CreateObject("Achievements Checker", services.Transform)
            .AddComponent<global::Achievements.AchievementsChecker>(c => c.Setup(reminder.GameObject));
        var credits = ui.Button(col, "Credits Button", "CREDITS", NavPill.At(Anchor.Bottom, 172f, NavY), NavPill.Style);

        var slot = ui.Element(root, "Custom Song Slot");

        // Panels over everything.
        var (freePanel, freeCard) = PanelCard(ui, root, "Free Coins Panel", PanelCardSize);
        ui.Label(freeCard, "Title", "FREE COINS", Layout.At(Anchor.Top, 0f, -52f, 500f), FreeTitle);
        CoinPicture(scene, ui.Element(freeCard, "Coin", Layout.At(Anchor.Top, 0f, -118f, 56f, 56f)));
        ui.Label(freeCard, "Offer", $"Watch a short advert for {FreeCoins.Reward} coins", Layout.Centred(0f, 18f, 420f), Offer);
        var triesText = ui.Label(freeCard, "Tries Left", "", Layout.Centred(0f, -14f, 420f), TriesLine);
        var watch = ui.Button(freeCard, "Watch Ad Button", "WATCH", WatchPill.At(Anchor.Bottom, 0f, 122f), WatchPill.Style);
        var closeFree = ui.Button(freeCard, "Close Free Coins Button", "CLOSE", ClosePill.At(Anchor.Bottom, 0f, 46f), ClosePill.Style);
        freePanel.SetActive(false);

        var (popup, popupCard) = PanelCard(ui, root, "Free Coins Popup", new Vector2(400f, 280f));
        ui.Label(popupCard, "Title", "NICE!", Layout.At(Anchor.Top, 0f, -50f, 500f), PopupTitle);
        CoinPicture(scene, ui.Element(popupCard, "Coin", Layout.Centred(-70f, 8f, 40f, 40f)));
        ui.Label(popupCard, "Reward", $"+{FreeCoins.Reward}", Layout.Centred(22f, 8f, 140f), Reward);
        var closePopup = ui.Button(popupCard, "Close Popup Button", "OK", OkPill.At(Anchor.Bottom, 0f, 54f), OkPill.Style);
        popup.SetActive(false);

        var (adsError, adsCard) = PanelCard(ui, root, "Ads Error Panel", new Vector2(420f, 260f));
        ui.Label(adsCard, "Title", "NO ADVERT RIGHT NOW", Layout.At(Anchor.Top, 0f, -50f, 500f), AdsTitle);
        ui.Label(adsCard, "Hint", "Check your connection and try again", Layout.Centred(0f, 8f, 400f), CardHint);
        var closeAds = ui.Button(adsCard, "Close Ads Error Button", "OK", OkPill.At(Anchor.Bottom, 0f, 50f), OkPill.Style);
        adsError.SetActive(false);

        // Esc with nothing open asks before the game closes: a player backing out of panels can press once too often.
        var (quitPanel, quitCard) = PanelCard(ui, root, "Quit Panel", new Vector2(420f, 236f));
        ui.Label(quitCard, "Title", "LEAVE ROLLBEAT?", Layout.At(Anchor.Top, 0f, -52f, 500f), QuitTitle);
        ui.Label(quitCard, "Hint", "Your coins and songs are kept", Layout.At(Anchor.Top, 0f, -94f, 380f), CardHint);
        var quit = ui.Button(quitCard, "Quit Button", "QUIT", QuitPill.At(Anchor.Bottom, -92f, 56f), QuitPill.Style);
        var stay = ui.Button(quitCard, "Stay Button", "STAY", StayPill.At(Anchor.Bottom, 92f, 56f), StayPill.Style);
        quitPanel.SetActive(false);

        var (loadingScreen, loadingBar) = LoadingScreen(scene, root);
        // A run that waits for its song says which one it is waiting for.
        var loadingSong = ui.Label(loadingScreen.Transform, "Song", "", new Layout(new Vector2(0.5f, 0.14f), new Vector2(0f, 80f),
            new Vector2(440f, 0f)), LoadingSong);
        loadingScreen.AddComponent(new LoadingTitle(nameText, loadingSong));
        var fadePanel = FadePanel(scene, root);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var menu = scene.CreateObject("Menu");
        var money = canvasObject.AddComponent<MoneyPresenter>(m => m.Setup(coinsText));
        var loader = menu.AddComponent(new SceneLoader(soundPlayer, loadingScreen, loadingBar, LoaderDelay));
        var ads = menu.AddComponent<AdsPresenter>(a => a.Setup(soundPlayer, adsError, closeAds));
        backdrop.GameObject.AddComponent(
            new BackgroundColor(new BackgroundColor.References { BgImage = backdrop, Interval = BackdropColourSeconds }));
        var background = pictures.GameObject.AddComponent<MenuBackground>(b => b.Setup(backgrounds, songPictures, customPicture));
        var presenter = menu.AddComponent(new MelodyInfoPresenter(new MelodyInfoPresenter.References
        {
            Melody = preview, AudioMixer = host.Mixer, FadeMixerGroup = fade, MelodyData = melodyData, MelodyNameText = nameText,
            MelodyAuthorText = authorText, MelodyCoverImage = cover, MelodyEffects = [sparkles], FadeTime = PreviewFadeSeconds,
            BestText = bestText, FlawlessMark = flawless,
        }));
        if (host.Resources.Load<ISongSupply>(Rollbeat.Content.BuiltInContent.LibraryPath) is { } songs)
        {
            presenter.SetupSongs(songs, preparing, preparingFill, preparingText);
            services.AddComponent<SongPreparation>(p => p.Setup(songs, SongCount));
        }
        else
        {
            preparing.SetActive(false);
        }
        var levelOpener = menu.AddComponent(new LevelOpener(new LevelOpener.References
        {
            TapToPlayButton = play.GameObject, BlockPanel = block, ExplanationText = explanation, LevelCostText = cost,
            BuyButton = buy, ComboIcon = comboIcon, SoundPlayer = soundPlayer, MoneyPresenter = money,
            CoinsWarningPanel = warning,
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
            Root = root, Column = col, PlayButton = play.GameObject, BlockPanel = block, CoverImage = cover,
            NameText = nameText, AuthorText = authorText, SoundPlayer = soundPlayer, Ads = ads, Background = background,
            Presenter = presenter, Loader = loader, FadePanel = fadePanel, Menu = menuUi, Keys = keys, LevelOpener = levelOpener,
            FreeCoins = freeCoins, Money = money, Strip = songStrip, CustomSongSlot = slot, CustomSongHandle = handle, Music = music,
        };
        SceneParts.Keep(scene, "Menu Scene", parts);

        // ── The custom song panel builds itself into the slot here. ──────────────────────────────
        CustomSongPanel.Build(scene, parts);
    }

    // ── Helpers ───────────────────────────────────────────────────────────────────────────────────

    /// <summary>A pill button's size and look.</summary>
    private sealed record PillButton(ButtonStyle Style, Vector2 Size)
    {
        public Layout At(Vector2 anchor, float x, float y) => Layout.At(anchor, x, y, Size.X, Size.Y);
    }

    // A pill of any size: round ends, and the standard label's letter spacing at its own text size.
    private static PillButton Pill(ButtonStyle kind, float textSize, float width, float height, float labelX = 0f) => new(kind with
    {
        Face = kind.Face with { CornerRadius = MathF.Min(width, height) / 2f },
        Label = kind.Label.Sized(textSize) with { Spacing = kind.Label.Size * kind.Label.Spacing / textSize },
        LabelOffset = new Vector2(labelX, 0f),
    }, new Vector2(width, height));

    // A dimmed full-screen panel with its card.
    private static (GameObject Panel, Transform Card) PanelCard(InterfaceKit ui, Transform root, string name, Vector2 size)
    {
        var panel = ui.Panel(root, name, Dimmer).GameObject;
        return (panel, ui.Panel(panel.Transform, "Card", Layout.Centred(0f, 0f, size.X, size.Y), CardFace).Transform);
    }
}
