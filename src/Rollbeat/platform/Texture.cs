namespace Platform;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, rows top to bottom, straight (not premultiplied)
/// alpha. Built once (drawn by code or decoded) and never changed; backends make their drawable form
/// from it on first use.
/// </summary>
public sealed class Texture
{
    public const int BytesPerPixel = 4;

    private Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel (x, y) is at (y × Width + x) × 4: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>The backend's drawable form, made on first draw.</summary>
    internal object? BackendHandle { get; set; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture has at least one pixel");
        if (rgba.Length != (long)width * height * BytesPerPixel)
            throw new ArgumentException($"{width}×{height} RGBA needs {(long)width * height * BytesPerPixel} bytes, not {rgba.Length}", nameof(rgba));
        return new Texture(name, width, height, rgba);
    }
}
