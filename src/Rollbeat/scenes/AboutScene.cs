/*
 * Builds the credits screen in one pass when the delegate held by Definition is run. Build makes
 * the services first, then the canvas and its widgets, and last the components, which take those
 * widgets as arguments, so the three stages cannot change places. Team cards and video buttons are
 * laid out by index, and the button arrays go to the Credits component together with the video
 * links and the tracks' names and links. The track list itself is left empty here: Credits is
 * given the grid and the row template that TrackRow describes.
 */
using System.Numerics;
using About;
using Audio;
using GameSettings;
using Info;
using Platform;
using Rollbeat.Content;
using Settings;
using static Rollbeat.Scenes.Widgets;
using Credits = About.AboutScene;

namespace Rollbeat.Scenes;

/// <summary>
/// The credits screen: the team in three groups with their page links, the music tracks with a link
/// each (from the content's track list), the video links and the way home.
/// </summary>
public static class AboutScene
{
    public const string Name = "AboutScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    private const float LoaderDelay = 0.4f;
    /// <summary>
    /// With RowSpacing between them rows step by 42 units, so ten rows take 10 * 40 + 9 * 2 = 418.
    /// </summary>
    private const float RowHeight = 40f;
    private const float RowSpacing = 2f;

    private static readonly PanelStyle TeamCard = new(Panel, PanelBottom, 20f);
    private static readonly ButtonStyle TeamLink = SmallButton(24f, 11f);
    private static readonly ButtonStyle VideoButton = SmallButton(44f, 16f);
    private static readonly ButtonStyle OpenButton = SmallButton(28f, 12f);
    private static readonly PanelStyle TrackFace = new(Color.White.WithAlpha(0.06f), Color.White.WithAlpha(0.02f), 12f);
    private static readonly LabelStyle TrackName = Body with { Size = 15f, Align = TextAlign.Left };
    private static readonly LabelStyle TrackLink = Note with { Size = 10f, Align = TextAlign.Left };

    /// <summary>
    /// Build relies on exactly three entries: it centres the cards on the second one and hands
    /// devLinks[0] to devLinks[2] to Credits by number. With two entries the last index would
    /// throw; a fourth card would stand off to the right at x = 320 and its buttons would reach no
    /// component.
    /// </summary>
    private static readonly (string Role, string Name)[] Team =
    [
        ("GAME & CODE", "The Rollbeat team"),
        ("MUSIC & SOUND", "The Rollbeat band"),
        ("PICTURES", "The Rollbeat studio"),
    ];

    /// <summary>
    /// Three names fill the foot of a card; a fourth would put its button's centre at 72 - 3 * 26 =
    /// -6, below the card's edge.
    /// </summary>
    private static readonly string[] TeamLinkNames = ["GALLERY", "NEWS", "CONTACT"];
    /// <summary>
    /// Keep the count and order of VideoLinks, since the buttons made from these names and those
    /// links are handed to Credits as two parallel arrays.
    /// </summary>
    private static readonly string[] VideoNames = ["TRAILER", "GAMEPLAY", "HOW TO PLAY"];

    /// <summary>The video buttons' links, on the project's page.</summary>
    public static string[] VideoLinks(DeviceInfo device) =>
        [device.ProjectPage + "#trailer", device.ProjectPage + "#gameplay", device.ProjectPage + "#how-to-play"];

    public static SceneDefinition Definition => new(Build);

    // The credits' small pills: a faint face rounded to their height.
    private static ButtonStyle SmallButton(float height, float fontSize) =>
        new(new PanelStyle(Ghost, Color.White.WithAlpha(0.05f), height / 2f), ButtonText.Sized(fontSize));

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        // A missing track list is replaced by a default one, so the names and links can be read
        // below without a null check.
        var tracks = host.Resources.Load<TrackListData>(BuiltInContent.TrackListDataPath) ?? new TrackListData();

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        services.AddComponent<SoundsManager>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        BackgroundMusic(scene);

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var ui = new InterfaceKit(scene);
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        var root = canvasObject.Transform;
        ui.Panel(root, "Background", new PanelStyle(Sky, SkyBottom));
        // The controls hang from the safe area, while the background, loading screen and fade
        // panel hang from the canvas root and are not held inside it.
        var safe = SafeArea(scene, root);

        var homeButton = ui.Button(safe, "Home Button", "<", HomePlace, Home);
        ui.Label(safe, "Title", "CREDITS", Layout.At(Anchor.Top, 0f, -56f, 500f), Heading.Sized(44f));

        // The team: three cards side by side, each with its three page buttons.
        var devLinks = new Button[Team.Length][];
        for (var d = 0; d < Team.Length; d++)
        {
            // Centres fall at x = -160, 0 and 160; cards 150 wide leave 10 between them and span
            // 470, the width of the track list.
            var card = ui.Panel(safe, $"Team {d + 1}", Layout.At(Anchor.Top, (d - 1) * 160f, -190f, 150f, 150f), TeamCard).Transform;
            ui.Label(card, "Role", Team[d].Role, Layout.At(Anchor.Top, 0f, -22f, 146f), Body with { Size = 15f, Color = Accent });
            ui.Label(card, "Name", Team[d].Name, Layout.At(Anchor.Top, 0f, -46f, 146f), Body.Sized(14f));
            devLinks[d] = new Button[TeamLinkNames.Length];
            // The buttons go down from the card's foot at y = 72, 46 and 20; being 24 high, they
            // stay 2 apart.
            for (var k = 0; k < TeamLinkNames.Length; k++)
                devLinks[d][k] = ui.Button(card, $"Team {d + 1} {TeamLinkNames[k]}", TeamLinkNames[k],
                    Layout.At(Anchor.Bottom, 0f, 72f - k * 26f, 120f, 24f), TeamLink);
        }

        ui.Label(safe, "Music Caption", "MUSIC", Layout.At(Anchor.Top, 0f, -290f, 500f), Note.Sized(20f));
        var grid = ui.Element(safe, "Track List", Layout.At(Anchor.Top, 0f, -310f, 470f, 0f));
        // The element has no height of its own, so the pivot at the top makes -310 the list's
        // upper edge, with the rows going down from there.
        grid.Pivot = Anchor.Top;
        grid.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = RowSpacing;

        ui.Label(safe, "Video Caption", "VIDEOS", Layout.At(Anchor.Bottom, 0f, 150f, 500f), Note.Sized(18f));
        var videoButtons = new Button[VideoNames.Length];
        for (var v = 0; v < VideoNames.Length; v++)
            videoButtons[v] = ui.Button(safe, $"Video {v + 1}", VideoNames[v], Layout.At(Anchor.Bottom, (v - 1) * 160f, 108f, 150f, 44f),
                VideoButton);
        ui.Label(safe, "Hint", "ESC  HOME", Layout.At(Anchor.Bottom, 0f, 44f, 500f), Note.Sized(15f));

        FrameRateCounter(scene, safe);
        var (loading, loadingBar) = LoadingScreen(scene, root);
        var fadePanel = FadePanel(scene, root);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var sceneLoader = services.AddComponent(new SceneLoader(soundPlayer, loading, loadingBar, LoaderDelay));
        var screen = scene.CreateObject("About");
        screen.AddComponent(new Credits(new Credits.References
        {
            TrackListInfo = TrackRow(ui), TrackListGrid = grid.Transform, Dev1Links = devLinks[0], Dev2Links = devLinks[1],
            Dev3Links = devLinks[2], YoutubeLinkButtons = videoButtons, TrackNames = tracks.TrackNames, TrackLinks = tracks.TrackLinks,
            YoutubeLinks = VideoLinks(host.Device),
        }));
        screen.AddComponent<AboutSceneUI>(u => u.Setup(homeButton, sceneLoader, fadePanel));
    }

    /// <summary>The template of one track row: the credit line over its link, and an OPEN button on the right.</summary>
    private static Template TrackRow(InterfaceKit ui) => new("Track Row", row =>
    {
        var rect = row.AddComponent<RectTransform>();
        // Only the height is fixed here; the template gives the row no width of its own.
        rect.SizeDelta = new Vector2(0f, RowHeight);
        InterfaceKit.Face(rect, TrackFace);
        // Half of 360 taken from 190 starts both texts 10 from the row's left edge, the name 8
        // above the middle and the link 10 below it.
        var name = ui.Label(row.Transform, "Track Name", "", Layout.At(Anchor.Left, 190f, 8f, 360f), TrackName);
        var link = ui.Label(row.Transform, "Link", "", Layout.At(Anchor.Left, 190f, -10f, 360f), TrackLink);
        var open = ui.Button(row.Transform, "Open", "OPEN", Layout.At(Anchor.Right, -42f, 0f, 70f, 28f), OpenButton);
        // Setup has to run before anyone reads the row, because TrackListInfo's properties throw
        // while their widget is unset.
        row.AddComponent<TrackListInfo>(t => t.Setup(name, link, open));
    });
}
