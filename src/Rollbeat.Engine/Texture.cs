namespace Platform;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, rows top to bottom, straight (not premultiplied)
/// alpha. Built once (drawn by code or decoded) and never changed; backends make their drawable form
/// from it on first use. A picture may be made on demand (<see cref="OnDemand"/>): its pixels come on
/// the first ask, from any thread, and a backend that has its own copy lets them go again.
/// </summary>
public sealed class Texture
{
    public const int BytesPerPixel = 4;

    private readonly object _gate = new();
    private readonly Func<byte[]>? _make;
    private byte[]? _pixels;

    private Texture(string name, int width, int height, byte[]? pixels, Func<byte[]>? make)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
        _make = make;
    }

    public string Name { get; }

    /// <summary>Tells pictures apart where a frame's drawing is compared with the last one's.</summary>
    internal long Serial { get; } = Interlocked.Increment(ref _serials);

    private static long _serials;
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel (x, y) is at (y × Width + x) × 4: red, green, blue, alpha.</summary>
    public byte[] Pixels
    {
        get
        {
            if (Volatile.Read(ref _pixels) is { } pixels)
                return pixels;
            lock (_gate)
            {
                if (_pixels is null)
                {
                    var made = _make!();
                    if (made.Length != (long)Width * Height * BytesPerPixel)
                        throw new InvalidOperationException($"{Name}: {Width}×{Height} RGBA needs {(long)Width * Height * BytesPerPixel} bytes, not {made.Length}");
                    Volatile.Write(ref _pixels, made);
                }
                return _pixels;
            }
        }
    }

    /// <summary>Whether the pixels are in memory (always, unless made on demand and not asked for yet).</summary>
    public bool HasPixels => Volatile.Read(ref _pixels) is not null;

    /// <summary>The backend's drawable form, made on first draw.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>
    /// Called by a backend once it holds its own copy: a picture made on demand drops its pixels, which
    /// would be made again if asked for.
    /// </summary>
    internal void Uploaded()
    {
        if (_make is null)
            return;
        lock (_gate)
            _pixels = null;
    }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture has at least one pixel");
        if (rgba.Length != (long)width * height * BytesPerPixel)
            throw new ArgumentException($"{width}×{height} RGBA needs {(long)width * height * BytesPerPixel} bytes, not {rgba.Length}", nameof(rgba));
        return new Texture(name, width, height, rgba, null);
    }

    /// <summary>A picture of a known size whose pixels <paramref name="make"/> gives on the first ask.</summary>
    public static Texture OnDemand(string name, int width, int height, Func<byte[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture has at least one pixel");
        return new Texture(name, width, height, null, make);
    }
}
