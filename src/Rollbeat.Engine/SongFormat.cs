using System.Buffers.Binary;

namespace Platform;

/// <summary>The kinds of song file the decoder reads, told apart by what the file holds, never by its name.</summary>
public enum SongFormat
{
    /// <summary>MPEG audio, and anything that is none of the others: the mp3 decoder has the last word on it.</summary>
    Mp3,
    Ogg,
    Flac,
    Wav,
    Qoa,
}

public static class SongFormats
{
    /// <summary>The file name endings a song may have, with the dot, compared ignoring case.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".mp3", ".ogg", ".flac", ".wav", ".qoa"];

    /// <summary>"mp3, ogg, flac, wav or qoa", for messages.</summary>
    public static string ListForPlayers { get; } = "mp3, ogg, flac, wav or qoa";

    /// <summary>
    /// The format by the file's first bytes: "fLaC" (after an ID3 tag, as some taggers write one there too),
    /// "OggS", "RIFF" with "WAVE" at byte 8, "qoaf"; anything else is left to the mp3 decoder.
    /// </summary>
    public static SongFormat Recognise(ReadOnlySpan<byte> bytes)
    {
        var afterTag = Mp3FrameIndex.SkipId3v2(bytes);
        if (bytes[afterTag..].StartsWith("fLaC"u8))
            return SongFormat.Flac;
        if (bytes.StartsWith("OggS"u8))
            return SongFormat.Ogg;
        if (bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8))
            return SongFormat.Wav;
        if (bytes.StartsWith("qoaf"u8))
            return SongFormat.Qoa;
        return SongFormat.Mp3;
    }

    /// <summary>The format's usual name, as a player knows it from file names.</summary>
    public static string Name(SongFormat format) => format switch
    {
        SongFormat.Ogg => "ogg",
        SongFormat.Flac => "flac",
        SongFormat.Wav => "wav",
        SongFormat.Qoa => "qoa",
        _ => "mp3",
    };
}

/// <summary>
/// What a song file's header says about the stream: its length in frames (none when it does not tell) and
/// the most frames its data could hold (none when that is not known from the header).
/// </summary>
internal readonly record struct SongHeader(int SampleRate, int Channels, long? Frames, long? MaxFrames = null)
{
    public double? Seconds => Frames is { } frames && SampleRate > 0 ? (double)frames / SampleRate : null;

    /// <summary>
    /// A form some song could have, if not one the game plays: up to 32 channels, a rate up to 768 kHz. Beyond
    /// that the header is damaged, and raylib's loaders are not to be trusted with it (a qoa file naming 255
    /// channels crashes them).
    /// </summary>
    public bool IsSaneForm => SampleRate is > 0 and <= 768_000 && Channels is > 0 and <= 32;

    /// <summary>
    /// The header of an ogg, flac, wav or qoa file, read without decoding: enough to refuse a song that is
    /// far too long, or in a form the game cannot play, before any decoder sees it. None when the header
    /// cannot be read (the decoder then says what it makes of the file).
    /// </summary>
    public static SongHeader? Read(ReadOnlySpan<byte> bytes, SongFormat format)
    {
        try
        {
            return format switch
            {
                SongFormat.Ogg => Ogg(bytes),
                SongFormat.Flac => Flac(bytes),
                SongFormat.Wav => Wav(bytes),
                SongFormat.Qoa => Qoa(bytes),
                _ => null,
            };
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // A field that runs past the end of the file.
            return null;
        }
    }

    // The first page carries the identification packet ("\x01vorbis", version, channels, rate); the last
    // page's granule position is the stream's length in samples.
    private static SongHeader? Ogg(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 28 || bytes[4] != 0)
            return null;
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(bytes[14..]);
        var packet = 27 + bytes[26];
        var id = bytes[packet..];
        if (id.Length < 16 || !id[..7].SequenceEqual("\u0001vorbis"u8))
            return null;
        var channels = id[11];
        var rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(id[12..]), int.MaxValue);
        long? frames = null;
        for (var end = bytes.Length; end > 0;)
        {
            var at = bytes[..end].LastIndexOf("OggS"u8);
            if (at < 0)
                break;
            end = at;
            if (bytes.Length - at < 27 || bytes[at + 4] != 0 || BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 14)..]) != serial)
                continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes[(at + 6)..]);
            // -1 marks a page on which no packet ends.
            if (granule < 0)
                continue;
            frames = granule;
            break;
        }
        return new SongHeader(rate, channels, frames);
    }

    // STREAMINFO, the first metadata block: rate (20 bits), channels − 1 (3), bits − 1 (5), samples (36; 0 when unknown).
    private static SongHeader? Flac(ReadOnlySpan<byte> bytes)
    {
        var at = Mp3FrameIndex.SkipId3v2(bytes) + 4;
        if (bytes.Length < at + 4 + 18 || (bytes[at] & 0x7F) != 0)
            return null;
        var info = bytes[(at + 4)..];
        var packed = BinaryPrimitives.ReadUInt64BigEndian(info[10..]);
        var rate = (int)(packed >> 44);
        var channels = (int)((packed >> 41) & 7) + 1;
        var samples = (long)(packed & 0xF_FFFF_FFFF);
        return new SongHeader(rate, channels, samples == 0 ? null : samples);
    }

    /// <summary>
    /// A wav file's format and its length in frames as far as the data that is really there reaches: a cut
    /// file, or one whose data size was never filled in, is measured by its bytes.
    /// </summary>
    private static SongHeader? Wav(ReadOnlySpan<byte> bytes)
    {
        int tag = 0, channels = 0, rate = 0, blockAlign = 0, samplesPerBlock = 0;
        var haveFormat = false;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            var body = at + 8;
            var available = (long)bytes.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && available >= 16)
            {
                var fmt = bytes[body..];
                tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                if (size >= 20 && available >= 20)
                    samplesPerBlock = BinaryPrimitives.ReadUInt16LittleEndian(fmt[18..]);
                // The extensible form names the real format in the first two bytes of its sub-format.
                if (tag == 0xFFFE && size >= 26 && available >= 26)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat || blockAlign == 0)
                    return null;
                var dataBytes = Math.Min(size, available);
                long? frames = tag switch
                {
                    // PCM, float, A-law, µ-law: one block a frame.
                    1 or 3 or 6 or 7 => dataBytes / blockAlign,
                    // Microsoft and IMA ADPCM: whole blocks of a fixed number of frames.
                    2 or 0x11 when samplesPerBlock > 0 => dataBytes / blockAlign * samplesPerBlock,
                    _ => null,
                };
                // No codec raylib reads takes fewer than 4 bits a sample.
                return new SongHeader(rate, channels, frames, channels > 0 ? dataBytes * 2 / channels : null);
            }
            at = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }
        return null;
    }

    // "qoaf", the samples per channel (32 bits, big-endian), then frames: channels (8 bits), rate (24), samples
    // (16), size (16). Each frame holds up to 5120 samples a channel, so the file's size caps its length too.
    private static SongHeader? Qoa(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16)
            return null;
        var samples = (long)BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]);
        var frame = BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]);
        var channels = (int)(frame >> 56);
        var rate = (int)((frame >> 32) & 0xFF_FFFF);
        if (channels == 0)
            return null;
        // The smallest frame of 5120 samples: a header, the filter state and 256 slices of 8 bytes, per channel.
        var fullFrameBytes = 8 + channels * (16 + 256 * 8);
        var atMost = ((bytes.Length - 8L) / fullFrameBytes + 1) * 5120;
        return new SongHeader(rate, channels, Math.Min(samples, atMost), atMost);
    }
}
