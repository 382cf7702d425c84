/*
 * Holds an RGB picture in one byte array and encodes it as a PNG in memory. The constructor fixes
 * the size and paints the background; rectangles and lines then go through Set, which drops points
 * outside the picture, so shapes may overhang the edges. ToPng compresses the current pixels and
 * wraps them in chunks, each closed by a checksum from the shared table. It leaves the pixels
 * unchanged, so drawing can go on afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CustomLevels;

/// <summary>A small RGB picture drawn pixel by pixel and saved as PNG, for plots the tools write.</summary>
public sealed class PngCanvas
{
    private static readonly uint[] CrcTable = BuildCrcTable();
    /// <summary>
    /// Rows from the top, three bytes a pixel in R, G, B order: at width 10, pixel (2, 1) starts at
    /// (1 * 10 + 2) * 3 = 36.
    /// </summary>
    private readonly byte[] _pixels;

    public PngCanvas(int width, int height, (byte R, byte G, byte B) background)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 3];
        FillRect(0, 0, width, height, background);
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <summary>Sets one pixel; points outside the picture are ignored.</summary>
    public void Set(int x, int y, (byte R, byte G, byte B) color)
    {
        // As uint a negative coordinate becomes huge, so one comparison rejects both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var i = (y * Width + x) * 3;
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
    }

    public void FillRect(int x, int y, int width, int height, (byte R, byte G, byte B) color)
    {
        // Clipped before looping: x = -2 with width 5 paints columns 0 to 2.
        for (var row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
            for (var column = Math.Max(0, x); column < Math.Min(Width, x + width); column++)
                Set(column, row, color);
    }

    /// <summary>A straight line, one pixel wide.</summary>
    public void Line(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) color)
    {
        // Bresenham's algorithm: error tracks the drift from the true line in whole numbers. From
        // (0, 0) to (2, 1) it starts at 2 - 1 = 1 and paints (0, 0), (1, 1), (2, 1).
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        var error = dx + dy;
        while (true)
        {
            Set(x0, y0, color);
            if (x0 == x1 && y0 == y1)
                return;
            var twice = 2 * error;
            if (twice >= dy)
            {
                error += dy;
                x0 += sx;
            }
            if (twice <= dx)
            {
                error += dx;
                y0 += sy;
            }
        }
    }

    /// <summary>The picture as a PNG file: 8-bit RGB, rows unfiltered, compressed with zlib.</summary>
    public byte[] ToPng()
    {
        using var raw = new MemoryStream();
        // Disposing the zlib stream writes its last bytes, so this block must end before raw is
        // read.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                // PNG wants a filter type before each row; 0 means unfiltered.
                zlib.WriteByte(0);
                zlib.Write(_pixels, y * Width * 3, Width * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length, so the running value passes
        // through both calls and is inverted only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // One step per bit of the index, with the CRC-32 polynomial in reflected form to match
            // the right shifts in Crc.
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
