/*
 * Draws lit, fogged primitive meshes with raylib and, when glow is on, adds a blurred copy of the
 * bright parts over the picture. The constructor builds the meshes and shaders, which are then
 * reused over frames. A frame runs Begin, any number of DrawMesh calls, then End: Begin stores the
 * glow settings and opens the 3D view, and End reads those same settings to decide whether there
 * is an off-screen scene to finish. With glow, the scene is drawn into a texture, its bright parts
 * are shrunk and blurred between two smaller targets, and both are laid over the window. The world
 * is mirrored in x on its way to raylib, so positions, directions and matrices must all pass
 * through the same flip.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Platform;

/// <summary>
/// The 3D look under raylib: lit primitive meshes with emission, distance fog and a glow pass.
/// Colours above the glow threshold are blurred at a resolution set by the glow quality
/// (quality 2 blurs at half size, 8 at an eighth) and added back over the scene.
/// </summary>
internal sealed unsafe class RaylibLighting : IDisposable
{
    /// <summary>
    /// raylib finds the attributes, the matrices, texture0 and colDiffuse by these exact names, so
    /// renaming one leaves it unset. The normal is transformed with w = 0, which keeps translation
    /// out of it.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light on a surface runs from 0.32 facing away to 1.10 facing the light, with the highlight
    /// added on top. Emission is weighted 0.85 face on and 1.75 at the silhouette, giving glowing
    /// shapes a brighter edge. Fog is mixed in last, so it dims emission too, while alpha passes
    /// through unfogged.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            float diffuse = max(dot(n, l), 0.0);
            float specular = pow(max(dot(n, normalize(l + v)), 0.0), 40.0);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 2.5);
            vec3 colour = base.rgb * (0.32 + 0.78 * diffuse) + vec3(0.45) * specular * base.a
                        + emission.rgb * (0.85 + 0.9 * rim);
            float fog = 1.0 - exp(-fogDensity * length(viewPos - fragPosition));
            finalColor = vec4(mix(colour, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    /// <summary>
    /// The cut is a ramp 0.25 wide rather than a step, so glow doesn't flicker on at the edge. With
    /// a threshold of 0.6, a brightest channel of 0.6 gives nothing, 0.725 gives half and 0.85 the
    /// full colour.
    /// </summary>
    private const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float brightness = max(c.r, max(c.g, c.b));
            float k = smoothstep(threshold, threshold + 0.25, brightness);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    /// <summary>
    /// The weights add up to 1 (0.227 + 2 × 0.316 + 2 × 0.070), so blurring spreads light without
    /// changing its total. The offsets fall between texels and rely on the bilinear filter set in
    /// EnsureTargets.
    /// </summary>
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            // Nine taps of a Gaussian, folded into five bilinear reads.
            vec2 o1 = direction * 1.3846153846;
            vec2 o2 = direction * 3.2307692308;
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += texture(texture0, fragTexCoord + o1).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - o1).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + o2).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - o2).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Raw OpenGL values, because rlgl hands blend factors straight to the driver.
    /// </summary>
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// The way the light travels, downwards, in unmirrored world space. Begin mirrors it and the
    /// shader negates it to point towards the light.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>
    /// Indexed by the PrimitiveMesh value, so a new primitive needs a slot here and a mesh in the
    /// constructor.
    /// </summary>
    private readonly Mesh[] _meshes = new Mesh[4];
    private RlMaterial _material;
    private readonly Texture2D _white;
    private readonly Shader _lit;
    private readonly int _emissionLoc;
    private readonly int _viewPosLoc;
    private readonly int _lightDirLoc;
    private readonly int _fogColorLoc;
    private readonly int _fogDensityLoc;
    private readonly Shader _bright;
    private readonly int _thresholdLoc;
    private readonly Shader _blur;
    private readonly int _directionLoc;
    /// <summary>
    /// The glow targets outlive the frame and are kept even while glow is off; EnsureTargets
    /// replaces them when a size changes.
    /// </summary>
    private RenderTexture2D _scene;
    private RenderTexture2D _glowA;
    private RenderTexture2D _glowB;
    private int _sceneWidth;
    private int _sceneHeight;
    private int _glowDivisor;
    private GlowSettings? _glow;

    public RaylibLighting()
    {
        _meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 20, 28);
        _meshes[(int)PrimitiveMesh.Cylinder] = CenteredCylinder();
        _meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _emissionLoc = Raylib.GetShaderLocation(_lit, "emission");
        _viewPosLoc = Raylib.GetShaderLocation(_lit, "viewPos");
        _lightDirLoc = Raylib.GetShaderLocation(_lit, "lightDir");
        _fogColorLoc = Raylib.GetShaderLocation(_lit, "fogColor");
        _fogDensityLoc = Raylib.GetShaderLocation(_lit, "fogDensity");
        _material = Raylib.LoadMaterialDefault();
        // Kept before DrawMesh starts replacing the map's texture: white leaves the tint unchanged
        // on meshes without a picture.
        _white = _material.Maps[(int)MaterialMapIndex.Diffuse].Texture;
        _material.Shader = _lit;
        // A null vertex shader selects raylib's default one, which suits the flat rectangles these
        // passes draw.
        _bright = Raylib.LoadShaderFromMemory(null, BrightFragment);
        _thresholdLoc = Raylib.GetShaderLocation(_bright, "threshold");
        _blur = Raylib.LoadShaderFromMemory(null, BlurFragment);
        _directionLoc = Raylib.GetShaderLocation(_blur, "direction");
    }

    /// <summary>
    /// Reflects the latest Begin, and stays as it was after End.
    /// </summary>
    public bool GlowActive => _glow is not null;

    /// <summary>
    /// Width and height only size the glow targets. Without glow, drawing goes to whatever target
    /// is bound, and clearing it is left to the caller.
    /// </summary>
    public void Begin(in CameraView camera, Color background, GlowSettings? glow, int width, int height)
    {
        _glow = glow;
        if (glow is not null)
        {
            EnsureTargets(width, height, Math.Clamp(glow.Quality, 1, 12));
            Raylib.BeginTextureMode(_scene);
            Raylib.ClearBackground(ToRaylib(background));
        }
        var view = new Camera3D
        {
            Position = MirrorPoint(camera.Position),
            Target = MirrorPoint(camera.Target),
            Up = MirrorPoint(camera.Up),
            FovY = camera.FieldOfViewDegrees,
            Projection = CameraProjection.Perspective,
        };
        // Taken from the mirrored camera because the shader compares it with fragment positions
        // that are mirrored as well.
        var viewPos = view.Position;
        var light = MirrorPoint(LightDirection);
        // Fog takes the background's colour so distant meshes fade into it. At density 0.018 about
        // 16% is fog at 10 units, 59% at 50 and 83% at 100.
        var fog = new Vector3(background.R, background.G, background.B);
        var density = 0.018f;
        Raylib.SetShaderValue(_lit, _viewPosLoc, &viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _lightDirLoc, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _fogColorLoc, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _fogDensityLoc, &density, ShaderUniformDataType.Float);
        Raylib.BeginMode3D(view);
    }

    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, Color emission, Texture2D? texture)
    {
        // Flipping on both sides mirrors the placement but keeps the determinant's sign, so
        // triangles aren't turned inside out by the flip. A translation of (2, 1, 3) becomes (-2,
        // 1, 3).
        var mirrored = Mirror * world * Mirror;
        // Passed as floats, not bytes, so emission above 1 reaches the shader whole.
        var glow = new Vector4(emission.R, emission.G, emission.B, 1f);
        Raylib.SetShaderValue(_lit, _emissionLoc, &glow, ShaderUniformDataType.Vec4);
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture ?? _white;
        // The same cutoff as Renderer.DrawMeshes, which draws the opaque meshes first.
        var translucent = color.A < 0.999f;
        if (translucent)
        {
            // See-through surfaces are still tested against depth but write none, so one drawn
            // later behind them isn't hidden.
            Rlgl.DisableDepthMask();
            // Colour blends as usual, but the frame's alpha only grows: a see-through surface over the
            // scene must not punch a hole in the picture that is later laid over the background.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOne, GlFuncAdd, GlFuncAdd);
            // Applies the factors just set, so it must follow them. Alpha 0.5 over 1 stays at 1
            // after clamping, where ordinary blending would leave 0.75.
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        // raylib takes its matrices transposed against System.Numerics.
        Raylib.DrawMesh(_meshes[(int)mesh], _material, Matrix4x4.Transpose(mirrored));
        if (translucent)
        {
            Raylib.EndBlendMode();
            // Left off, later opaque meshes would write no depth and overlap in draw order.
            Rlgl.EnableDepthMask();
        }
    }

    public void End()
    {
        Raylib.EndMode3D();
        if (_glow is not { } glow)
            return;
        // The scene target must be closed before its texture is read below; drawing then returns
        // to the window.
        Raylib.EndTextureMode();

        // Render textures are stored bottom row first, so a negative source height turns them
        // upright. The other passes do the same.
        var full = new Rectangle(0, 0, _sceneWidth, -_sceneHeight);
        var small = new Rectangle(0, 0, _glowA.Texture.Width, _glowA.Texture.Height);
        var threshold = glow.Threshold;
        Raylib.SetShaderValue(_bright, _thresholdLoc, &threshold, ShaderUniformDataType.Float);
        Raylib.BeginTextureMode(_glowA);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.BeginShaderMode(_bright);
        Raylib.DrawTexturePro(_scene.Texture, full, small, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        // Each round blurs sideways into B and then vertically back into A, so the result ends in
        // A, where the final draws read it.
        for (var pass = 0; pass < 2; pass++)
        {
            Blur(_glowA, _glowB, new Vector2(1f / small.Width, 0f));
            Blur(_glowB, _glowA, new Vector2(0f, 1f / small.Height));
        }

        Raylib.DrawTexturePro(_scene.Texture, full, new Rectangle(0, 0, _sceneWidth, _sceneHeight), Vector2.Zero, 0f, RlColor.White);
        Raylib.BeginBlendMode(BlendMode.Additive);
        // A tint can't exceed 1, so the glow is added twice to reach further. Intensity 1 gives
        // 160, or about 1.25 times the blurred light in total; from about 1.6 it stays at 255,
        // twice the light.
        var strength = (byte)Math.Clamp((int)(glow.Intensity * 160f), 0, 255);
        var tint = new RlColor(strength, strength, strength, (byte)255);
        var flipped = new Rectangle(0, 0, small.Width, -small.Height);
        Raylib.DrawTexturePro(_glowA.Texture, flipped, new Rectangle(0, 0, _sceneWidth, _sceneHeight), Vector2.Zero, 0f, tint);
        Raylib.DrawTexturePro(_glowA.Texture, flipped, new Rectangle(0, 0, _sceneWidth, _sceneHeight), Vector2.Zero, 0f, tint);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// The two targets must differ, since a texture can't be read while it is drawn to. The
    /// direction is one texel along one axis. No clear is needed: the opaque rectangle covers the
    /// whole target.
    /// </summary>
    private void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 direction)
    {
        Raylib.SetShaderValue(_blur, _directionLoc, &direction, ShaderUniformDataType.Vec2);
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        var r = new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height);
        Raylib.DrawTexturePro(from.Texture, r, new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void EnsureTargets(int width, int height, int divisor)
    {
        if (width == _sceneWidth && height == _sceneHeight && divisor == _glowDivisor)
            return;
        UnloadTargets();
        _sceneWidth = width;
        _sceneHeight = height;
        _glowDivisor = divisor;
        _scene = Raylib.LoadRenderTexture(width, height);
        // At 1280 × 720, quality 8 gives 160 × 90. The floor of 8 keeps tiny windows from rounding
        // down to an empty target.
        var w = Math.Max(8, width / divisor);
        var h = Math.Max(8, height / divisor);
        _glowA = Raylib.LoadRenderTexture(w, h);
        _glowB = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_glowA.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_glowB.Texture, TextureFilter.Bilinear);
    }

    private void UnloadTargets()
    {
        // Zero width marks that no targets are loaded, as before the first frame with glow.
        if (_sceneWidth == 0)
            return;
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_glowA);
        Raylib.UnloadRenderTexture(_glowB);
        _sceneWidth = 0;
    }

    // raylib's cylinder stands on its base; ours is centred like the other primitives.
    private static Mesh CenteredCylinder()
    {
        var mesh = Raylib.GenMeshCylinder(0.5f, 1f, 28);
        var vertices = mesh.Vertices;
        for (var i = 0; i < mesh.VertexCount; i++)
            vertices[i * 3 + 1] -= 0.5f;
        // The generated mesh is already on the graphics card, so the shifted vertices must be sent
        // again. Buffer 0 holds positions, three floats per vertex.
        Raylib.UpdateMeshBuffer(mesh, 0, vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    /// <summary>
    /// Needs the OpenGL context, so it must run before the window closes.
    /// </summary>
    public void Dispose()
    {
        UnloadTargets();
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_blur);
    }

    private static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Out-of-range channels are clamped, not wrapped: 1.5 becomes 255 and -0.2 becomes 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
