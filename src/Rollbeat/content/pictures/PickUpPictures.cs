using Platform;

namespace Rollbeat.Content.Pictures;

/// <summary>
/// The faces of the run's pick-ups and the ring its bursts spread, drawn by code with soft edges and
/// see-through corners: a gold coin with a raised rim and a star, a shield with a bright border and a
/// white cross, and a white ring for the bursts to tint. Each is drawn once per game.
/// </summary>
public static class PickUpPictures
{
    public const int Size = 128;

    private static readonly Lazy<Texture> CoinTexture = new(() => Draw("Coin face", CoinAt));
    private static readonly Lazy<Texture> ShieldTexture = new(() => Draw("Shield face", ShieldAt));
    private static readonly Lazy<Texture> RingTexture = new(() => Draw("Burst ring", RingAt));

    public static Texture CoinFace => CoinTexture.Value;
    public static Texture ShieldFace => ShieldTexture.Value;
    public static Texture Ring => RingTexture.Value;

    // Light falls from the top left: a surface turned that way is brighter.
    private static float Lit(float x, float y, float amount) => 1f + amount * (y - x) * 0.5f;

    private static Color CoinAt(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        if (r > 1f)
            return Color.Clear;
        if (r > 0.84f)
            return Shade(new Color(1f, 0.84f, 0.32f), Lit(x, y, 0.5f));
        if (r > 0.76f)
            return Shade(new Color(0.72f, 0.46f, 0.08f), Lit(-x, -y, 0.4f));
        if (InStar(x, y + 0.03f, 0.5f, 0.21f))
            return Shade(new Color(1f, 0.95f, 0.62f), Lit(x, y, 0.6f));
        if (InStar(x + 0.03f, y + 0.07f, 0.52f, 0.22f))
            return new Color(0.62f, 0.38f, 0.05f);
        return Shade(new Color(0.98f, 0.7f, 0.14f), Lit(x, y, 0.25f));
    }

    // A heater shield: straight sides, a gently bowed top and a rounded point at the foot.
    private static float ShieldInside(float x, float y, float inset)
    {
        const float halfWidth = 0.8f;
        const float shoulder = 0.15f;
        var top = 0.86f + 0.08f * (1f - x * x / (halfWidth * halfWidth)) - inset;
        if (y > top)
            return -1f;
        float width;
        if (y >= shoulder)
            width = halfWidth;
        else
        {
            var t = Math.Clamp((shoulder - y) / (shoulder + 0.95f), 0f, 1f);
            width = halfWidth * MathF.Sqrt(1f - t * t) * (1f - 0.3f * t);
        }
        return width - inset - MathF.Abs(x);
    }

    private static Color ShieldAt(float x, float y)
    {
        if (ShieldInside(x, y, 0f) < 0f)
            return Color.Clear;
        if (ShieldInside(x, y, 0.13f) < 0f)
            return Shade(new Color(0.55f, 0.98f, 1f), Lit(x, y, 0.5f));
        if (ShieldInside(x, y, 0.17f) < 0f)
            return new Color(0.05f, 0.22f, 0.36f);
        var inCross = (MathF.Abs(x) < 0.09f && y < 0.7f && y > -0.62f) || (MathF.Abs(y - 0.26f) < 0.09f && MathF.Abs(x) < 0.5f);
        if (inCross)
            return Shade(Color.White, Lit(x, y, 0.3f));
        var depth = (y + 1f) * 0.5f;
        return Color.Lerp(new Color(0.02f, 0.2f, 0.42f), new Color(0.08f, 0.5f, 0.78f), depth);
    }

    // A bright band near the edge with a soft halo either side, white for the burst to tint.
    private static Color RingAt(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var band = MathF.Abs(r - 0.8f);
        var alpha = band < 0.07f ? 1f : MathF.Max(0f, 1f - (band - 0.07f) / 0.18f) * 0.45f;
        return r > 1f ? Color.Clear : Color.White.WithAlpha(alpha);
    }

    private static Color Shade(Color c, float k) => new(Math.Min(1f, c.R * k), Math.Min(1f, c.G * k), Math.Min(1f, c.B * k), c.A);

    // Inside the five-pointed star with one point up, by the even-odd rule over its ten corners.
    private static bool InStar(float x, float y, float outer, float inner)
    {
        var inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var (xi, yi) = StarCorner(i, outer, inner);
            var (xj, yj) = StarCorner(j, outer, inner);
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
                inside = !inside;
        }
        return inside;
    }

    private static (float X, float Y) StarCorner(int i, float outer, float inner)
    {
        var angle = i * MathF.PI / 5f;
        var r = i % 2 == 0 ? outer : inner;
        return (r * MathF.Sin(angle), r * MathF.Cos(angle));
    }

    private static Texture Draw(string name, Func<float, float, Color> at)
    {
        const int samples = 4;
        var rgba = new byte[Size * Size * Texture.BytesPerPixel];
        for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var sy = 0; sy < samples; sy++)
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var c = at((px + (sx + 0.5f) / samples) / Size * 2f - 1f, 1f - (py + (sy + 0.5f) / samples) / Size * 2f);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                var i = (py * Size + px) * Texture.BytesPerPixel;
                // Straight alpha: the colour is the covered samples' own, the alpha how many were covered.
                rgba[i] = Byte(a > 0f ? r / a : 0f);
                rgba[i + 1] = Byte(a > 0f ? g / a : 0f);
                rgba[i + 2] = Byte(a > 0f ? b / a : 0f);
                rgba[i + 3] = Byte(a / (samples * samples));
            }
        return Texture.FromPixels(name, Size, Size, rgba);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
