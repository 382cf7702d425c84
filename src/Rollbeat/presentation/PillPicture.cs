using Platform;

namespace Utils;

/// <summary>A pill-shaped picture: a colour fading top to bottom, with soft half-circle ends.</summary>
public static class PillPicture
{
    public static Texture Draw(string name, int width, int height, Color top, Color bottom)
    {
        var pixels = new byte[width * height * Texture.BytesPerPixel];
        var radius = height / 2f;
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (var x = 0; x < width; x++)
            {
                // Distance from the pill's centre line, so the ends are half circles.
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cx = Math.Clamp(px, radius, width - radius);
                var distance = MathF.Sqrt((px - cx) * (px - cx) + (py - radius) * (py - radius));
                var coverage = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
                var i = (y * width + x) * Texture.BytesPerPixel;
                pixels[i] = (byte)(c.R * 255f);
                pixels[i + 1] = (byte)(c.G * 255f);
                pixels[i + 2] = (byte)(c.B * 255f);
                pixels[i + 3] = (byte)(coverage * 255f);
            }
        }
        return Texture.FromPixels(name, width, height, pixels);
    }
}
