using Platform;

namespace Rollbeat.Content.Pictures;

/// <summary>
/// Every picture of the built-in content, drawn by code: a cover, a menu backdrop and a ground for
/// each song in that song's palette, the two custom-song pictures, and the ball skins' surfaces.
/// </summary>
public static class Pictures
{
    public const int CoverSize = 256;
    public const int MenuWidth = 540;
    public const int MenuHeight = 960;
    public const int GroundWidth = 256;
    public const int GroundHeight = 512;

    /// <summary>Sky top, sky bottom, first neon, second neon: one palette per song, in level order.</summary>
    public static readonly (Color Top, Color Bottom, Color Neon, Color Accent)[] Palettes =
    [
        (Rgb(0x1B0B3A), Rgb(0xFF4F8B), Rgb(0xFF3D8B), Rgb(0xFFD166)),
        (Rgb(0x04121F), Rgb(0x1E5B8C), Rgb(0x5FD8FF), Rgb(0xE0F7FF)),
        (Rgb(0x0E0524), Rgb(0x4B1D78), Rgb(0xB66DFF), Rgb(0x43F2D3)),
        (Rgb(0x05060F), Rgb(0x27104A), Rgb(0xFF2E63), Rgb(0x08D9D6)),
        (Rgb(0x2A0845), Rgb(0xFF8A3D), Rgb(0xFFB347), Rgb(0xFF4FA3)),
        (Rgb(0x120024), Rgb(0x6A0572), Rgb(0xFF00C8), Rgb(0x00F0FF)),
        (Rgb(0x001A1F), Rgb(0x00796B), Rgb(0x2BFFB4), Rgb(0xFFF275)),
        (Rgb(0x081029), Rgb(0x3056D3), Rgb(0x7AA2FF), Rgb(0xFFFFFF)),
        (Rgb(0x1F0A00), Rgb(0xB23A48), Rgb(0xFF7A59), Rgb(0xFFE066)),
        (Rgb(0x02010A), Rgb(0x1B1464), Rgb(0x9D7BFF), Rgb(0xC9F4FF)),
    ];

    private static readonly (Color Top, Color Bottom, Color Neon, Color Accent) CustomPalette =
        (Rgb(0x0B0820), Rgb(0x2B1B5E), Rgb(0x33E1FF), Rgb(0xFF3D8B));

    public static Texture Cover(int song)
    {
        var p = new Painter(CoverSize, CoverSize);
        var palette = Palettes[song];
        p.VerticalGradient(palette.Top, palette.Bottom);
        Motif(p, song, palette, CoverSize / 2f, CoverSize * 0.46f, CoverSize * 0.3f);
        p.Vignette(0.35f);
        return p.ToTexture($"Cover {song + 1}");
    }

    public static Texture MenuBackground(int song)
    {
        var p = new Painter(MenuWidth, MenuHeight);
        var palette = Palettes[song];
        p.VerticalGradient(palette.Top, Color.Lerp(palette.Top, palette.Bottom, 0.8f));
        Stars(p, song, palette.Accent, 140, 0.62f);
        Motif(p, song, palette, MenuWidth / 2f, MenuHeight * 0.34f, MenuWidth * 0.34f);
        Horizon(p, palette, MenuHeight * 0.62f);
        p.Vignette(0.45f);
        return p.ToTexture($"Menu background {song + 1}");
    }

    /// <summary>The track's surface: dark, with neon lines along the roads and across them; it tiles along the track.</summary>
    public static Texture Ground(int song) => Ground(Palettes[song], $"Ground {song + 1}", song);

    public static Texture CustomMenuBackground()
    {
        var p = new Painter(MenuWidth, MenuHeight);
        var palette = CustomPalette;
        p.VerticalGradient(palette.Top, palette.Bottom);
        Stars(p, 99, palette.Accent, 120, 0.62f);
        // A sound wave across the middle: any song of yours.
        var mid = MenuHeight * 0.34f;
        for (var i = 0; i < 36; i++)
        {
            var x = 40 + i * (MenuWidth - 80) / 35f;
            var envelope = MathF.Sin(MathF.PI * i / 35f);
            var h = 12 + 150 * envelope * (0.45f + 0.55f * MathF.Abs(MathF.Sin(i * 1.7f)));
            p.NeonLine(x, mid - h, x, mid + h, 5f, i % 2 == 0 ? palette.Neon : palette.Accent);
        }
        Horizon(p, palette, MenuHeight * 0.62f);
        p.Vignette(0.45f);
        return p.ToTexture("Custom menu background");
    }

    public static Texture CustomGround() => Ground(CustomPalette, "Custom ground", 10);

    /// <summary>
    /// A ball skin's surface, wrapped around the sphere (longitude across, latitude down), painted from
    /// the skin's body colour so the skin data decides what the ball looks like.
    /// </summary>
    public static Texture Skin(int skin, Color body)
    {
        const int W = 128, H = 64;
        var p = new Painter(W, H);
        switch (skin)
        {
            case 0:
                // Classic: hot pink with a white band round the middle.
                p.VerticalGradient(body, body);
                p.Rect(0, H * 0.42f, W, H * 0.58f, Rgb(0xFFFFFF));
                break;
            case 1:
                // Cyber mint: mint with a dark dotted grid.
                p.VerticalGradient(body, body * 0.75f);
                for (var y = 4; y < H; y += 10)
                    for (var x = (y / 10 % 2) * 6 + 4; x < W; x += 12)
                        p.Disc(x, y, 2.2f, Rgb(0x063B2E));
                break;
            case 2:
                // Solar flare: yellow at the top into the deep orange body, with flame stripes.
                p.VerticalGradient(Rgb(0xFFE066), body);
                for (var x = 0; x < W; x += 16)
                    p.Line(x, H * 0.2f, x + 10, H * 0.8f, 3f, Rgb(0xFFF3B0));
                break;
            default:
                // Galaxy: night purple scattered with stars.
                p.VerticalGradient(body * 0.47f, body);
                Stars(p, 1234, Rgb(0xFFFFFF), 90, 1f);
                p.Glow(W * 0.3f, H * 0.5f, 26, Rgb(0xB66DFF), 0.6f);
                p.Glow(W * 0.75f, H * 0.4f, 20, Rgb(0x43F2D3), 0.5f);
                break;
        }
        return p.ToTexture($"Skin {skin}");
    }

    private static Texture Ground((Color Top, Color Bottom, Color Neon, Color Accent) palette, string name, int seed)
    {
        var p = new Painter(GroundWidth, GroundHeight);
        var baseColor = Color.Lerp(palette.Top, Color.Black, 0.35f);
        p.VerticalGradient(baseColor, baseColor);
        // Faint dust, so the surface reads as moving even between lines.
        var random = new Random(seed + 1);
        for (var i = 0; i < 600; i++)
            p.Add(random.Next(GroundWidth), random.Next(GroundHeight), palette.Bottom, 0.12f);
        // Lines across every quarter of the tile (they tile seamlessly), lines along the roads' edges.
        for (var i = 0; i < 4; i++)
        {
            var y = i * GroundHeight / 4f + GroundHeight / 8f;
            p.NeonLine(0, y, GroundWidth, y, i % 2 == 0 ? 3f : 1.6f, Color.Lerp(palette.Neon, palette.Bottom, 0.3f) * 0.8f);
        }
        foreach (var x in new[] { 2f, GroundWidth / 3f, 2 * GroundWidth / 3f, GroundWidth - 2f })
            p.NeonLine(x, -20, x, GroundHeight + 20, 2.5f, palette.Accent * 0.7f);
        return p.ToTexture(name);
    }

    private static void Motif(Painter p, int song, (Color Top, Color Bottom, Color Neon, Color Accent) c, float cx, float cy, float r)
    {
        switch (song)
        {
            case 0:
                // A heart traced by a pulse line.
                p.Glow(cx, cy, r * 1.6f, c.Neon, 0.5f);
                HeartOutline(p, cx, cy, r, c.Neon);
                Pulse(p, cx - r * 1.5f, cx + r * 1.5f, cy + r * 0.1f, r * 0.5f, c.Accent);
                break;
            case 1:
                // A cold moon cut by scan lines.
                p.Glow(cx, cy, r * 1.5f, c.Neon, 0.45f);
                p.Shape(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, Color.Lerp(c.Neon, c.Accent, 0.5f), (x, y) =>
                {
                    // Dark gaps that widen towards the bottom, inside the disc only.
                    var band = (y - cy + r) / (2 * r);
                    var stripe = (y - cy + r) % (r / 7f) < r / 7f * (1f - 0.12f - 0.35f * band) ? 1f : 0f;
                    return stripe * Math.Clamp(r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 0.5f, 0f, 1f);
                });
                break;
            case 2:
                // Echoes: rings spreading out.
                for (var i = 0; i < 5; i++)
                    p.NeonRing(cx, cy, r * (0.25f + 0.28f * i), 2.5f + 0.8f * (4 - i), i % 2 == 0 ? c.Neon : c.Accent);
                p.Disc(cx, cy, r * 0.12f, c.Accent);
                break;
            case 3:
                // A city at night under a red moon.
                p.Glow(cx + r * 0.4f, cy - r * 0.4f, r, c.Neon, 0.5f);
                p.Disc(cx + r * 0.4f, cy - r * 0.4f, r * 0.38f, c.Neon);
                Skyline(p, cx - r * 1.6f, cx + r * 1.6f, cy + r * 0.9f, r, c.Top, c.Accent);
                break;
            case 4:
                // A striped sunrise.
                p.Glow(cx, cy, r * 1.7f, c.Neon, 0.5f);
                p.Shape(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, c.Neon, (x, y) =>
                {
                    // The lower half is cut by gaps that grow towards the horizon.
                    var inside = Math.Clamp(r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 0.5f, 0f, 1f);
                    if (y < cy + r * 0.1f)
                        return inside;
                    var t = (y - cy - r * 0.1f) / (r * 0.9f);
                    return (y - cy) % (r * 0.16f) < r * 0.16f * (1f - 0.15f - 0.55f * t) ? inside : 0f;
                });
                break;
            case 5:
                // Equalizer bars.
                for (var i = 0; i < 9; i++)
                {
                    var x = cx - r * 1.2f + i * r * 0.3f;
                    var h = r * (0.35f + 0.65f * MathF.Abs(MathF.Sin(i * 1.3f + 0.6f)));
                    p.Glow(x, cy + r * 0.6f - h / 2, h * 0.7f, c.Neon, 0.18f);
                    p.Rect(x - r * 0.1f, cy + r * 0.6f - h, x + r * 0.1f, cy + r * 0.6f, i % 3 == 1 ? c.Accent : c.Neon);
                }
                break;
            case 6:
                // A diamond held in beams of light.
                for (var i = -2; i <= 2; i++)
                    p.NeonLine(cx + i * r * 0.35f, cy - r * 1.6f, cx, cy, 2f, c.Neon * 0.8f);
                p.Glow(cx, cy, r * 1.2f, c.Accent, 0.4f);
                p.Triangle(cx, cy - r * 0.8f, cx - r * 0.55f, cy, cx + r * 0.55f, cy, c.Accent);
                p.Triangle(cx, cy + r * 0.8f, cx - r * 0.55f, cy, cx + r * 0.55f, cy, Color.Lerp(c.Accent, c.Neon, 0.5f));
                break;
            case 7:
                // Peaks with an arrow climbing over them.
                p.Glow(cx, cy - r * 0.5f, r * 1.5f, c.Accent, 0.3f);
                p.Triangle(cx - r * 1.5f, cy + r * 0.8f, cx - r * 0.4f, cy - r * 0.4f, cx + r * 0.6f, cy + r * 0.8f, Color.Lerp(c.Top, c.Neon, 0.45f));
                p.Triangle(cx - r * 0.3f, cy + r * 0.8f, cx + r * 0.7f, cy - r * 0.8f, cx + r * 1.6f, cy + r * 0.8f, Color.Lerp(c.Top, c.Neon, 0.7f));
                p.NeonLine(cx - r, cy + r * 0.5f, cx + r * 0.9f, cy - r * 1.1f, 4f, c.Accent);
                p.NeonLine(cx + r * 0.9f, cy - r * 1.1f, cx + r * 0.5f, cy - r * 1.05f, 4f, c.Accent);
                p.NeonLine(cx + r * 0.9f, cy - r * 1.1f, cx + r * 0.82f, cy - r * 0.72f, 4f, c.Accent);
                break;
            case 8:
                // Two voices: interlocking rings.
                p.NeonRing(cx - r * 0.35f, cy, r * 0.6f, 5f, c.Neon);
                p.NeonRing(cx + r * 0.35f, cy, r * 0.6f, 5f, c.Accent);
                break;
            default:
                // A crescent moon over a road running into the distance.
                p.Glow(cx, cy - r * 0.2f, r * 1.5f, c.Accent, 0.35f);
                p.Shape(cx - r, cy - r, cx + r, cy + r * 0.6f, c.Accent, (x, y) =>
                {
                    // Only the lit crescent: the disc minus a second, shifted disc.
                    var lit = Math.Clamp(r * 0.7f - MathF.Sqrt((x - cx) * (x - cx) + (y - cy + r * 0.2f) * (y - cy + r * 0.2f)) + 0.5f, 0f, 1f);
                    var shade = Math.Clamp(r * 0.62f - MathF.Sqrt((x - cx - r * 0.28f) * (x - cx - r * 0.28f) + (y - cy + r * 0.35f) * (y - cy + r * 0.35f)) + 0.5f, 0f, 1f);
                    return lit * (1f - shade);
                });
                p.NeonLine(cx - r * 0.1f, cy + r * 0.6f, cx - r * 1.4f, cy + r * 1.5f, 3f, c.Neon);
                p.NeonLine(cx + r * 0.1f, cy + r * 0.6f, cx + r * 1.4f, cy + r * 1.5f, 3f, c.Neon);
                break;
        }
    }

    private static void HeartOutline(Painter p, float cx, float cy, float r, Color color)
    {
        const int Steps = 120;
        var points = new (float X, float Y)[Steps + 1];
        for (var i = 0; i <= Steps; i++)
        {
            var t = 2 * MathF.PI * i / Steps;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            points[i] = (cx + x * r / 17f, cy - y * r / 17f);
        }
        for (var i = 0; i < Steps; i++)
            p.NeonLine(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y, 3.5f, color);
    }

    private static void Pulse(Painter p, float x0, float x1, float y, float height, Color color)
    {
        float[] shape = [0, 0, 0, 0.15f, -0.1f, 0, 0.9f, -0.7f, 0.2f, 0, 0, 0];
        for (var i = 0; i + 1 < shape.Length; i++)
        {
            var ax = x0 + (x1 - x0) * i / (shape.Length - 1);
            var bx = x0 + (x1 - x0) * (i + 1) / (shape.Length - 1);
            p.NeonLine(ax, y - shape[i] * height, bx, y - shape[i + 1] * height, 2.5f, color);
        }
    }

    private static void Skyline(Painter p, float x0, float x1, float ground, float r, Color body, Color windows)
    {
        var random = new Random(4);
        var x = x0;
        while (x < x1)
        {
            var w = r * (0.18f + 0.2f * (float)random.NextDouble());
            var h = r * (0.4f + 0.9f * (float)random.NextDouble());
            p.Rect(x, ground - h, x + w - 2, ground, body);
            for (var wy = ground - h + 6; wy < ground - 4; wy += 9)
                for (var wx = x + 4; wx < x + w - 6; wx += 7)
                    if (random.NextDouble() < 0.45)
                        p.Rect(wx, wy, wx + 2.5f, wy + 3.5f, windows * 0.9f);
            x += w;
        }
    }

    private static void Stars(Painter p, int seed, Color color, int count, float band)
    {
        var random = new Random(seed + 77);
        for (var i = 0; i < count; i++)
        {
            var x = (float)random.NextDouble() * p.Width;
            var y = (float)random.NextDouble() * p.Height * band;
            var size = 0.6f + 1.4f * (float)random.NextDouble() * (float)random.NextDouble();
            p.Disc(x, y, size, color.WithAlpha(0.4f + 0.6f * (float)random.NextDouble()));
        }
    }

    /// <summary>A horizon with a perspective grid running towards it.</summary>
    private static void Horizon(Painter p, (Color Top, Color Bottom, Color Neon, Color Accent) c, float horizonY)
    {
        p.Rect(0, horizonY, p.Width, p.Height, Color.Lerp(c.Top, Color.Black, 0.4f));
        p.NeonLine(0, horizonY, p.Width, horizonY, 3f, c.Neon);
        var cx = p.Width / 2f;
        for (var i = -8; i <= 8; i++)
            p.NeonLine(cx + i * 14f, horizonY, cx + i * p.Width * 0.22f, p.Height, 1.6f, c.Neon * 0.65f);
        for (var k = 1; k < 9; k++)
        {
            var t = k / 9f;
            var y = horizonY + (p.Height - horizonY) * t * t;
            p.NeonLine(0, y, p.Width, y, 1.2f + 1.5f * t, c.Neon * 0.65f);
        }
    }

    private static Color Rgb(int rgb) => Color.FromRgb(rgb);
}
