using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Where the frames of an MPEG audio Layer III stream start, found by walking the frame headers
/// after any ID3v2 tag. The walk stops at the first break in the chain (a tag at the end, junk, a
/// change of format); whatever follows is left to the decoder. Layer I/II and free-format streams
/// are not walked at all. An encoder's tag in the first frame tells how much of the decode is the song.
/// </summary>
internal sealed class Mp3FrameIndex
{
    private static readonly int[] BitratesV1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] BitratesV2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] RatesV1 = [44100, 48000, 32000];
    private static readonly int[] RatesV2 = [22050, 24000, 16000];
    private static readonly int[] RatesV25 = [11025, 12000, 8000];

    // A false sync inside a tag or junk is unlikely to repeat; demand a few frames in a row before trusting it.
    private const int SyncFrames = 4;
    private const int MaxSyncSearchBytes = 1 << 16;

    private Mp3FrameIndex(int[] starts, int samplesPerFrame, int sampleRate, int channels, long? musicFrames)
    {
        Starts = starts;
        SamplesPerFrame = samplesPerFrame;
        SampleRate = sampleRate;
        Channels = channels;
        MusicFrames = musicFrames;
    }

    /// <summary>Byte offset of each frame, followed by the end of the last frame.</summary>
    public int[] Starts { get; }

    public int FrameCount => Starts.Length - 1;

    /// <summary>1152 for MPEG-1, 576 for MPEG-2 and 2.5.</summary>
    public int SamplesPerFrame { get; }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>
    /// The song's own length in sample frames, by the "Xing" or "Info" tag in the first frame: the frames
    /// after the tag's own, less the encoder's delay and padding. None without a tag, or with one that
    /// counts other frames than were walked (a cut file, say).
    /// </summary>
    public long? MusicFrames { get; }

    /// <summary>What the decoder gives of the walked frames besides the song: the tag's frame, the delay and the padding.</summary>
    public long LeadAndTailFrames => MusicFrames is { } music ? (long)FrameCount * SamplesPerFrame - music : 0;

    /// <summary>The song's own length in seconds when the tag gives it, else what the walked frames decode to.</summary>
    public double Seconds => (double)(MusicFrames ?? (long)FrameCount * SamplesPerFrame) / SampleRate;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mp3FrameIndex? Scan(ReadOnlySpan<byte> data)
    {
        var position = SkipId3v2(data);
        var searchEnd = Math.Min(data.Length, position + MaxSyncSearchBytes);
        for (; position < searchEnd; position++)
        {
            if (!TryHeader(data, position, out var first) || !ChainHolds(data, position, first))
                continue;
            var starts = new List<int>(Math.Max(16, data.Length / Math.Max(1, first.Length)));
            var at = position;
            while (TryHeader(data, at, out var header) && header.SameStream(first) && at + header.Length <= data.Length)
            {
                starts.Add(at);
                at += header.Length;
            }
            starts.Add(at);
            var music = ReadTag(data.Slice(position, first.Length), first, starts.Count - 1);
            return new Mp3FrameIndex([.. starts], first.SamplesPerFrame, first.SampleRate, first.Channels, music);
        }
        return null;
    }

    private static bool ChainHolds(ReadOnlySpan<byte> data, int position, Header first)
    {
        var at = position;
        for (var i = 0; i < SyncFrames; i++)
        {
            if (!TryHeader(data, at, out var header) || !header.SameStream(first))
                return false;
            at += header.Length;
            if (at == data.Length)
                return true;
            if (at > data.Length)
                return false;
        }
        return true;
    }

    // LAME and ffmpeg write the tag into a frame of silence, which raylib's decoder plays like any other:
    // "Xing" or "Info" after the side information, flags, the optional frame count, byte count, seek table
    // and quality, then the encoder's name and, 21 bytes on, its delay and padding in 12 bits each.
    private static long? ReadTag(ReadOnlySpan<byte> frame, Header first, int frameCount)
    {
        var at = 4 + (first.Version == 3 ? (first.Channels == 1 ? 17 : 32) : (first.Channels == 1 ? 9 : 17));
        if (frame.Length < at + 8 || !(NameIs(frame, at, "Xing"u8) || NameIs(frame, at, "Info"u8)))
            return null;
        var flags = frame[at + 7];
        at += 8;
        var audioFrames = frameCount - 1;
        if ((flags & 1) != 0)
        {
            if (frame.Length < at + 4 || BinaryPrimitives.ReadUInt32BigEndian(frame[at..]) != audioFrames)
                return null;
            at += 4;
        }
        at += ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        var trimmed = 0;
        // Other encoders put other things there; only these names vouch for the delay and padding.
        if (frame.Length >= at + 24 && (NameIs(frame, at, "LAME"u8) || NameIs(frame, at, "Lavc"u8) || NameIs(frame, at, "Lavf"u8)))
        {
            var delay = (frame[at + 21] << 4) | (frame[at + 22] >> 4);
            var padding = ((frame[at + 22] & 0x0F) << 8) | frame[at + 23];
            trimmed = delay + padding;
        }
        var music = (long)audioFrames * first.SamplesPerFrame - trimmed;
        return music >= 0 ? music : null;
    }

    private static bool NameIs(ReadOnlySpan<byte> frame, int at, ReadOnlySpan<byte> name) => frame.Slice(at, name.Length).SequenceEqual(name);

    internal static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        var position = 0;
        // "ID3", version, flags, then a 28-bit size in four 7-bit bytes; a footer adds 10 more.
        while (data.Length - position >= 10 && data[position] == 'I' && data[position + 1] == 'D' && data[position + 2] == '3')
        {
            var size = 0;
            for (var i = 6; i < 10; i++)
            {
                if (data[position + i] >= 0x80)
                    return position;
                size = (size << 7) | data[position + i];
            }
            var total = 10L + size + ((data[position + 5] & 0x10) != 0 ? 10 : 0);
            if (position + total > data.Length)
                return position;
            position += (int)total;
        }
        return position;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TryHeader(ReadOnlySpan<byte> data, int at, out Header header)
    {
        header = default;
        if (at < 0 || at + 4 > data.Length || data[at] != 0xFF || (data[at + 1] & 0xE0) != 0xE0)
            return false;
        var version = (data[at + 1] >> 3) & 3; // 0: 2.5, 1: reserved, 2: MPEG-2, 3: MPEG-1
        var layer = (data[at + 1] >> 1) & 3; // 1: Layer III
        var bitrateIndex = data[at + 2] >> 4;
        var rateIndex = (data[at + 2] >> 2) & 3;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
            return false;
        var padding = (data[at + 2] >> 1) & 1;
        var mono = (data[at + 3] >> 6) == 3;
        var mpeg1 = version == 3;
        var sampleRate = (mpeg1 ? RatesV1 : version == 2 ? RatesV2 : RatesV25)[rateIndex];
        var bitrate = (mpeg1 ? BitratesV1 : BitratesV2)[bitrateIndex] * 1000;
        var length = (mpeg1 ? 144 : 72) * bitrate / sampleRate + padding;
        header = new Header(version, sampleRate, mono ? 1 : 2, mpeg1 ? 1152 : 576, length);
        return true;
    }

    private readonly record struct Header(int Version, int SampleRate, int Channels, int SamplesPerFrame, int Length)
    {
        public bool SameStream(Header other) =>
            Version == other.Version && SampleRate == other.SampleRate && Channels == other.Channels;
    }
}
