using Platform;

namespace Rollbeat.Content.Pictures;

/// <summary>
/// The ground beside the track: a dark floor ruled by a faint neon grid, lines along the track and
/// across it, fading away from the road. Tiled on both sides, it gives a wide window's backdrop depth
/// and scale where it would otherwise be one flat dark colour.
/// </summary>
public static class TrackPictures
{
    /// <summary>World units the picture covers across the track and along it.</summary>
    public const float SideWidth = 26f;
    public const float SideLength = 8f;

    private const int Width = 512;
    private const int Height = 160;
    private const float LineSpacing = 3.2f;

    private static readonly Lazy<Texture> SideTexture = new(DrawSide);

    public static Texture SideGrid => SideTexture.Value;

    private static Texture DrawSide()
    {
        var p = new Painter(Width, Height);
        var floor = Color.FromRgb(0x0E0A26);
        var neon = Color.FromRgb(0x7A5CFF);
        p.VerticalGradient(floor, floor);
        var pixelsPerUnit = Width / SideWidth;
        // The left edge of the picture lies against the track: lines fade as they go out.
        for (var k = 0; k * LineSpacing < SideWidth; k++)
        {
            var x = (0.4f + k * LineSpacing) * pixelsPerUnit;
            var strength = MathF.Max(0.25f, 1f - k * 0.11f);
            p.Line(x, -4f, x, Height + 4f, 5f, neon * (0.22f * strength));
            p.Line(x, -4f, x, Height + 4f, 2f, neon * (0.7f * strength));
        }
        // Two rules across, half a picture apart, so the tiles join into one even grid.
        for (var row = 0; row < 2; row++)
        {
            var y = row * Height / 2f + 1f;
            for (var x = 0; x < Width; x += 8)
            {
                var strength = MathF.Max(0.25f, 1f - x / (float)Width * 0.9f);
                p.Line(x, y, MathF.Min(Width, x + 8), y, 5f, neon * (0.2f * strength));
                p.Line(x, y, MathF.Min(Width, x + 8), y, 2f, neon * (0.6f * strength));
            }
        }
        return p.ToTexture("Side grid");
    }
}
