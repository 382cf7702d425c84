using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Platform;
using Rollbeat.Content.Music;

namespace Rollbeat.Content;

/// <summary>
/// Rendered songs kept in the private storage directory, so the game renders each only once. File
/// names carry the content version ("music-1a2b3c4d-song03.pcm"): a changed composer or changed note
/// data gives new names, the old files are left unread and <see cref="DeleteStale"/> removes them.
/// A file holds a small header (format, rate, channels, sample count, checksum) and 16-bit samples;
/// one that does not check out is rendered again.
/// </summary>
public sealed class SongCache(PrivateStorage storage)
{
    private const int HeaderBytes = 32;
    private static readonly byte[] Magic = "RBPCM\0\0\u0001"u8.ToArray();

    /// <summary>
    /// Raise this whenever the synthesizer, the composer or the master stage changes how a song
    /// sounds; a test records the hash of a render so a change cannot slip through unnoticed.
    /// </summary>
    public const int ComposerVersion = 2;

    /// <summary>The composer version and every song's note data, hashed.</summary>
    public static readonly string Fingerprint = ComputeFingerprint();

    public PrivateStorage Storage => storage;

    public static string FileName(string key) => $"music-{Fingerprint}-{key}.pcm";

    /// <summary>Whether a file for <paramref name="key"/> is there with a sound header and the right size.</summary>
    public bool Has(string key)
    {
        if (!storage.TryGetPath(FileName(key), out var path) || !File.Exists(path))
            return false;
        try
        {
            using var stream = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (stream.Read(header) != HeaderBytes || !header[..8].SequenceEqual(Magic))
                return false;
            var samples = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
            return stream.Length == HeaderBytes + samples * 2;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The samples under <paramref name="key"/>, or none when missing, damaged or of another format.</summary>
    public short[]? Read(string key, out int sampleRate, out int channels)
    {
        sampleRate = 0;
        channels = 0;
        if (!storage.TryGetPath(FileName(key), out var path) || !File.Exists(path))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not read {FileName(key)}: {e.Message}");
            return null;
        }
        var span = bytes.AsSpan();
        if (bytes.Length < HeaderBytes || !span[..8].SequenceEqual(Magic))
            return null;
        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        channels = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        var count = BinaryPrimitives.ReadInt64LittleEndian(span[16..]);
        var checksum = BinaryPrimitives.ReadUInt64LittleEndian(span[24..]);
        if (sampleRate <= 0 || channels is < 1 or > 8 || count < 0 || bytes.Length != HeaderBytes + count * 2 || count % channels != 0)
            return null;
        var samples = new short[count];
        var data = span[HeaderBytes..];
        if (BitConverter.IsLittleEndian)
            data.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        else
            for (var i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        if (Checksum(samples) != checksum)
        {
            Log.Line($"Rendered song {FileName(key)} is damaged; rendering it again");
            return null;
        }
        return samples;
    }

    public bool Write(string key, ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        var bytes = new byte[HeaderBytes + samples.Length * 2];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], channels);
        BinaryPrimitives.WriteInt64LittleEndian(span[16..], samples.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(span[24..], Checksum(samples));
        var data = span[HeaderBytes..];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], samples[i]);
        return storage.WriteBytes(FileName(key), bytes);
    }

    /// <summary>Removes rendered songs of other content versions; they are never read again.</summary>
    public void DeleteStale()
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(storage.DirectoryPath, "music-*.pcm"))
            {
                var name = Path.GetFileName(path);
                if (!name.StartsWith($"music-{Fingerprint}-", StringComparison.Ordinal))
                    storage.Delete(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not tidy old rendered songs: {e.Message}");
        }
    }

    /// <summary>A 64-bit checksum of the samples, the same on every machine.</summary>
    public static ulong Checksum(ReadOnlySpan<short> samples)
    {
        var h = 0xCBF29CE484222325UL;
        foreach (var s in samples)
        {
            h ^= (ushort)s;
            h *= 0x100000001B3UL;
        }
        return h;
    }

    private static string ComputeFingerprint()
    {
        var text = new StringBuilder();
        text.Append(ComposerVersion).Append('|');
        foreach (var song in Songs.All.Append(Songs.MenuTheme))
            text.Append(song).Append(song.Sound).Append(string.Join(',', song.Motifs)).Append(string.Join(',', song.Progression))
                .Append(string.Join(',', song.Scale)).Append('|');
        var h = 0x811C9DC5u;
        foreach (var b in Encoding.UTF8.GetBytes(text.ToString()))
        {
            h ^= b;
            h *= 0x01000193u;
        }
        return h.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }
}
