/*
 * Paints pictures in memory on three float planes, one per colour channel, and packs them into a
 * texture at the end. The solid shapes describe themselves as a signed distance to their outline,
 * which Edge turns into coverage; Shape walks the pixels of a bounding box and Set blends the
 * colour in. Glows and halos go through Add instead, which can push a channel above 1 until ToByte
 * compresses it. Each call paints over what is already there, so call order decides the result,
 * and ToTexture comes last.
 */
using Platform;

namespace Rollbeat.Content.Pictures;

/// <summary>
/// A small software canvas for drawing the game's pictures: linear RGB in floats, shapes with soft
/// anti-aliased edges, additive glows, then packed into an RGBA texture.
/// </summary>
internal sealed class Painter
{
    /// <summary>
    /// Row by row from the top, pixel (x, y) at y * Width + x. New arrays hold zeros, so the canvas
    /// starts black.
    /// </summary>
    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public void VerticalGradient(Color top, Color bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly the bottom colour: with 5 rows the
            // steps are 0, 0.25, 0.5, 0.75 and 1.
            var c = Color.Lerp(top, bottom, y / (float)(Height - 1));
            for (var x = 0; x < Width; x++)
                Set(x, y, c, 1f);
        }
    }

    /// <summary>Blends <paramref name="color"/> over pixel (x, y) with the given coverage.</summary>
    public void Set(int x, int y, Color color, float alpha)
    {
        // A negative coordinate becomes a huge number as uint, so one comparison per axis rejects
        // both sides and callers may draw past the canvas.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0f)
            return;
        var i = y * Width + x;
        alpha = Math.Min(1f, alpha * color.A);
        _r[i] += (color.R - _r[i]) * alpha;
        _g[i] += (color.G - _g[i]) * alpha;
        _b[i] += (color.B - _b[i]) * alpha;
    }

    /// <summary>Adds light: for glows, which brighten what is under them.</summary>
    public void Add(int x, int y, Color color, float amount)
    {
        // The colour's alpha plays no part here and the sum has no upper limit, so overlapping
        // glows keep building up.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || amount <= 0f)
            return;
        var i = y * Width + x;
        _r[i] += color.R * amount;
        _g[i] += color.G * amount;
        _b[i] += color.B * amount;
    }

    /// <summary>Calls <paramref name="coverage"/> for every pixel of a box and blends by what it answers.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Color color, Func<float, float, float> coverage)
    {
        // The box is clipped to the canvas, and coverage is asked at pixel centres, hence the +
        // 0.5. The box must leave room for the soft edge, which reaches half a pixel beyond the
        // outline, or the edge is cut off.
        for (var y = Math.Max(0, (int)y0); y < Math.Min(Height, (int)MathF.Ceiling(y1)); y++)
            for (var x = Math.Max(0, (int)x0); x < Math.Min(Width, (int)MathF.Ceiling(x1)); x++)
                Set(x, y, color, coverage(x + 0.5f, y + 0.5f));
    }

    public void Disc(float cx, float cy, float radius, Color color) =>
        Shape(cx - radius - 1, cy - radius - 1, cx + radius + 1, cy + radius + 1, color,
            (x, y) => Edge(radius - Distance(x - cx, y - cy)));

    public void Ring(float cx, float cy, float radius, float thickness, Color color) =>
        Shape(cx - radius - thickness, cy - radius - thickness, cx + radius + thickness, cy + radius + thickness, color,
            (x, y) => Edge(thickness / 2 - MathF.Abs(Distance(x - cx, y - cy) - radius)));

    /// <summary>
    /// Distance is measured to the segment, not the endless line, so the ends come out round.
    /// </summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color color) =>
        Shape(MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width, color,
            (x, y) => Edge(width / 2 - SegmentDistance(x, y, ax, ay, bx, by)));

    /// <summary>
    /// The nearest side decides. With x0 = 10, pixel 10 has its centre 0.5 inside and is fully
    /// covered, while pixel 9 is 0.5 outside and gets nothing, so whole coordinates give sharp
    /// sides.
    /// </summary>
    public void Rect(float x0, float y0, float x1, float y1, Color color) =>
        Shape(x0 - 1, y0 - 1, x1 + 1, y1 + 1, color,
            (x, y) => Edge(MathF.Min(MathF.Min(x - x0, x1 - x), MathF.Min(y - y0, y1 - y))));

    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color color) =>
        Shape(MathF.Min(ax, MathF.Min(bx, cx)) - 1, MathF.Min(ay, MathF.Min(by, cy)) - 1,
            MathF.Max(ax, MathF.Max(bx, cx)) + 1, MathF.Max(ay, MathF.Max(by, cy)) + 1, color,
            (x, y) =>
            {
                var inside = MathF.Min(Side(x, y, ax, ay, bx, by), MathF.Min(Side(x, y, bx, by, cx, cy), Side(x, y, cx, cy, ax, ay)));
                // Either winding: the other one gives the same distances with the opposite sign.
                var outside = MathF.Min(-Side(x, y, ax, ay, bx, by), MathF.Min(-Side(x, y, bx, by, cx, cy), -Side(x, y, cx, cy, ax, ay)));
                // Within the triangle one of the two minimums is positive, whichever way the
                // corners run; beyond it both are negative. The larger is therefore the signed
                // distance for either winding.
                return Edge(MathF.Max(inside, outside));
            });

    /// <summary>A soft light falling off with distance: full at the centre, gone at <paramref name="radius"/>.</summary>
    public void Glow(float cx, float cy, float radius, Color color, float strength)
    {
        for (var y = Math.Max(0, (int)(cy - radius)); y < Math.Min(Height, (int)(cy + radius) + 1); y++)
            for (var x = Math.Max(0, (int)(cx - radius)); x < Math.Min(Width, (int)(cx + radius) + 1); x++)
            {
                // A radius of 0 gives infinity or NaN here, which fails the test below, so nothing
                // is drawn.
                var d = Distance(x + 0.5f - cx, y + 0.5f - cy) / radius;
                if (d < 1f)
                    Add(x, y, color, strength * (1f - d) * (1f - d));
            }
    }

    /// <summary>A glowing line: a bright core with a wide soft halo.</summary>
    public void NeonLine(float ax, float ay, float bx, float by, float width, Color color)
    {
        var halo = width * 5f;
        for (var y = Math.Max(0, (int)(MathF.Min(ay, by) - halo)); y < Math.Min(Height, (int)(MathF.Max(ay, by) + halo) + 1); y++)
            for (var x = Math.Max(0, (int)(MathF.Min(ax, bx) - halo)); x < Math.Min(Width, (int)(MathF.Max(ax, bx) + halo) + 1); x++)
            {
                var d = SegmentDistance(x + 0.5f, y + 0.5f, ax, ay, bx, by);
                if (d < halo)
                    Add(x, y, color, 0.35f * (1f - d / halo) * (1f - d / halo));
            }
        // The core is blended after the halo so that it covers the halo's light; the other way
        // round, the halo would brighten the core too.
        Line(ax, ay, bx, by, width, Color.Lerp(color, Color.White, 0.55f));
    }

    public void NeonRing(float cx, float cy, float radius, float width, Color color)
    {
        var halo = width * 5f;
        // Shape serves only as a pixel loop here: the callback adds the halo itself and returns 0,
        // so Set paints nothing. Casting x and y to int undoes the half-pixel offset.
        Shape(cx - radius - halo, cy - radius - halo, cx + radius + halo, cy + radius + halo, color, (x, y) =>
        {
            var d = MathF.Abs(Distance(x - cx, y - cy) - radius);
            if (d < halo)
                Add((int)x, (int)y, color, 0.35f * (1f - d / halo) * (1f - d / halo));
            return 0f;
        });
        Ring(cx, cy, radius, width, Color.Lerp(color, Color.White, 0.55f));
    }

    /// <summary>Darkens towards the corners, which keeps the eye in the middle.</summary>
    public void Vignette(float strength)
    {
        var cx = Width / 2f;
        var cy = Height / 2f;
        // Centre to corner, so d is 1 at the top left corner and the factor there is 1 - strength.
        // It scales what has been painted so far; later shapes are not darkened.
        var reach = Distance(cx, cy);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var d = Distance(x - cx, y - cy) / reach;
                var k = 1f - strength * d * d;
                var i = y * Width + x;
                _r[i] *= k;
                _g[i] *= k;
                _b[i] *= k;
            }
    }

    public Texture ToTexture(string name)
    {
        // Four bytes a pixel, always opaque. The float planes are only read, so painting can go on
        // afterwards.
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < _r.Length; i++)
        {
            pixels[4 * i] = ToByte(_r[i]);
            pixels[4 * i + 1] = ToByte(_g[i]);
            pixels[4 * i + 2] = ToByte(_b[i]);
            pixels[4 * i + 3] = 255;
        }
        return Texture.FromPixels(name, Width, Height, pixels);
    }

    // Colours are stored as shown on screen (sRGB-like values in 0..1); overbright glows roll off softly.
    private static byte ToByte(float v)
    {
        // The curve leaves 0.8 with slope 1, so no seam shows, and flattens towards 1. An input of
        // 1 comes out near 0.9, so full white lands around 230, not 255.
        if (v > 0.8f)
            v = 0.8f + 0.2f * (1f - 1f / (1f + (v - 0.8f) * 5f));
        return (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    /// <summary>
    /// Positive is inside: 0.5 or more gives full coverage, the outline itself half, and -0.5 or
    /// less none.
    /// </summary>
    private static float Edge(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static float Distance(float dx, float dy) => MathF.Sqrt(dx * dx + dy * dy);

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        // This is the squared length, which is what the projection below divides by. For a segment
        // from (0, 0) to (10, 0) and the point (13, 4), t is 1.3, clamped to 1, and the distance
        // is 5. Equal ends take t = 0 and measure to that point.
        var length = dx * dx + dy * dy;
        var t = length <= 0f ? 0f : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / length, 0f, 1f);
        return Distance(px - (ax + t * dx), py - (ay + t * dy));
    }

    // Positive inside (to the left of a → b for clockwise screen winding), in pixels.
    private static float Side(float px, float py, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        return ((px - ax) * dy - (py - ay) * dx) / length;
    }
}
