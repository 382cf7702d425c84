using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Platform;
using Rollbeat.Content.Music;

namespace Rollbeat.Content;

/// <summary>
/// Rendered songs kept in the private storage directory, so the game renders each only once. File
/// names carry the content version ("music-1a2b3c4d-song03.qoa"): a changed composer or changed note
/// data gives new names, the old files are left unread and <see cref="DeleteStale"/> removes them.
/// A file holds a header (format version, rate, channels, frames, where the preview starts, the
/// length and checksum of what follows) and the sound as a QOA stream (see <see cref="QoaCodec"/>):
/// all ten songs and the menu theme take about 55 MB. One that does not check out is rendered again.
/// </summary>
public sealed class SongCache(PrivateStorage storage, bool writable = true)
{
    /// <summary>Raise this when the file's layout changes; files of another version are rendered again.</summary>
    public const int FormatVersion = 2;

    private const int HeaderBytes = 48;
    private static readonly byte[] Magic = [.. "RBQOA\0\0"u8, FormatVersion];

    /// <summary>
    /// Raise this whenever the synthesizer, the composer or the master stage changes how a song
    /// sounds; a test records the hash of a render so a change cannot slip through unnoticed.
    /// </summary>
    public const int ComposerVersion = 2;

    /// <summary>The composer version and every song's note data, hashed.</summary>
    public static readonly string Fingerprint = ComputeFingerprint();

    public PrivateStorage Storage => storage;

    /// <summary>False for a cache that is only read (a command beside a running game): nothing is written or removed.</summary>
    public bool IsWritable => writable;

    public static string FileName(string key) => $"music-{Fingerprint}-{key}.qoa";

    /// <summary>Whether a file for <paramref name="key"/> is there with a sound header and the right size.</summary>
    public bool Has(string key)
    {
        if (!storage.TryGetPath(FileName(key), out var path) || !File.Exists(path))
            return false;
        try
        {
            using var stream = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderBytes];
            return stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) == HeaderBytes &&
                   ParseHeader(header) is { } parsed && stream.Length == HeaderBytes + parsed.PayloadLength;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The song under <paramref name="key"/>, checked; none when missing, damaged or of another format.</summary>
    public StoredSong? Read(string key)
    {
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
        if (bytes.Length < HeaderBytes || ParseHeader(bytes) is not { } header)
            return null;
        var payload = bytes.AsMemory(HeaderBytes);
        if (payload.Length != header.PayloadLength || QoaCodec.StreamFrames(payload.Span) != header.Frames ||
            StreamChecksum(payload.Span) != header.Checksum)
        {
            Log.Line($"Rendered song {FileName(key)} is damaged; rendering it again");
            return null;
        }
        return new StoredSong(header.SampleRate, header.Channels, header.Frames, header.PreviewStart, payload);
    }

    /// <summary>
    /// Encodes interleaved 16-bit samples and stores them (unless the cache is only read): the encoded
    /// song, to decode as a later read would, or none when the encoder failed; <paramref name="written"/>
    /// says whether the file is there now.
    /// </summary>
    public StoredSong? Write(string key, short[] samples, int sampleRate, int channels, out bool written, long previewStart = -1)
    {
        written = false;
        var stream = QoaCodec.Encode(samples, sampleRate, channels, Path.GetTempPath());
        if (stream is null)
        {
            Log.Line($"Could not encode {FileName(key)}");
            return null;
        }
        var frames = samples.Length / channels;
        if (writable)
        {
            var bytes = new byte[HeaderBytes + stream.Length];
            var span = bytes.AsSpan();
            Magic.CopyTo(span);
            BinaryPrimitives.WriteInt32LittleEndian(span[8..], sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(span[12..], channels);
            BinaryPrimitives.WriteInt64LittleEndian(span[16..], frames);
            BinaryPrimitives.WriteInt64LittleEndian(span[24..], previewStart);
            BinaryPrimitives.WriteInt64LittleEndian(span[32..], stream.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(span[40..], StreamChecksum(stream));
            stream.CopyTo(span[HeaderBytes..]);
            written = storage.WriteBytes(FileName(key), bytes);
        }
        return new StoredSong(sampleRate, channels, frames, previewStart, stream);
    }

    /// <summary>Removes rendered songs of other content versions and older formats; they are never read again.</summary>
    public void DeleteStale()
    {
        if (!writable)
            return;
        try
        {
            foreach (var path in Directory.EnumerateFiles(storage.DirectoryPath, "music-*"))
            {
                var name = Path.GetFileName(path);
                var current = name.StartsWith($"music-{Fingerprint}-", StringComparison.Ordinal) && name.EndsWith(".qoa", StringComparison.Ordinal);
                // Unfinished writes of this version belong to a writer that may still be at work.
                if (!current && !name.EndsWith(PrivateStorage.TemporarySuffix, StringComparison.Ordinal))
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

    /// <summary>A 64-bit checksum of a file's bytes (FNV-1a over 8-byte words, then the tail), quick enough to run on every read.</summary>
    public static ulong StreamChecksum(ReadOnlySpan<byte> bytes)
    {
        const ulong Prime = 0x100000001B3UL;
        var h = 0xCBF29CE484222325UL;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var word in words)
            h = (h ^ word) * Prime;
        foreach (var b in bytes[(words.Length * sizeof(ulong))..])
            h = (h ^ b) * Prime;
        return h ^ (ulong)bytes.Length;
    }

    private readonly record struct Header(int SampleRate, int Channels, long Frames, long PreviewStart, long PayloadLength, ulong Checksum);

    private static Header? ParseHeader(ReadOnlySpan<byte> span)
    {
        if (!span[..8].SequenceEqual(Magic))
            return null;
        var header = new Header(BinaryPrimitives.ReadInt32LittleEndian(span[8..]), BinaryPrimitives.ReadInt32LittleEndian(span[12..]),
            BinaryPrimitives.ReadInt64LittleEndian(span[16..]), BinaryPrimitives.ReadInt64LittleEndian(span[24..]),
            BinaryPrimitives.ReadInt64LittleEndian(span[32..]), BinaryPrimitives.ReadUInt64LittleEndian(span[40..]));
        var sane = header.SampleRate is > 0 and <= 192000 && header.Channels is >= 1 and <= 8 && header.Frames > 0 &&
                   header.Frames * header.Channels <= int.MaxValue && header.PreviewStart >= -1 && header.PreviewStart < header.Frames &&
                   header.PayloadLength > 0 && header.PayloadLength <= int.MaxValue;
        return sane ? header : null;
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

/// <summary>A song read from the cache and checked: its format and its QOA stream, decoded whole or in part on demand.</summary>
public sealed class StoredSong(int sampleRate, int channels, long frames, long previewStart, ReadOnlyMemory<byte> stream)
{
    public int SampleRate => sampleRate;
    public int Channels => channels;
    public long Frames => frames;

    /// <summary>The frame its preview starts at; −1 for a sound without one.</summary>
    public long PreviewStart => previewStart;

    /// <summary>Every sample; none when the stream does not decode.</summary>
    public short[]? Decode() => QoaCodec.Decode(stream.Span, channels);

    /// <summary>
    /// <paramref name="count"/> frames from frame <paramref name="start"/> (fewer at the end), decoding
    /// only the stream's frames that hold them; none when they do not decode.
    /// </summary>
    public short[]? Decode(long start, int count)
    {
        if (start < 0 || start >= frames || count <= 0)
            return null;
        count = (int)Math.Min(count, frames - start);
        var first = (int)(start / QoaCodec.FrameLength);
        var last = (int)((start + count - 1) / QoaCodec.FrameLength);
        if (QoaCodec.Decode(stream.Span, channels, first, last - first + 1) is not { } decoded)
            return null;
        var skip = (int)(start - (long)first * QoaCodec.FrameLength);
        return decoded.AsSpan(skip * channels, count * channels).ToArray();
    }
}
