using System.Numerics;
using Platform;

namespace Rollbeat.Tests.Platform;

/// <summary>
/// Interface parts that stay the same are drawn once into a layer and then drawn from it, in their place
/// among the parts that move; what changes, or covers too little to pay for a layer, is drawn as it comes.
/// </summary>
public sealed class InterfaceLayerTests
{
    private const int Width = 100, Height = 200;
    private static readonly ScreenRect Window = new(0, 0, Width, Height);
    private static readonly Texture Picture = Texture.FromPixels("picture", 1, 1, [255, 255, 255, 255]);
    private static readonly FontAsset Font = new(null, 10);

    private readonly Recording _graphics = new();
    private readonly InterfaceLayers _layers;

    public InterfaceLayerTests() => _layers = new InterfaceLayers(_graphics);

    // One frame: what went into layers before it began, and what it drew.
    private (List<string> Made, List<string> Drawn, Color? Backdrop) Frame(int width, int height, params Action<ICanvasGraphics>[] elements)
    {
        _layers.Begin();
        foreach (var draw in elements)
            draw(_layers);
        _graphics.Log.Clear();
        _layers.Prepare(width, height);
        var made = _graphics.Log.ToList();
        _graphics.Log.Clear();
        var backdrop = _layers.TakeBackdrop(width, height);
        _layers.Draw();
        return (made, _graphics.Log.ToList(), backdrop);
    }

    private (List<string> Made, List<string> Drawn, Color? Backdrop) Frame(params Action<ICanvasGraphics>[] elements) =>
        Frame(Width, Height, elements);

    private static Action<ICanvasGraphics> Rect(ScreenRect rect, float red) => g => g.DrawRect(rect, new Color(red, 0f, 0f), new Color(red, 0f, 0f), 0f);
    private static Action<ICanvasGraphics> Shade(float alpha) => g => g.DrawRect(Window, Color.Black.WithAlpha(alpha), Color.Black, 0f);
    private static Action<ICanvasGraphics> Photo => g => g.DrawTexture(Picture, Window, Color.White);
    private static Action<ICanvasGraphics> Label(string text, float y) => g => g.DrawText(Font, Bytes(text), new Vector2(10, y), 10f, 1f, Color.White);

    private static byte[] Bytes(string text) => [.. System.Text.Encoding.UTF8.GetBytes(text), 0];

    [Fact]
    public void AStillRunGoesIntoALayerOnceAndIsDrawnFromItUntilItChanges()
    {
        // A backdrop whose colour moves, a picture and a shade over it, a moving dot, a small title.
        var frame = 0;
        (List<string> Made, List<string> Drawn, Color? Backdrop) Next(float shade = 0.5f, int width = Width, int height = Height)
        {
            frame++;
            return Frame(width, height, Rect(Window, frame / 100f), Photo, Shade(shade), Rect(new ScreenRect(frame, 50, 4, 4), 1f), Label("TITLE", 5));
        }

        // Two frames to see that the picture and the shade stay: until then all is drawn as it comes.
        for (var i = 0; i < InterfaceLayers.StableFrames; i++)
        {
            var (made, drawn, _) = Next();
            Assert.Empty(made);
            Assert.Equal(["picture", "rect 0,0 100x200", "rect", "text TITLE"], drawn);
        }

        var third = Next();
        Assert.Equal(["begin 0", "picture", "rect 0,0 100x200", "end"], third.Made);
        // The backdrop, a full window of one opaque colour, becomes the colour the frame is cleared to.
        Assert.Equal(0.03f, third.Backdrop!.Value.R, 3);
        Assert.Equal(["layer 0 0,0 100x200", "rect", "text TITLE"], third.Drawn);

        // Kept: nothing is drawn into it again while it stays the same.
        for (var i = 0; i < 5; i++)
        {
            var (made, drawn, _) = Next();
            Assert.Empty(made);
            Assert.Equal(["layer 0 0,0 100x200", "rect", "text TITLE"], drawn);
        }

        // The shade fades: all is drawn as it comes again, and the layer is made anew once it rests.
        for (var i = 0; i < 3; i++)
        {
            var (made, drawn, _) = Next(shade: 0.5f + 0.1f * (i + 1));
            Assert.Empty(made);
            Assert.Equal(["picture", "rect 0,0 100x200", "rect", "text TITLE"], drawn);
        }
        Assert.Empty(Next(shade: 0.8f).Made);
        Assert.Equal(["begin 0", "picture", "rect 0,0 100x200", "end"], Next(shade: 0.8f).Made);
        Assert.Empty(Next(shade: 0.8f).Made);

        // A new window size: every layer was drawn at the old one.
        Assert.Equal(["begin 0", "picture", "rect 0,0 100x200", "end"], Next(shade: 0.8f, width: 120).Made);
    }

    [Fact]
    public void LayersKeepTheirPlaceAmongMovingPartsAndTheBiggestSavingsGetTheSlots()
    {
        var slots = _graphics.LayerSlots;
        var frame = 0;
        (List<string> Made, List<string> Drawn, Color? Backdrop) Next()
        {
            frame++;
            var elements = new List<Action<ICanvasGraphics>>();
            // Four still runs, each two panels deep, the last covering the least; a moving dot before each.
            for (var run = 0; run < slots + 1; run++)
            {
                elements.Add(Rect(new ScreenRect(frame, 10 * run, 2, 2), 1f));
                var panel = run < slots ? Window : new ScreenRect(0, 0, 100, 150);
                elements.Add(Rect(panel, 0.2f * run));
                elements.Add(Shade(0.1f * (run + 1)));
            }
            // Small still parts cover too little to pay for a layer of their own.
            elements.Add(Rect(new ScreenRect(frame, 90, 2, 2), 1f));
            elements.Add(Label("3", 5));
            elements.Add(Label("COINS", 20));
            return Frame([.. elements]);
        }

        Next();
        Next();
        var (made, drawn, _) = Next();
        Assert.Equal(4 * slots, made.Count);
        Assert.Equal(
        [
            "rect", "layer 0 0,0 100x200", "rect", "layer 1 0,0 100x200", "rect", "layer 2 0,0 100x200",
            "rect", "rect 0,0 100x150", "rect 0,0 100x200", "rect", "text 3", "text COINS",
        ], drawn);
        Assert.Equal(slots, _layers.LayersShown);
        Assert.Empty(Next().Made);
    }

    // Logs what is drawn: rectangles by place and size (full-window ones and smaller), pictures, texts and layers.
    private sealed class Recording : IGraphics
    {
        public readonly List<string> Log = [];
        public int LayerSlots => 3;

        public void DrawRect(in ScreenRect rect, Color top, Color bottom, float cornerRadius) =>
            Log.Add(rect.Width * rect.Height >= 50 * 100 ? $"rect {rect.X},{rect.Y} {rect.Width}x{rect.Height}" : "rect");

        public void DrawTexture(Texture texture, in ScreenRect rect, Color tint) => Log.Add(texture.Name);

        public void DrawText(FontAsset font, ReadOnlySpan<byte> utf8, Vector2 position, float size, float spacing, Color color) =>
            Log.Add("text " + System.Text.Encoding.UTF8.GetString(utf8.TrimEnd((byte)0)));

        public Vector2 MeasureText(FontAsset font, ReadOnlySpan<byte> utf8, float size, float spacing) => new(utf8.Length * size * 0.6f, size);
        public void BeginLayer(int slot) => Log.Add($"begin {slot}");
        public void EndLayer() => Log.Add("end");
        public void DrawLayer(int slot, in ScreenRect area) => Log.Add($"layer {slot} {area.X},{area.Y} {area.Width}x{area.Height}");

        public void BeginFrame(Color clear) { }
        public void Begin3D(in CameraView camera, Color background, GlowSettings? glow) { }
        public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, Color emission, Texture? texture = null) { }
        public void DrawRibbon(ReadOnlySpan<Vector3> left, ReadOnlySpan<Vector3> right, ReadOnlySpan<Color> colours) { }
        public void End3D() { }
        public void Prepare(Texture texture) { }
        public void EndFrame() { }
        public FontAsset LoadFont(string path, int baseSize) => BuiltInFont;
        public FontAsset BuiltInFont { get; } = new(null, 10);
    }
}
