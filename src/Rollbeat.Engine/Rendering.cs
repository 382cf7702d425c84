using System.Numerics;

namespace Platform;

/// <summary>Surface colours of a mesh, by the names the game's content uses.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";

    public Color Color { get; set; } = Color.White;
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>The picture on the surface ("_MainTex"), tinted by <see cref="Color"/>; none is plain.</summary>
    public Texture? MainTexture { get; set; }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: Color = value; break;
            case EmissionProperty: EmissionColor = value; break;
            default: throw new ArgumentException($"Unknown colour property {property}", nameof(property));
        }
    }

    public void SetTexture(string property, Texture? value)
    {
        if (property != MainTextureProperty)
            throw new ArgumentException($"Unknown texture property {property}", nameof(property));
        MainTexture = value;
    }

    public Color GetColor(string property) => property switch
    {
        ColorProperty => Color,
        EmissionProperty => EmissionColor,
        _ => throw new ArgumentException($"Unknown colour property {property}", nameof(property)),
    };
}

/// <summary>Draws a primitive mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;
    public Material Material { get; set; } = new();

    protected internal override void Awake() => Host.Renderer.Meshes.Add(this);
    protected internal override void OnDestroy() => Host.Renderer.Meshes.Remove(this);
}

/// <summary>The scene's perspective camera: it looks from its position along its forward (+z) axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfViewDegrees { get; set; } = 60f;
    public Color Background { get; set; } = Color.Black;

    public CameraView View
    {
        get
        {
            var rotation = Transform.Rotation;
            var position = Transform.Position;
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            return new CameraView(position, position + forward, up, FieldOfViewDegrees);
        }
    }

    protected internal override void Awake() => Host.Renderer.Cameras.Add(this);
    protected internal override void OnDestroy() => Host.Renderer.Cameras.Remove(this);
}

/// <summary>Draws the frame: the active camera's meshes, then every canvas in order.</summary>
internal sealed class Renderer(IGraphics graphics, IWindow window)
{
    public readonly List<MeshRenderer> Meshes = [];
    public readonly List<Camera> Cameras = [];
    public readonly List<Canvas> Canvases = [];
    public readonly List<ParticleEmitter> Emitters = [];
    public readonly List<PostProcessVolume> Volumes = [];
    public readonly List<TrailRenderer> Trails = [];

    public FontAsset DefaultFont { get; set; } = graphics.BuiltInFont;
    public InterfaceEvents Events { get; } = new();
    public string? CapturePath { get; set; }

    // The interface's elements kept over frames, made on the first draw where the backend keeps layers.
    private InterfaceLayers? _layers;
    private bool _straight;

    /// <summary>Layers the last drawn frame showed.</summary>
    public int LayersShown { get; private set; }

    /// <summary>Draws every element every frame from now on, keeping no layers.</summary>
    public void DrawStraight()
    {
        _straight = true;
        _layers = null;
    }

    // Glow needs both: a post-processing layer on the camera and a volume with a glow effect.
    private GlowSettings? GlowFor(Camera camera)
    {
        if (camera.GameObject.GetComponent<PostProcessLayer>() is not { IsActiveAndEnabled: true })
            return null;
        foreach (var volume in Volumes)
            if (volume.IsActiveAndEnabled && volume.Glow is not null)
                return volume.Glow;
        return null;
    }

    private void DrawMeshes(bool translucent)
    {
        foreach (var mesh in Meshes)
        {
            if (!mesh.IsActiveAndEnabled || (mesh.Material.Color.A < 0.999f) != translucent)
                continue;
            var world = mesh.Transform.WorldMatrix;
            graphics.DrawMesh(mesh.Mesh, world, mesh.Material.Color, mesh.Material.EmissionColor, mesh.Material.MainTexture);
        }
    }

    private void DrawCanvases(ICanvasGraphics to)
    {
        foreach (var canvas in Canvases)
            if (canvas.IsActiveAndEnabled)
                canvas.Draw(to, window.Width, window.Height, DefaultFont, Events.Targets);
    }

    /// <param name="keepLayers">Whether parts that stay the same may be kept as layers: in screens where
    /// little moves. In a run nearly everything changes every frame, and the software renderer's memory
    /// grows when the drawing flits between the window and layers there.</param>
    public void Render(bool keepLayers)
    {
        Camera? camera = null;
        foreach (var c in Cameras)
            if (c.IsActiveAndEnabled)
            {
                camera = c;
                break;
            }
        // The interface is gathered first: the layers it keeps are drawn before the frame begins.
        Events.Targets.Clear();
        if (_layers is null && !_straight && graphics.LayerSlots > 0)
            _layers = new InterfaceLayers(graphics);
        var layered = keepLayers ? _layers : null;
        if (layered is { } layers)
        {
            layers.Begin();
            DrawCanvases(layers);
            layers.Prepare(window.Width, window.Height);
        }

        var clear = camera?.Background ?? (layered?.TakeBackdrop(window.Width, window.Height) ?? Color.Black);
        graphics.BeginFrame(clear);
        if (camera is not null)
        {
            graphics.Begin3D(camera.View, camera.Background, GlowFor(camera));
            // Opaque first, then see-through surfaces over them, so nothing hides behind a glass.
            DrawMeshes(translucent: false);
            DrawMeshes(translucent: true);
            var eye = camera.Transform.Position;
            foreach (var trail in Trails)
                if (trail.IsActiveAndEnabled && trail.Edges(eye, out var left, out var right, out var colours) > 1)
                    graphics.DrawRibbon(left, right, colours);
            foreach (var emitter in Emitters)
            {
                if (!emitter.IsActiveAndEnabled)
                    continue;
                var colour = emitter.StartColor;
                foreach (var p in emitter.Drawn)
                {
                    var size = emitter.Size * (0.4f + 0.6f * p.W);
                    var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.X, p.Y, p.Z);
                    var c = colour with { A = colour.A * p.W };
                    graphics.DrawMesh(PrimitiveMesh.Sphere, world, c, c * p.W);
                }
            }
            graphics.End3D();
        }
        if (layered is { } kept)
            kept.Draw();
        else
            DrawCanvases(graphics);
        LayersShown = layered?.LayersShown ?? 0;
        if (CapturePath is { } path)
        {
            CapturePath = null;
            window.SaveScreenshot(path);
        }
        graphics.EndFrame();
    }
}
