using System.Numerics;
using Managers;
using Platform;
using Rollbeat.Content;

namespace Rollbeat.Scenes;

/// <summary>
/// The first scene: the track at rest behind the game's name and the loading bar; on the first start it
/// clears an earlier installation's progress, and once what the menu shows first is ready it opens the menu.
/// </summary>
public static class StartScene
{
    public const string Name = "StartScene";

    // Scene values.
    private static readonly Color Sky = Color.FromRgb(0x0B0820);
    private static readonly Color RoadColor = Color.FromRgb(0x1A1538);
    private static readonly Color EdgeGlow = Color.FromRgb(0x33E1FF);
    private static readonly Color BallColor = Color.FromRgb(0xFF3D8B);
    private static readonly Color TitleColor = Color.FromRgb(0xFFFFFF);
    private static readonly Color TitleShadow = Color.FromRgb(0xFF3D8B, 0.55f);
    private static readonly Color TaglineColor = Color.FromRgb(0x9FE9FF);
    private static readonly Color BarTrack = Color.FromRgb(0xFFFFFF, 0.12f);
    private static readonly Color BarFill = Color.FromRgb(0x33E1FF);
    private static readonly float[] RoadX = [-1.5f, 0f, 1.5f];
    private const float RoadWidth = 1.3f;
    private const float RoadLength = 90f;
    // The roads reach from behind the camera to the far distance.
    private const float RoadCentreZ = RoadLength / 2f - 10f;
    private static readonly Vector3 CameraPosition = new(0f, 3.4f, -5.5f);
    private const float CameraPitchDegrees = 16f;

    private static readonly Vector2 TitleAnchor = new(0.5f, 0.76f);
    private static readonly Vector2 TaglineAnchor = new(0.5f, 0.69f);
    private static readonly Vector2 BarAnchor = new(0.5f, 0.1f);
    private static readonly LabelStyle Title = new(88f, TitleColor) { Spacing = 0.06f };
    private static readonly LabelStyle Tagline = new(22f, TaglineColor) { Spacing = 0.06f };
    private static readonly Layout TitlePlace = Line(TitleAnchor, 0f, Title.Size);
    private static readonly PanelStyle Shade = new(Sky, Sky.WithAlpha(0f)) { Blocks = true };
    private static readonly PanelStyle Track = new(BarTrack, null, 9f) { Blocks = true };
    private static readonly PanelStyle Fill = new(BarFill, null, 9f) { Blocks = true };

    public static SceneDefinition Definition => new(Build);

    public static void Build(Scene scene)
    {
        BuildTrack(scene);
        BuildInterface(scene);
    }

    private static void BuildTrack(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.LocalPosition = CameraPosition;
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraPitchDegrees * MathF.PI / 180f);
        var cam = camera.AddComponent<Camera>();
        cam.Background = Sky;
        cam.FieldOfViewDegrees = 55f;
        Widgets.FitCamera(cam);
        var layer = camera.AddComponent<PostProcessLayer>();
        camera.AddComponent<Settings.PpManager>(p => p.Setup(layer));
        scene.CreateObject("Post Processing").AddComponent<PostProcessVolume>();

        var track = scene.CreateObject("Track");
        foreach (var x in RoadX)
        {
            Box(scene, track.Transform, "Road", new Vector3(x, -0.05f, RoadCentreZ), new Vector3(RoadWidth, 0.1f, RoadLength), RoadColor, Color.Black);
        }
        // Glowing lines along the outer edges and between the roads.
        foreach (var x in new[] { -2.25f, -0.75f, 0.75f, 2.25f })
            Box(scene, track.Transform, "Edge", new Vector3(x, 0.01f, RoadCentreZ), new Vector3(0.06f, 0.04f, RoadLength), EdgeGlow * 0.6f, EdgeGlow * 0.4f);

        // The ball waits on road 3, the right-hand road.
        var ball = scene.CreateObject("Ball", track.Transform);
        ball.Transform.LocalPosition = new Vector3(RoadX[2], 0.45f, 1.5f);
        ball.Transform.LocalScale = new Vector3(0.9f);
        var mesh = ball.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveMesh.Sphere;
        mesh.Material.Color = BallColor;
        mesh.Material.EmissionColor = BallColor * 0.2f;
    }

    private static void BuildInterface(Scene scene)
    {
        var ui = new InterfaceKit(scene);
        var canvasObject = scene.CreateObject("Canvas");
        Widgets.MakeCanvas(canvasObject);
        var root = canvasObject.Transform;

        // The sky fades down over the top of the track, behind the name.
        var shade = ui.Element(root, "Top Shade", new Layout(Anchor.Top, Vector2.Zero, Vector2.Zero));
        shade.AnchorMin = new Vector2(0f, 0.55f);
        shade.AnchorMax = Vector2.One;
        shade.SizeDelta = Vector2.Zero;
        InterfaceKit.Face(shade, Shade);
        root = Widgets.SafeArea(scene, root);

        ui.Label(root, "Title Glow", "ROLLBEAT", TitlePlace.Moved(3f, -3f), Title.Coloured(TitleShadow));
        ui.Label(root, "Title", "ROLLBEAT", TitlePlace, Title);
        ui.Label(root, "Tagline", "ROLL TO THE BEAT OF ANY SONG", Line(TaglineAnchor, 0f, Tagline.Size), Tagline);

        var track = ui.Panel(root, "Loading Bar", new Layout(BarAnchor, Vector2.Zero, new Vector2(380f, 18f)), Track);
        var fillImage = ui.Panel(track.Transform, "Fill", Fill);
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        var label = ui.Label(root, "Loading Label", "", Line(BarAnchor, 30f, 18f), Tagline.Sized(18f));

        // The bar follows the readying of what the menu shows first (its pictures, from their cache or
        // painted on a first start, and its sounds), on a background task; the menu's load begins once
        // that is done and the start scene's half second is over. The songs are made in the background
        // once the menu is up, the chosen one first, and nothing waits for them.
        var host = scene.Host;
        var screen = scene.CreateObject("Start Screen").AddComponent<StartScreen>();
        var library = host.Resources.Load<ContentLibrary>(BuiltInContent.LibraryPath);
        MenuReadying? readying = null;
        if (library is null)
        {
            screen.Setup(fillImage, label, static () => 1f);
        }
        else
        {
            var custom = Constants.PreferenceFlags.GetFlag(host.Prefs, Constants.SaveRepo.IsCustomLevel);
            var chosen = custom ? 0 : Math.Clamp(host.Prefs.GetInt(Constants.SaveRepo.MelodyNumber, 0), 0, ContentLibrary.SongCount - 1);
            readying = new MenuReadying(host, library, chosen, custom);
            screen.Setup(fillImage, label, readying.Progress, readying.Cancel);
        }
        // The pictures go to the GPU here, in the start scene's wait, not in the menu's first frame.
        var upload = readying is null ? null : screen.GameObject.AddComponent<PictureUpload>(u => u.Setup(readying));
        // After the screen, so the bar it has just shown empty is the one the loader starts from. The
        // menu's load waits for the work, not for the bar's glide to reach the end.
        screen.GameObject.AddComponent<IntroScene>(i => i.Setup(fillImage, upload is null ? null : () => upload.IsDone));
    }

    private static void Box(Scene scene, Transform parent, string name, Vector3 position, Vector3 size, Color color, Color emission)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveMesh.Cube;
        mesh.Material.Color = color;
        mesh.Material.EmissionColor = emission;
    }

    // A line of text across the screen, its box a little taller than the letters.
    private static Layout Line(Vector2 anchor, float y, float size) => new(anchor, new Vector2(0f, y), new Vector2(520f, size * 1.4f));
}
