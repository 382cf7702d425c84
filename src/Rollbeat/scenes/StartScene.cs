using System.Numerics;
using Managers;
using Platform;
using Rollbeat.Content;

namespace Rollbeat.Scenes;

/// <summary>
/// The first scene: the track at rest behind the game's name and the loading bar; on the first start it
/// clears an earlier installation's progress, and once the content is ready it opens the menu.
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
        var canvasObject = scene.CreateObject("Canvas");
        Widgets.MakeCanvas(canvasObject);
        var root = canvasObject.Transform;

        var shade = Ui(scene, root, "Top Shade").Place(new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        shade.AnchorMin = new Vector2(0f, 0.55f);
        shade.AnchorMax = Vector2.One;
        shade.SizeDelta = Vector2.Zero;
        var shadeImage = shade.GameObject.AddComponent<Image>();
        shadeImage.Color = Sky;
        shadeImage.BottomColor = Sky.WithAlpha(0f);
        root = Widgets.SafeArea(scene, root);

        TextAt(scene, root, "Title Glow", "ROLLBEAT", new Vector2(0.5f, 0.76f), new Vector2(3f, -3f), 88f, TitleShadow);
        TextAt(scene, root, "Title", "ROLLBEAT", new Vector2(0.5f, 0.76f), Vector2.Zero, 88f, TitleColor);
        TextAt(scene, root, "Tagline", "ROLL TO THE BEAT OF ANY SONG", new Vector2(0.5f, 0.69f), Vector2.Zero, 22f, TaglineColor);

        var track = Ui(scene, root, "Loading Bar").Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(380f, 18f));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = BarTrack;
        trackImage.CornerRadius = 9f;
        var fill = Ui(scene, track.Transform, "Fill").Stretch();
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = BarFill;
        fillImage.CornerRadius = 9f;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        var label = TextAt(scene, root, "Loading Label", "", new Vector2(0.5f, 0.1f), new Vector2(0f, 30f), 18f, TaglineColor);

        // The bar follows the readying of the built-in songs (a check of the cache, and on the first
        // start or after the songs changed their rendering) and of the menu's pictures, on a
        // background task; the menu's load begins once they are ready.
        var host = scene.Host;
        var screen = scene.CreateObject("Start Screen").AddComponent<StartScreen>();
        var library = host.Resources.Load<ContentLibrary>(BuiltInContent.LibraryPath);
        if (library is null)
        {
            screen.Setup(fillImage, label, static () => 1f);
        }
        else
        {
            var readying = new Readying(host, library);
            screen.Setup(fillImage, label, readying.Progress, readying.Cancel);
        }
        // After the screen, so the bar it has just shown empty is the one the loader starts from.
        screen.GameObject.AddComponent<IntroScene>(i => i.Setup(fillImage, () => screen.IsFinished));
    }

    /// <summary>
    /// The songs first, then the menu's assets loaded into the resources, so the menu opens at once.
    /// Nothing on the main thread asks the resources for anything while this runs: the menu's load
    /// waits for it to finish.
    /// </summary>
    private sealed class Readying
    {
        // The songs are nearly all of the work on a first start; the menu's assets the rest.
        private const float SongsShare = 0.9f;
        private readonly BackgroundTask _task;
        private float _progress;

        public Readying(Host host, ContentLibrary library)
        {
            var assets = MenuScene.Assets.ToArray();
            _task = host.Tasks.Run(token =>
            {
                try
                {
                    library.PrepareAll(f => Report(f * SongsShare), token);
                    for (var i = 0; i < assets.Length; i++)
                    {
                        token.ThrowIfCancellationRequested();
                        host.Resources.Load<object>(assets[i]);
                        Report(SongsShare + (1f - SongsShare) * (i + 1) / assets.Length);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The game still runs: whatever is not ready is made when it is first used.
                    Log.Line($"Could not ready the built-in content: {e.GetBaseException().Message}");
                }
            });
        }

        /// <summary>0..1, exactly 1 once the work has ended.</summary>
        public float Progress() => _task.IsCompleted ? 1f : Math.Min(Volatile.Read(ref _progress), 0.999f);

        public void Cancel() => _task.Cancel();

        private void Report(float value)
        {
            // Workers report from several threads; the figure only grows.
            float seen;
            do
            {
                seen = Volatile.Read(ref _progress);
                if (value <= seen)
                    return;
            }
            while (Interlocked.CompareExchange(ref _progress, value, seen) != seen);
        }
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

    private static RectTransform Ui(Scene scene, Transform parent, string name) =>
        scene.CreateObject(name, parent).AddComponent<RectTransform>();

    private static Text TextAt(Scene scene, Transform parent, string name, string value, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var rect = Ui(scene, parent, name).Place(anchor, offset, new Vector2(520f, size * 1.4f));
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Spacing = size * 0.06f;
        return text;
    }
}
