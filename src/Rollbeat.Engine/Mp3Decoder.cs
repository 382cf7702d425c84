using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>Where decoded samples go: pieces of one interleaved stream, written from several worker threads.</summary>
internal interface IPcmSink
{
    /// <summary>Samples from <paramref name="floatOffset"/> on in the stream, handed in by worker <paramref name="worker"/>.</summary>
    void Write(int worker, long floatOffset, ReadOnlySpan<float> samples);

    /// <summary>Forgets everything written so far.</summary>
    void Clear();
}

/// <summary>What a decode produced: the stream's format and its length in sample frames.</summary>
internal readonly record struct PcmFormat(int SampleRate, int Channels, long Frames)
{
    /// <summary>Mono or stereo at 8 to 48 kHz: what the game analyses and plays (every mp3 is).</summary>
    public bool IsPlayable => SampleRate is >= 8000 and <= 48000 && Channels is 1 or 2;
}

/// <summary>
/// Decodes mp3 bytes with raylib's decoder, the same one that plays the audio copy, so beat times
/// and playback agree to the sample. Runs only in the decoding child: a crafted file may crash it.
///
/// Long files are decoded in chunks on several cores. A chunk starts a few frames early: the decoder
/// drops a frame whose bit reservoir lies before its start and needs a frame or two to fill its
/// filters, after which its output is the sequential decode's, bit for bit. Each chunk's length is
/// checked against the frame count, and the last warm-up frame of every chunk is compared with the
/// same frame at the end of the chunk before; any difference falls back to one sequential decode.
/// Chunks are short (a few seconds), so each worker's decoder reuses the same memory chunk after chunk.
/// </summary>
internal static unsafe class Mp3Decoder
{
    /// <summary>Below this many frames (about 23 s at 44.1 kHz) one decode is quick enough.</summary>
    public const int MinFramesToSplit = 1000;

    // raylib's decoder doubles its output buffer as it goes: a chunk and its warm-up of 28 frames
    // (32 256 samples) fit in 32 768, where 50 frames took a buffer of 65 536, twice the memory a worker
    // holds, at the same speed.
    private const int FramesPerChunk = 22;
    private static readonly byte[] FileType = ".mp3\0"u8.ToArray();

    static Mp3Decoder() => Raylib.SetTraceLogLevel(TraceLogLevel.None);

    /// <summary>Loads the native library before the first file comes, so a waiting child answers sooner.</summary>
    public static void Warm() => Raylib.SetTraceLogLevel(TraceLogLevel.None);

    /// <summary>
    /// Decoder threads worth starting on this machine: most cores, leaving some to the rest of the system,
    /// and no more than six. More decode no faster (the parent reading the pipe sets the pace: a 3-minute
    /// song took 0.19 s with 6, 8 or 12), and each holds a decoded chunk: six instead of twelve are 4 MB
    /// less at the peak.
    /// </summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount * 4 / 5, 1, 6);

    /// <summary>
    /// Workers for one song: one per 10 s of it, from two to <see cref="DefaultWorkers"/>. Each holds a
    /// third of a megabyte while it decodes, as much as a short song's whole mix: a 30-s song decodes
    /// with three about as soon as its analysis needs the samples.
    /// </summary>
    public static int WorkersFor(Mp3FrameIndex? index) =>
        index is null ? DefaultWorkers : Math.Min(DefaultWorkers, Math.Max(2, (int)(index.Seconds / 10)));

    /// <summary>
    /// Decodes all of <paramref name="bytes"/> into <paramref name="sink"/>; none when it is not mp3 audio.
    /// <paramref name="lengthKnown"/> hears the format before the first sample is written, usually long
    /// before the end, so the receiver can make room; after a <see cref="IPcmSink.Clear"/> it hears it again.
    /// </summary>
    public static PcmFormat? Decode(byte[] bytes, IPcmSink sink, int workers, Mp3FrameIndex? index = null,
        Action<PcmFormat>? lengthKnown = null)
    {
        index ??= Mp3FrameIndex.Scan(bytes);
        // Chunks keep a long song's decode small even on one worker: raylib's decoder would hold the whole
        // song, doubled as it grows.
        if (index is not null && workers >= 1 && index.FrameCount >= MinFramesToSplit)
        {
            if (TryDecodeInChunks(bytes, index, sink, workers, lengthKnown, FramesPerChunk) is { } format)
                return format;
            sink.Clear();
        }
        return DecodeWhole(bytes, sink, lengthKnown);
    }

    /// <summary>One sequential decode, as the player does it.</summary>
    public static PcmFormat? DecodeWhole(byte[] bytes, IPcmSink sink, Action<PcmFormat>? lengthKnown = null)
    {
        using var wave = NativeWave.Load(bytes, 0, bytes.Length);
        if (wave is null)
            return null;
        var format = new PcmFormat(wave.SampleRate, wave.Channels, wave.Frames);
        lengthKnown?.Invoke(format);
        sink.Write(0, 0, wave.Samples);
        return format;
    }

    /// <summary>The chunked decode alone: none when a chunk fails its checks (the caller then decodes in one piece).</summary>
    internal static PcmFormat? TryDecodeInChunks(byte[] bytes, Mp3FrameIndex index, IPcmSink sink, int workers,
        Action<PcmFormat>? lengthKnown, int framesPerChunk)
    {
        var frames = index.FrameCount;
        var chunkCount = Math.Max(2 * workers, frames / framesPerChunk);
        chunkCount = Math.Min(chunkCount, frames / 8);
        if (chunkCount < 1)
            return null;
        var plans = new ChunkPlan[chunkCount];
        // Enough warm-up frames to fill the filters (more for the short MPEG-2 frames) and enough
        // bytes to hold the largest bit reservoir (511 bytes) several times over.
        var warmUpFrames = index.SamplesPerFrame == 1152 ? 6 : 10;
        const int warmUpBytes = 2048;
        for (var c = 0; c < chunkCount; c++)
        {
            var first = (int)((long)frames * c / chunkCount);
            var end = (int)((long)frames * (c + 1) / chunkCount);
            var from = first;
            if (c > 0)
            {
                from = Math.Max(0, first - warmUpFrames);
                while (from > 0 && index.Starts[first] - index.Starts[from] < warmUpBytes)
                    from--;
            }
            plans[c] = new ChunkPlan(first, end, from, c == chunkCount - 1);
        }

        // The first and the last chunk go first: with them the song's exact length is known, since
        // every chunk between must give its frame count exactly. The last is only measured then, and
        // decoded again at the end for its samples: a reader taking the song in order would otherwise
        // hold them from the start.
        var order = new int[chunkCount == 1 ? 1 : chunkCount + 1];
        order[0] = chunkCount - 1;
        for (var c = 1; c < chunkCount; c++)
            order[c] = c - 1;
        if (chunkCount > 1)
            order[chunkCount] = chunkCount - 1;
        var results = new ChunkResult?[chunkCount];
        // A chunk's last frame must equal the next chunk's warm-up's last one; each seam is checked as
        // soon as both sides are decoded and the frames let go, so a long song does not hold them all.
        var lastFrames = new ArraySegment<uint>[chunkCount];
        var warmUpLasts = new ArraySegment<uint>[chunkCount];
        var seamsBroken = false;
        var next = -1;
        var failed = 0;
        var endsDone = 0;
        Exception? error = null;
        // No sample is written before the length is announced; a failure opens the gate too, and then
        // nothing more is written.
        using var announced = new ManualResetEventSlim();
        var threads = new Thread[Math.Min(workers, chunkCount)];
        for (var w = 0; w < threads.Length; w++)
        {
            var worker = w;
            threads[w] = new Thread(() =>
            {
                try
                {
                    int taken;
                    while (Volatile.Read(ref failed) == 0 && (taken = Interlocked.Increment(ref next)) < order.Length)
                    {
                        var c = order[taken];
                        var measuring = taken == 0 && order.Length > chunkCount;
                        var (result, wave, skip, warmUpLast, last) = DecodeChunk(bytes, index, plans[c]);
                        using (wave)
                        {
                            if (result is null)
                            {
                                Volatile.Write(ref failed, 1);
                                announced.Set();
                                break;
                            }
                            if (taken == chunkCount)
                            {
                                // The last chunk again, measured and checked already: only its samples count.
                                Give(warmUpLast);
                                Give(last);
                                announced.Wait();
                                if (Volatile.Read(ref failed) != 0)
                                    break;
                                if (wave is not null)
                                    sink.Write(worker, (long)plans[c].First * index.SamplesPerFrame * wave.Channels, wave.Samples[skip..]);
                                continue;
                            }
                            lock (results)
                            {
                                results[c] = result;
                                (warmUpLasts[c], lastFrames[c]) = (warmUpLast, last);
                                if (c > 0 && results[c - 1] is not null)
                                    seamsBroken |= !Seam(c);
                                if (c + 1 < chunkCount && results[c + 1] is not null)
                                    seamsBroken |= !Seam(c + 1);
                            }
                            var ends = (c == 0 ? 1 : 0) + (c == chunkCount - 1 ? 1 : 0);
                            if (ends > 0 && Interlocked.Add(ref endsDone, ends) == 2 &&
                                results[0] is { } head && results[chunkCount - 1] is { } tail)
                            {
                                lengthKnown?.Invoke(new PcmFormat(head.SampleRate, head.Channels,
                                    (long)plans[chunkCount - 1].First * index.SamplesPerFrame + tail.Frames));
                                announced.Set();
                            }
                            if (wave is null || measuring)
                                continue;
                            announced.Wait();
                            if (Volatile.Read(ref failed) != 0)
                                break;
                            sink.Write(worker, (long)plans[c].First * index.SamplesPerFrame * wave.Channels, wave.Samples[skip..]);
                        }
                    }
                }
                catch (Exception e)
                {
                    error = e;
                    Volatile.Write(ref failed, 1);
                    announced.Set();
                }
            }) { IsBackground = true, Name = "mp3 chunk " + w };
            threads[w].Start();
        }
        foreach (var thread in threads)
            thread.Join();

        // The seam before chunk c, once both sides are in.
        bool Seam(int c)
        {
            var same = warmUpLasts[c].AsSpan().SequenceEqual(lastFrames[c - 1]);
            Give(warmUpLasts[c]);
            Give(lastFrames[c - 1]);
            warmUpLasts[c] = lastFrames[c - 1] = default;
            return same;
        }

        if (error is not null)
            throw new InvalidOperationException("A decoding worker failed.", error);
        if (failed != 0 || seamsBroken)
            return null;

        var channels = 0;
        var sampleRate = 0;
        long totalFrames = 0;
        for (var c = 0; c < chunkCount; c++)
        {
            var result = results[c]!;
            if (c == 0)
            {
                channels = result.Channels;
                sampleRate = result.SampleRate;
            }
            else if (result.Channels != channels || result.SampleRate != sampleRate)
            {
                return null;
            }
            totalFrames = (long)plans[c].First * index.SamplesPerFrame + result.Frames;
        }
        return new PcmFormat(sampleRate, channels, totalFrames);
    }

    // The chunk's checks, and its decode with the floats to skip (the warm-up's) when it has samples to give;
    // with the last frame of its warm-up and its own, for the seams.
    private static (ChunkResult? Result, NativeWave? Wave, int Skip, ArraySegment<uint> WarmUpLast, ArraySegment<uint> Last) DecodeChunk(byte[] bytes,
        Mp3FrameIndex index, ChunkPlan plan)
    {
        var spf = index.SamplesPerFrame;
        var start = plan.First == 0 ? 0 : index.Starts[plan.From];
        var warmUpOutput = 0L;
        ArraySegment<uint> warmUpLast = default;
        if (plan.First > 0)
        {
            // The warm-up alone tells how many frames the decoder gives before the wanted ones.
            using var warmUp = NativeWave.Load(bytes, start, index.Starts[plan.First] - start);
            if (warmUp is null || warmUp.Frames == 0)
                return default;
            warmUpOutput = warmUp.Frames;
            warmUpLast = LastFrame(warmUp, spf);
        }

        var end = plan.IsLast ? bytes.Length : index.Starts[plan.End];
        var wave = NativeWave.Load(bytes, start, end - start);
        var wanted = wave is null ? -1 : wave.Frames - warmUpOutput;
        if (wave is null || wanted < 0 || (!plan.IsLast && wanted != (long)(plan.End - plan.First) * spf) || (wanted == 0 && !plan.IsLast))
        {
            wave?.Dispose();
            return default;
        }
        if (wanted == 0)
        {
            var empty = new ChunkResult(wave.SampleRate, wave.Channels, 0);
            wave.Dispose();
            return (empty, null, 0, warmUpLast, default);
        }
        var result = new ChunkResult(wave.SampleRate, wave.Channels, wanted);
        return (result, wave, (int)(warmUpOutput * wave.Channels), warmUpLast, plan.IsLast ? default : LastFrame(wave, spf));
    }

    // A frame's samples as bits, in a pooled array: a long song has hundreds of seams.
    private static ArraySegment<uint> LastFrame(NativeWave wave, int samplesPerFrame)
    {
        var count = (int)Math.Min(wave.Frames, samplesPerFrame) * wave.Channels;
        var copy = new ArraySegment<uint>(System.Buffers.ArrayPool<uint>.Shared.Rent(count), 0, count);
        MemoryMarshal.Cast<float, uint>(wave.Samples[^count..]).CopyTo(copy);
        return copy;
    }

    private static void Give(ArraySegment<uint> frame)
    {
        if (frame.Array is { } array)
            System.Buffers.ArrayPool<uint>.Shared.Return(array);
    }

    private readonly record struct ChunkPlan(int First, int End, int From, bool IsLast);

    private sealed record ChunkResult(int SampleRate, int Channels, long Frames);

    /// <summary>raylib's decode of part of a byte array, freed on dispose.</summary>
    private sealed class NativeWave : IDisposable
    {
        private Wave _wave;

        private NativeWave(Wave wave) => _wave = wave;

        public int SampleRate => (int)_wave.SampleRate;
        public int Channels => (int)_wave.Channels;
        public long Frames => _wave.SampleCount;

        public ReadOnlySpan<float> Samples => new(_wave.Data, checked((int)(Frames * Channels)));

        public static NativeWave? Load(byte[] bytes, int offset, int count)
        {
            if (count <= 0)
                return null;
            Wave wave;
            fixed (byte* type = FileType)
            fixed (byte* data = &bytes[offset])
                wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, count);
            // A failed load still reports a sample size of 32; only a valid wave has data and a format.
            if (!Raylib.IsWaveValid(wave) || wave.SampleSize != 32 || wave.Channels is < 1 or > 2 ||
                wave.SampleRate is < 8000 or > 48000 || (long)wave.SampleCount * wave.Channels > int.MaxValue)
            {
                if (wave.Data != null)
                    Raylib.UnloadWave(wave);
                return null;
            }
            return new NativeWave(wave);
        }

        public void Dispose()
        {
            if (_wave.Data != null)
                Raylib.UnloadWave(_wave);
            _wave = default;
        }
    }
}
