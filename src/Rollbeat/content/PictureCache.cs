using System.Buffers.Binary;
using System.IO.Compression;
using Platform;

namespace Rollbeat.Content;

/// <summary>
/// The drawn pictures kept in the private storage directory, so each is painted once per version of
/// the game ("picture-1a2b3c4d-menu03.pix"): the version is the build of the code that paints them,
/// so a changed painter paints again and <see cref="DeleteStale"/> removes the old files. A file holds
/// a header (format version, size, the length and checksum of what follows) and the pixels, each row
/// stored as its difference from the row above and packed with Deflate; one that does not check out
/// is painted again.
/// </summary>
public sealed class PictureCache(PrivateStorage storage, bool writable = true)
{
    /// <summary>Raise this when the file's layout changes.</summary>
    public const int FormatVersion = 1;

    private const int HeaderBytes = 32;
    private static readonly byte[] Magic = [.. "RBPIX\0\0"u8, FormatVersion];

    /// <summary>The build of the painting code, hashed: pictures of another build are painted again.</summary>
    public static readonly string Version = ComputeVersion();

    public static string FileName(string key) => $"picture-{Version}-{key}.pix";

    /// <summary>A picture that comes from the cache when first drawn, or is painted then (and stored).</summary>
    public Texture Picture(string key, string name, int width, int height, Func<Texture> paint) =>
        Texture.OnDemand(name, width, height, () => Read(key, width, height) ?? PaintAndStore(key, paint));

    public bool IsWritable => writable;

    /// <summary>Whether a file for <paramref name="key"/> is there with a picture header of that size and the right length.</summary>
    public bool Has(string key, int width, int height)
    {
        if (!storage.TryGetPath(FileName(key), out var path) || !File.Exists(path))
            return false;
        try
        {
            using var stream = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderBytes];
            return stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) == HeaderBytes && header[..8].SequenceEqual(Magic) &&
                   BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == width && BinaryPrimitives.ReadInt32LittleEndian(header[12..]) == height &&
                   BinaryPrimitives.ReadInt64LittleEndian(header[16..]) == stream.Length - HeaderBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The pixels under <paramref name="key"/>, checked; none when missing, damaged or of another size.</summary>
    public byte[]? Read(string key, int width, int height)
    {
        if (!storage.TryGetPath(FileName(key), out var path) || !File.Exists(path))
            return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 8).SequenceEqual(Magic) ||
                BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)) != width ||
                BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)) != height ||
                BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(16)) != bytes.Length - HeaderBytes ||
                SongCache.StreamChecksum(bytes.AsSpan(HeaderBytes)) != BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(24)))
            {
                Log.Line($"Drawn picture {FileName(key)} is damaged; painting it again");
                return null;
            }
            var pixels = new byte[width * height * Texture.BytesPerPixel];
            using (var inflate = new ZLibStream(new MemoryStream(bytes, HeaderBytes, bytes.Length - HeaderBytes), CompressionMode.Decompress))
                if (inflate.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false) != pixels.Length)
                    return null;
            // Rows were stored as differences from the row above.
            var row = width * Texture.BytesPerPixel;
            for (var i = row; i < pixels.Length; i++)
                pixels[i] += pixels[i - row];
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Line($"Could not read {FileName(key)}: {e.Message}");
            return null;
        }
    }

    public bool Write(string key, int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (!writable || pixels.Length != width * height * Texture.BytesPerPixel)
            return false;
        var row = width * Texture.BytesPerPixel;
        var filtered = pixels.ToArray();
        for (var i = filtered.Length - 1; i >= row; i--)
            filtered[i] -= pixels[i - row];
        var packed = new MemoryStream();
        packed.Write(new byte[HeaderBytes]);
        using (var deflate = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(filtered);
        var bytes = packed.ToArray();
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], height);
        BinaryPrimitives.WriteInt64LittleEndian(span[16..], bytes.Length - HeaderBytes);
        BinaryPrimitives.WriteUInt64LittleEndian(span[24..], SongCache.StreamChecksum(span[HeaderBytes..]));
        return storage.WriteBytes(FileName(key), bytes);
    }

    /// <summary>Removes pictures of other builds and formats; they are never read again.</summary>
    public void DeleteStale()
    {
        if (!writable)
            return;
        try
        {
            foreach (var path in Directory.EnumerateFiles(storage.DirectoryPath, "picture-*.pix"))
            {
                var name = Path.GetFileName(path);
                if (!name.StartsWith($"picture-{Version}-", StringComparison.Ordinal))
                    storage.Delete(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not tidy old drawn pictures: {e.Message}");
        }
    }

    private byte[] PaintAndStore(string key, Func<Texture> paint)
    {
        var texture = paint();
        var pixels = texture.Pixels;
        Write(key, texture.Width, texture.Height, pixels);
        return pixels;
    }

    // A deterministic build gives the same module id for the same code, a changed one a new id.
    private static string ComputeVersion()
    {
        var id = typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray();
        var h = 0x811C9DC5u;
        foreach (var b in id)
        {
            h ^= b;
            h *= 0x01000193u;
        }
        return h.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }
}
