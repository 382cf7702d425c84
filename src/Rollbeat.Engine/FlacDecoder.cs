using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Decodes FLAC into interleaved float samples. The raylib that Raylib-cs ships is built without its FLAC
/// loader, so this is the game's own, written from the format's published standard (RFC 9639). It runs only in
/// the decoding child, like every decoder of a player's file.
///
/// A frame whose header or whole-frame check sum fails, or whose fields are out of range, is skipped: the
/// decoder looks for the next frame and puts each frame where its number says, so a damaged stretch
/// becomes silence and the music after it keeps its time.
/// </summary>
internal static class FlacDecoder
{
    /// <summary>Bits a sample may have: the 32-bit form (rare, and needing 33-bit side channels) is left out.</summary>
    public const int MaxBitsPerSample = 24;

    private static readonly int[] Rates = [0, 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000];
    private static readonly int[] SampleBits = [0, 8, 12, 0, 16, 20, 24, 32];
    private static readonly byte[] Crc8Table = MakeCrc8Table();
    private static readonly ushort[] Crc16Table = MakeCrc16Table();

    /// <summary>The stream's STREAMINFO: what every frame must agree with.</summary>
    internal readonly record struct StreamInfo(int MinBlockSize, int MaxBlockSize, int SampleRate, int Channels, int BitsPerSample,
        long TotalFrames, int FirstFrame);

    /// <summary>Below this many bytes of frames (about ten seconds of CD audio) one thread is quick enough.</summary>
    public const int MinBytesToSplit = 1 << 20;

    /// <summary>The least bytes of frames one thread is given at a time: a few dozen frames.</summary>
    public const int MinRangeBytes = 64 * 1024;

    /// <summary>
    /// Decodes all of <paramref name="bytes"/>. <see cref="PcmStream.Status.NotAudio"/> when it is no FLAC stream the
    /// decoder reads (no frame at all decodes, or the stream's form is out of range);
    /// <see cref="PcmStream.Status.Unsupported"/> for more than two channels or a rate outside 8–48 kHz;
    /// <see cref="PcmStream.Status.TooLong"/> once the decoded song reaches past <paramref name="maxSeconds"/>.
    ///
    /// Frames stand alone, so a long stream is cut into byte ranges decoded side by side by
    /// <paramref name="workers"/> threads, each taking the frames that start in its range. When the ranges'
    /// frames do not follow one another in order (a stray copy, numbers that jump back) or run past the
    /// length the header gave, the stream is decoded again on one thread, which keeps the first of any
    /// overlapping frames.
    /// </summary>
    public static PcmStream.Status Decode(byte[] bytes, double maxSeconds, out PcmFormat format, out float[] samples, int workers = 1) =>
        Decode(bytes, maxSeconds, out format, out samples, workers, MinBytesToSplit, MinRangeBytes);

    /// <summary>The same with the thresholds of the split given, so that tests can split small streams.</summary>
    internal static PcmStream.Status Decode(byte[] bytes, double maxSeconds, out PcmFormat format, out float[] samples, int workers,
        int minBytesToSplit, int minRangeBytes)
    {
        samples = [];
        format = default;
        if (ReadStreamInfo(bytes) is not { } info)
            return PcmStream.Status.NotAudio;
        format = new PcmFormat(info.SampleRate, info.Channels, info.TotalFrames);
        if (!format.IsPlayable)
            return PcmStream.Status.Unsupported;
        if (info.BitsPerSample > MaxBitsPerSample)
            return PcmStream.Status.NotAudio;

        var channels = info.Channels;
        var maxFrames = (long)Math.Ceiling(Math.Min(maxSeconds, 1e6) * info.SampleRate);
        Range whole;
        float[] output;
        if (workers > 1 && info.TotalFrames > 0 && info.TotalFrames <= maxFrames && bytes.Length - info.FirstFrame >= minBytesToSplit &&
            DecodeInParallel(bytes, info, workers, minRangeBytes) is { } parallel)
        {
            (whole, output) = parallel;
        }
        else
        {
            // The header's count is the likely size; a stream that runs past it grows the array.
            var capacity = info.TotalFrames > 0 ? Math.Min(info.TotalFrames, maxFrames) : info.SampleRate * 60L;
            output = new float[Math.Min(capacity * channels, Array.MaxLength)];
            whole = DecodeRange(bytes, info, info.FirstFrame, bytes.Length, ref output, maxFrames, grow: true);
        }
        if (whole.TooLong is { } reached)
        {
            format = format with { Frames = Math.Max(reached, info.TotalFrames) };
            return PcmStream.Status.TooLong;
        }
        if (whole.Frames == 0)
            return PcmStream.Status.NotAudio;
        if (output.Length != whole.End * channels)
            Array.Resize(ref output, (int)(whole.End * channels));
        samples = output;
        format = new PcmFormat(info.SampleRate, channels, whole.End);
        return PcmStream.Status.Decoded;
    }

    /// <summary>
    /// What one byte range gave: how many frames, where its first frame starts and its last one ends (in
    /// sample frames), whether they followed one another, whether one needed more room than there was,
    /// and where a frame reached past the limit.
    /// </summary>
    private sealed record Range(int Frames, long First, long End, bool InOrder, bool OutOfRoom, long? TooLong);

    private static (Range Whole, float[] Output)? DecodeInParallel(byte[] bytes, StreamInfo info, int workers, int minRangeBytes)
    {
        var output = new float[info.TotalFrames * info.Channels];
        var count = Math.Clamp((bytes.Length - info.FirstFrame) / Math.Max(1, minRangeBytes), 1, workers * 4);
        var ranges = new Range[count];
        var span = bytes.Length - info.FirstFrame;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = workers }, k =>
        {
            var from = info.FirstFrame + (int)((long)span * k / count);
            var to = info.FirstFrame + (int)((long)span * (k + 1) / count);
            var room = output;
            ranges[k] = DecodeRange(bytes, info, from, to, ref room, long.MaxValue, grow: false);
        });
        long end = 0;
        var frames = 0;
        foreach (var range in ranges)
        {
            if (range.Frames == 0)
                continue;
            if (!range.InOrder || range.OutOfRoom || range.First < end)
                return null;
            end = range.End;
            frames += range.Frames;
        }
        return (new Range(frames, 0, end, true, false, null), output);
    }

    // The frames whose sync code starts in [from, to), each put where its number says. Growing, a frame
    // before the end of what is decoded (a stray copy or a false sync) is left out; not growing, it marks
    // the range out of order, and a frame past the array marks it out of room.
    private static Range DecodeRange(byte[] bytes, in StreamInfo info, int from, int to, ref float[] output, long maxFrames, bool grow)
    {
        var channels = info.Channels;
        var buffers = new int[channels][];
        for (var c = 0; c < channels; c++)
            buffers[c] = new int[65536];
        var scale = 1f / (1 << (info.BitsPerSample - 1));
        long first = -1, end = 0;
        var frames = 0;
        var position = from;
        while (true)
        {
            var start = NextSync(bytes, position);
            if (start < 0 || start >= to)
                break;
            if (!TryFrame(bytes, start, info, buffers, out var frame))
            {
                position = start + 1;
                continue;
            }
            position = frame.End;
            if (frames > 0 && frame.FirstSample < end)
            {
                if (grow)
                    continue;
                return new Range(frames, first, end, false, false, null);
            }
            var frameEnd = frame.FirstSample + frame.BlockSize;
            if (frameEnd > maxFrames)
                return new Range(frames, first, end, true, false, frameEnd);
            if (frameEnd * channels > output.Length)
            {
                if (!grow)
                    return new Range(frames, first, end, true, true, null);
                var wanted = Math.Max(frameEnd * channels, (long)output.Length * 2);
                Array.Resize(ref output, (int)Math.Min(wanted, Math.Min(maxFrames * channels, Array.MaxLength)));
            }
            Interleave(buffers, frame.BlockSize, output.AsSpan((int)(frame.FirstSample * channels), frame.BlockSize * channels), scale);
            if (frames == 0)
                first = frame.FirstSample;
            end = frameEnd;
            frames++;
        }
        return new Range(frames, first, end, true, false, null);
    }

    /// <summary>"fLaC" (after any ID3 tag), then metadata blocks, the first of them STREAMINFO; none when that is not so.</summary>
    internal static StreamInfo? ReadStreamInfo(ReadOnlySpan<byte> bytes)
    {
        var at = Mp3FrameIndex.SkipId3v2(bytes);
        if (!bytes[at..].StartsWith("fLaC"u8))
            return null;
        at += 4;
        StreamInfo? info = null;
        while (true)
        {
            if (bytes.Length - at < 4)
                return null;
            var last = (bytes[at] & 0x80) != 0;
            var type = bytes[at] & 0x7F;
            var length = (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            at += 4;
            if (bytes.Length - at < length)
                return null;
            if (info is null)
            {
                if (type != 0 || length < 34)
                    return null;
                var block = bytes.Slice(at, 34);
                var packed = BinaryPrimitives.ReadUInt64BigEndian(block[10..]);
                info = new StreamInfo(BinaryPrimitives.ReadUInt16BigEndian(block), BinaryPrimitives.ReadUInt16BigEndian(block[2..]),
                    (int)(packed >> 44), (int)((packed >> 41) & 7) + 1, (int)((packed >> 36) & 31) + 1, (long)(packed & 0xF_FFFF_FFFF), 0);
            }
            at += length;
            if (last)
                break;
        }
        var found = info.Value;
        if (found.SampleRate == 0 || found.BitsPerSample < 4 || found.MaxBlockSize < 16 || found.MinBlockSize > found.MaxBlockSize)
            return null;
        return found with { FirstFrame = at };
    }

    private readonly record struct Frame(long FirstSample, int BlockSize, int End);

    // The next place at or after from where a frame's sync code stands.
    private static int NextSync(byte[] bytes, int from)
    {
        while (from < bytes.Length - 1)
        {
            var at = Array.IndexOf(bytes, (byte)0xFF, from);
            if (at < 0 || at >= bytes.Length - 1)
                return -1;
            if ((bytes[at + 1] & 0xFE) == 0xF8)
                return at;
            from = at + 1;
        }
        return -1;
    }

    // One frame at start: its header, its subframes into buffers, its check sums. False for anything wrong.
    private static bool TryFrame(byte[] bytes, int start, in StreamInfo info, int[][] buffers, out Frame frame)
    {
        frame = default;
        if (bytes.Length - start < 6)
            return false;
        var variable = (bytes[start + 1] & 1) != 0;
        var blockCode = bytes[start + 2] >> 4;
        var rateCode = bytes[start + 2] & 15;
        var channelCode = bytes[start + 3] >> 4;
        var sizeCode = (bytes[start + 3] >> 1) & 7;
        if ((bytes[start + 3] & 1) != 0 || blockCode == 0 || rateCode == 15 || channelCode > 10 || sizeCode == 3)
            return false;

        var at = start + 4;
        if (!TryCodedNumber(bytes, ref at, variable ? 7 : 6, out var number))
            return false;
        int blockSize;
        switch (blockCode)
        {
            case 1:
                blockSize = 192;
                break;
            case <= 5:
                blockSize = 576 << (blockCode - 2);
                break;
            case 6:
                if (at >= bytes.Length)
                    return false;
                blockSize = bytes[at++] + 1;
                break;
            case 7:
                if (at + 1 >= bytes.Length)
                    return false;
                blockSize = ((bytes[at] << 8) | bytes[at + 1]) + 1;
                at += 2;
                break;
            default:
                blockSize = 256 << (blockCode - 8);
                break;
        }
        var rate = rateCode switch
        {
            0 => info.SampleRate,
            <= 11 => Rates[rateCode],
            12 => at < bytes.Length ? bytes[at++] * 1000 : -1,
            _ => at + 1 < bytes.Length ? ((bytes[at++] << 8) | bytes[at++]) * (rateCode == 14 ? 10 : 1) : -1,
        };
        if (at >= bytes.Length || Crc8(bytes.AsSpan(start, at - start)) != bytes[at])
            return false;
        at++;
        var channels = channelCode < 8 ? channelCode + 1 : 2;
        var bits = sizeCode == 0 ? info.BitsPerSample : SampleBits[sizeCode];
        // A stream keeps one form throughout; a frame of another is none of this stream's.
        if (rate != info.SampleRate || channels != info.Channels || bits != info.BitsPerSample || blockSize > info.MaxBlockSize)
            return false;
        var firstSample = variable ? number : number * info.MaxBlockSize;

        var reader = new BitReader(bytes, at);
        try
        {
            for (var c = 0; c < channels; c++)
            {
                // The side channel of a stereo pair needs one bit more.
                var side = (channelCode == 8 && c == 1) || (channelCode == 9 && c == 0) || (channelCode == 10 && c == 1);
                if (!TrySubframe(ref reader, buffers[c].AsSpan(0, blockSize), bits + (side ? 1 : 0)))
                    return false;
            }
        }
        catch (FormatException)
        {
            return false;
        }
        var footer = reader.AlignedPosition();
        if (footer + 2 > bytes.Length || Crc16(bytes.AsSpan(start, footer - start)) != BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(footer)))
            return false;
        Decorrelate(channelCode, buffers, blockSize);
        frame = new Frame(firstSample, blockSize, footer + 2);
        return true;
    }

    // The frame or sample number, coded as UTF-8 codes its characters (up to 36 bits in 7 bytes).
    private static bool TryCodedNumber(byte[] bytes, ref int at, int maxBytes, out long number)
    {
        number = 0;
        if (at >= bytes.Length)
            return false;
        int first = bytes[at++];
        if (first < 0x80)
        {
            number = first;
            return true;
        }
        var length = BitOperations.LeadingZeroCount((uint)(byte)~first) - 24;
        if (length < 2 || length > maxBytes || at + length - 1 > bytes.Length)
            return false;
        number = first & (0x7F >> length);
        for (var i = 1; i < length; i++)
        {
            int next = bytes[at++];
            if ((next & 0xC0) != 0x80)
                return false;
            number = (number << 6) | (uint)(next & 0x3F);
        }
        return true;
    }

    private static bool TrySubframe(ref BitReader reader, Span<int> samples, int bits)
    {
        if (reader.Read(1) != 0)
            return false;
        var type = (int)reader.Read(6);
        var wasted = 0;
        if (reader.Read(1) != 0)
        {
            wasted = reader.ReadUnary() + 1;
            bits -= wasted;
            if (bits <= 0)
                return false;
        }
        switch (type)
        {
            case 0:
                samples.Fill(reader.ReadSigned(bits));
                break;
            case 1:
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = reader.ReadSigned(bits);
                break;
            case >= 8 and <= 12:
                if (!TryFixed(ref reader, samples, bits, type - 8))
                    return false;
                break;
            case >= 32:
                if (!TryLpc(ref reader, samples, bits, type - 31))
                    return false;
                break;
            default:
                return false;
        }
        if (wasted > 0)
        {
            for (var i = 0; i < samples.Length; i++)
                samples[i] <<= wasted;
        }
        return true;
    }

    // The fixed predictors of orders 0 to 4: each the next difference of the one before.
    private static bool TryFixed(ref BitReader reader, Span<int> samples, int bits, int order)
    {
        if (order > samples.Length)
            return false;
        for (var i = 0; i < order; i++)
            samples[i] = reader.ReadSigned(bits);
        if (!TryResidual(ref reader, samples, order))
            return false;
        unchecked
        {
            switch (order)
            {
                case 1:
                    for (var i = 1; i < samples.Length; i++)
                        samples[i] += samples[i - 1];
                    break;
                case 2:
                    for (var i = 2; i < samples.Length; i++)
                        samples[i] += 2 * samples[i - 1] - samples[i - 2];
                    break;
                case 3:
                    for (var i = 3; i < samples.Length; i++)
                        samples[i] += 3 * (samples[i - 1] - samples[i - 2]) + samples[i - 3];
                    break;
                case 4:
                    for (var i = 4; i < samples.Length; i++)
                        samples[i] += 4 * (samples[i - 1] + samples[i - 3]) - 6 * samples[i - 2] - samples[i - 4];
                    break;
            }
        }
        return true;
    }

    private static bool TryLpc(ref BitReader reader, Span<int> samples, int bits, int order)
    {
        if (order > samples.Length)
            return false;
        for (var i = 0; i < order; i++)
            samples[i] = reader.ReadSigned(bits);
        var precision = (int)reader.Read(4) + 1;
        if (precision == 16)
            return false;
        var shift = reader.ReadSigned(5);
        if (shift < 0)
            return false;
        Span<int> coefficients = stackalloc int[32];
        for (var j = 0; j < order; j++)
            coefficients[j] = reader.ReadSigned(precision);
        if (!TryResidual(ref reader, samples, order))
            return false;
        unchecked
        {
            for (var i = order; i < samples.Length; i++)
            {
                long sum = 0;
                for (var j = 0; j < order; j++)
                    sum += (long)coefficients[j] * samples[i - 1 - j];
                samples[i] += (int)(sum >> shift);
            }
        }
        return true;
    }

    // Rice-coded residuals in 2^order partitions, written after the warm-up samples.
    private static bool TryResidual(ref BitReader reader, Span<int> samples, int predictorOrder)
    {
        var method = reader.Read(2);
        if (method > 1)
            return false;
        var parameterBits = method == 0 ? 4 : 5;
        var escape = (1u << parameterBits) - 1;
        var partitionOrder = (int)reader.Read(4);
        var perPartition = samples.Length >> partitionOrder;
        if (perPartition << partitionOrder != samples.Length || perPartition < predictorOrder)
            return false;
        var at = predictorOrder;
        for (var p = 0; p < 1 << partitionOrder; p++)
        {
            var end = (p + 1) * perPartition;
            var parameter = reader.Read(parameterBits);
            if (parameter == escape)
            {
                var raw = (int)reader.Read(5);
                for (; at < end; at++)
                    samples[at] = raw == 0 ? 0 : reader.ReadSigned(raw);
                continue;
            }
            if (!reader.TryReadRice(samples[at..end], (int)parameter))
                return false;
            at = end;
        }
        return true;
    }

    // Stereo pairs coded as left/side, side/right or mid/side become left and right.
    private static void Decorrelate(int channelCode, int[][] buffers, int count)
    {
        if (channelCode < 8)
            return;
        var a = buffers[0].AsSpan(0, count);
        var b = buffers[1].AsSpan(0, count);
        unchecked
        {
            switch (channelCode)
            {
                case 8:
                    for (var i = 0; i < count; i++)
                        b[i] = a[i] - b[i];
                    break;
                case 9:
                    for (var i = 0; i < count; i++)
                        a[i] += b[i];
                    break;
                default:
                    for (var i = 0; i < count; i++)
                    {
                        var side = b[i];
                        var mid = (a[i] << 1) | (side & 1);
                        a[i] = (mid + side) >> 1;
                        b[i] = (mid - side) >> 1;
                    }
                    break;
            }
        }
    }

    private static void Interleave(int[][] buffers, int count, Span<float> output, float scale)
    {
        var channels = buffers.Length;
        for (var c = 0; c < channels; c++)
        {
            var source = buffers[c];
            for (var i = 0; i < count; i++)
                output[i * channels + c] = Math.Clamp(source[i] * scale, -1f, 1f);
        }
    }

    private static byte Crc8(ReadOnlySpan<byte> bytes)
    {
        byte crc = 0;
        foreach (var b in bytes)
            crc = Crc8Table[crc ^ b];
        return crc;
    }

    private static ushort Crc16(ReadOnlySpan<byte> bytes)
    {
        ushort crc = 0;
        foreach (var b in bytes)
            crc = (ushort)((crc << 8) ^ Crc16Table[(crc >> 8) ^ b]);
        return crc;
    }

    // Polynomial x^8 + x^2 + x + 1, no reflection, starting from 0.
    private static byte[] MakeCrc8Table()
    {
        var table = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            var crc = i;
            for (var bit = 0; bit < 8; bit++)
                crc = (crc & 0x80) != 0 ? (crc << 1) ^ 0x07 : crc << 1;
            table[i] = (byte)crc;
        }
        return table;
    }

    // Polynomial x^16 + x^15 + x^2 + 1, no reflection, starting from 0.
    private static ushort[] MakeCrc16Table()
    {
        var table = new ushort[256];
        for (var i = 0; i < 256; i++)
        {
            var crc = i << 8;
            for (var bit = 0; bit < 8; bit++)
                crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            table[i] = (ushort)crc;
        }
        return table;
    }

    /// <summary>Bits from the top of each byte down; reading past the end is a <see cref="FormatException"/>.</summary>
    private ref struct BitReader(byte[] data, int start)
    {
        private readonly byte[] _data = data;
        private int _next = start;
        private ulong _cache;
        private int _bits;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Read(int count)
        {
            if (count == 0)
                return 0;
            if (_bits < count)
                Refill(count);
            var value = (uint)(_cache >> (64 - count));
            _cache <<= count;
            _bits -= count;
            return value;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int ReadSigned(int count)
        {
            if (count == 0)
                return 0;
            if (_bits < count)
                Refill(count);
            var value = (int)((long)_cache >> (64 - count));
            _cache <<= count;
            _bits -= count;
            return value;
        }

        /// <summary>The zeros before the next one, which is read too.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int ReadUnary()
        {
            var zeros = 0;
            while (_cache == 0)
            {
                zeros += _bits;
                _bits = 0;
                // No residual of a valid stream runs this long; a crafted one ends here.
                if (zeros > 1 << 20)
                    throw new FormatException();
                Refill(1);
            }
            var run = BitOperations.LeadingZeroCount(_cache);
            // A shift by 64 would leave the cache as it is.
            _cache = run == 63 ? 0 : _cache << (run + 1);
            _bits -= run + 1;
            return zeros + run;
        }

        /// <summary>
        /// Rice codes with <paramref name="parameter"/> low bits into <paramref name="values"/>: a quotient in
        /// unary, the low bits, and the sign folded into the lowest bit. The hot loop of every frame, so it
        /// works on copies of the reader's state and falls back to the plain reads only at the end of the data
        /// or for a quotient longer than the cache.
        /// </summary>
        public bool TryReadRice(Span<int> values, int parameter)
        {
            var cache = _cache;
            var bits = _bits;
            var next = _next;
            var data = _data;
            for (var i = 0; i < values.Length; i++)
            {
                if (bits < 40)
                {
                    while (bits <= 56 && next < data.Length)
                    {
                        cache |= (ulong)data[next++] << (56 - bits);
                        bits += 8;
                    }
                }
                var run = BitOperations.LeadingZeroCount(cache);
                ulong folded;
                if (run < 32 && run + 1 + parameter <= bits)
                {
                    cache <<= run + 1;
                    var low = parameter == 0 ? 0 : cache >> (64 - parameter);
                    cache <<= parameter;
                    bits -= run + 1 + parameter;
                    folded = ((ulong)run << parameter) | low;
                }
                else
                {
                    (_cache, _bits, _next) = (cache, bits, next);
                    folded = ((ulong)(uint)ReadUnary() << parameter) | Read(parameter);
                    (cache, bits, next) = (_cache, _bits, _next);
                }
                if (folded > uint.MaxValue)
                    return false;
                values[i] = (int)((uint)folded >> 1) ^ -(int)(folded & 1);
            }
            (_cache, _bits, _next) = (cache, bits, next);
            return true;
        }

        /// <summary>Skips to the next whole byte and tells where that is.</summary>
        public int AlignedPosition()
        {
            var drop = _bits & 7;
            _cache <<= drop;
            _bits -= drop;
            return _next - (_bits >> 3);
        }

        private void Refill(int wanted)
        {
            while (_bits <= 56 && _next < _data.Length)
            {
                _cache |= (ulong)_data[_next++] << (56 - _bits);
                _bits += 8;
            }
            if (_bits < wanted)
                throw new FormatException();
        }
    }
}
