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
    private const float RowHeight = 40f;
    private const float RowSpacing = 2f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static readonly (string Role, string Name)[] Team =
    [
        ("GAME & CODE", "The Rollbeat team"),
        ("MUSIC & SOUND", "The Rollbeat band"),
        ("PICTURES", "The Rollbeat studio"),
    ];

    private static readonly string[] TeamLinkNames = ["GALLERY", "NEWS", "CONTACT"];
    private static readonly string[] VideoNames = ["TRAILER", "GAMEPLAY", "HOW TO PLAY"];

    /// <summary>The video buttons' links, on the project's page.</summary>
    public static string[] VideoLinks(DeviceInfo device) =>
        [device.ProjectPage + "#trailer", device.ProjectPage + "#gameplay", device.ProjectPage + "#how-to-play"];

    public static SceneDefinition Definition => new(Build);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var tracks = host.Resources.Load<TrackListData>(BuiltInContent.TrackListDataPath) ?? new TrackListData();

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        services.AddComponent<SoundsManager>();
        var soundPlayer = scene.CreateObject("Sound Player", services.Transform).AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        BackgroundMusic(scene);

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var canvasObject = scene.CreateObject("Canvas");
        MakeCanvas(canvasObject);
        var root = canvasObject.Transform;
        Picture(Ui(scene, root, "Background").Stretch(), Sky, SkyBottom);
        var safe = SafeArea(scene, root);

        var home = Ui(scene, safe, "Home Button").Place(new Vector2(0f, 1f), new Vector2(52f, -56f), new Vector2(64f, 64f));
        Picture(home, Ghost, Color.White.WithAlpha(0.06f), 32f, raycast: true);
        var homeButton = home.GameObject.AddComponent<Button>();
        Label(scene, home.Transform, "Glyph", "<", Centre, new Vector2(0f, 2f), 32f, Color.White, width: 64f);
        Label(scene, safe, "Title", "CREDITS", Top, new Vector2(0f, -56f), 44f, Color.White, outline: 0.25f);

        // The team: three cards side by side, each with its three page buttons.
        var devLinks = new Button[Team.Length][];
        for (var d = 0; d < Team.Length; d++)
        {
            var card = Ui(scene, safe, $"Team {d + 1}").Place(Top, new Vector2((d - 1) * 160f, -190f), new Vector2(150f, 150f));
            Picture(card, Panel, PanelBottom, 20f);
            Label(scene, card.Transform, "Role", Team[d].Role, Top, new Vector2(0f, -22f), 15f, Accent, width: 146f);
            Label(scene, card.Transform, "Name", Team[d].Name, Top, new Vector2(0f, -46f), 14f, Color.White, width: 146f);
            devLinks[d] = new Button[TeamLinkNames.Length];
            for (var k = 0; k < TeamLinkNames.Length; k++)
                devLinks[d][k] = SmallButton(scene, card.Transform, $"Team {d + 1} {TeamLinkNames[k]}", TeamLinkNames[k],
                    new Vector2(0.5f, 0f), new Vector2(0f, 72f - k * 26f), new Vector2(120f, 24f), 11f);
        }

        Label(scene, safe, "Music Caption", "MUSIC", Top, new Vector2(0f, -290f), 20f, Caption);
        var grid = Ui(scene, safe, "Track List").Place(Top, new Vector2(0f, -310f), new Vector2(470f, 0f));
        grid.Pivot = new Vector2(0.5f, 1f);
        grid.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = RowSpacing;

        Label(scene, safe, "Video Caption", "VIDEOS", new Vector2(0.5f, 0f), new Vector2(0f, 150f), 18f, Caption);
        var videoButtons = new Button[VideoNames.Length];
        for (var v = 0; v < VideoNames.Length; v++)
            videoButtons[v] = SmallButton(scene, safe, $"Video {v + 1}", VideoNames[v], new Vector2(0.5f, 0f),
                new Vector2((v - 1) * 160f, 108f), new Vector2(150f, 44f), 16f);
        Label(scene, safe, "Hint", "ESC  HOME", new Vector2(0.5f, 0f), new Vector2(0f, 44f), 15f, Caption);

        FrameRateCounter(scene, safe);
        var (loading, loadingBar) = LoadingScreen(scene, root);
        var fadePanel = FadePanel(scene, root);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var sceneLoader = services.AddComponent<SceneLoader>(l => l.Setup(soundPlayer, loading, loadingBar, LoaderDelay));
        var screen = scene.CreateObject("About");
        screen.AddComponent<Credits>(c => c.Setup(TrackRow(scene), grid.Transform, devLinks[0], devLinks[1], devLinks[2], videoButtons,
            tracks.TrackNames, tracks.TrackLinks, VideoLinks(host.Device)));
        screen.AddComponent<AboutSceneUI>(u => u.Setup(homeButton, sceneLoader, fadePanel));
    }

    /// <summary>The template of one track row: the credit line over its link, and an OPEN button on the right.</summary>
    private static Template TrackRow(Scene scene) => new("Track Row", row =>
    {
        var rect = row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(0f, RowHeight);
        Picture(rect, Color.White.WithAlpha(0.06f), Color.White.WithAlpha(0.02f), 12f);
        var name = Label(scene, row.Transform, "Track Name", "", new Vector2(0f, 0.5f), new Vector2(190f, 8f), 15f, Color.White, width: 360f,
            align: TextAlign.Left);
        var link = Label(scene, row.Transform, "Link", "", new Vector2(0f, 0.5f), new Vector2(190f, -10f), 10f, Caption, width: 360f,
            align: TextAlign.Left);
        var open = SmallButton(scene, row.Transform, "Open", "OPEN", new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(70f, 28f), 12f);
        row.AddComponent<TrackListInfo>(t => t.Setup(name, link, open));
    });

    private static Button SmallButton(Scene scene, Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize)
    {
        var rect = Ui(scene, parent, name).Place(anchor, position, size);
        Picture(rect, Ghost, Color.White.WithAlpha(0.05f), size.Y / 2f, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        Label(scene, rect.Transform, "Label", label, Centre, Vector2.Zero, fontSize, Color.White, width: size.X);
        return button;
    }
}
