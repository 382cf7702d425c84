using System.Buffers.Binary;
using Raylib_cs;

namespace Platform;

/// <summary>
/// 16-bit sound to the "Quite OK Audio" format and back through raylib's codec: a fixed 3.2 bits a
/// sample (a fifth of 16-bit PCM), decoded at several hundred times real time. A stream is an 8-byte
/// header ("qoaf" and the frames per channel) and frames of <see cref="FrameLength"/> samples a
/// channel, each carrying its own predictor state. So any run of whole frames decodes on its own:
/// long sounds are decoded in pieces on several cores, and a part of a stream (a song's preview) is
/// decoded without the rest.
/// </summary>
public static unsafe class QoaCodec
{
    /// <summary>Samples a channel in one frame.</summary>
    public const int FrameLength = 5120;

    private const int HeaderBytes = 8;
    private const int SlicesPerFrame = 256;
    private static readonly byte[] FileType = ".qoa\0"u8.ToArray();
    private static readonly object EncodeGate = new();

    // Raylib reports every load and save on standard output; without a window (a command whose
    // output is its result) it keeps quiet. A window has set its own level already.
    static QoaCodec()
    {
        if (!Raylib.IsWindowReady())
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
    }

    /// <summary>Bytes of a full frame: its header, each channel's predictor, then 8 bytes a slice a channel.</summary>
    public static int FrameBytes(int channels) => 8 + channels * (16 + SlicesPerFrame * 8);

    /// <summary>Frames in a stream of <paramref name="frames"/> sample frames.</summary>
    public static int FrameCount(long frames) => (int)((frames + FrameLength - 1) / FrameLength);

    /// <summary>
    /// Encodes interleaved 16-bit samples; none when raylib cannot. Raylib's encoder writes a file, so
    /// the stream goes through a file of its own in <paramref name="scratchFolder"/>, removed after.
    /// One encode runs at a time: raylib tells file types apart through a buffer all callers share.
    /// </summary>
    public static byte[]? Encode(short[] interleaved, int sampleRate, int channels, string scratchFolder)
    {
        if (channels is < 1 or > 8 || sampleRate is <= 0 or > 0xFFFFFF || interleaved.Length % channels != 0 || interleaved.Length == 0)
            return null;
        lock (EncodeGate)
            return EncodeFile(interleaved, interleaved.Length / channels, sampleRate, channels, scratchFolder);
    }

    /// <summary>Frames per channel that a stream says it holds; none for bytes that are not one.</summary>
    public static long? StreamFrames(ReadOnlySpan<byte> stream) =>
        stream.Length >= HeaderBytes && stream[..4].SequenceEqual("qoaf"u8) ? BinaryPrimitives.ReadUInt32BigEndian(stream[4..]) : null;

    /// <summary>
    /// Decodes <paramref name="frameCount"/> frames from frame <paramref name="firstFrame"/> of a stream of
    /// <paramref name="channels"/> channels, on several cores; none when the bytes do not decode to them.
    /// </summary>
    public static short[]? Decode(ReadOnlySpan<byte> stream, int channels, int firstFrame, int frameCount, int maxThreads = 0)
    {
        if (StreamFrames(stream) is not { } frames || channels is < 1 or > 8 || firstFrame < 0 || frameCount <= 0)
            return null;
        var qoaFrames = FrameCount(frames);
        if (firstFrame + frameCount > qoaFrames)
            return null;
        var frameBytes = FrameBytes(channels);
        var start = (long)firstFrame * FrameLength;
        var samplesPerChannel = Math.Min(frames - start, (long)frameCount * FrameLength);
        if (samplesPerChannel * channels > int.MaxValue)
            return null;
        var output = new short[samplesPerChannel * channels];
        var bytes = stream.ToArray();
        const int FramesPerPiece = 48;
        var pieces = (frameCount + FramesPerPiece - 1) / FramesPerPiece;
        var failed = 0;
        var threads = maxThreads > 0 ? maxThreads : Environment.ProcessorCount;
        Parallel.For(0, pieces, new ParallelOptions { MaxDegreeOfParallelism = threads }, p =>
        {
            var pieceFirst = firstFrame + p * FramesPerPiece;
            var pieceFrames = Math.Min(FramesPerPiece, firstFrame + frameCount - pieceFirst);
            var pieceStart = (long)pieceFirst * FrameLength;
            var pieceSamples = (int)Math.Min(frames - pieceStart, (long)pieceFrames * FrameLength);
            var offset = HeaderBytes + (long)pieceFirst * frameBytes;
            // Every frame but the stream's last is full; the last piece takes whatever is left.
            var length = pieceFirst + pieceFrames == qoaFrames ? bytes.Length - offset : (long)pieceFrames * frameBytes;
            if (offset < HeaderBytes || offset + length > bytes.Length || length <= 0 ||
                !DecodePiece(bytes, (int)offset, (int)length, pieceSamples, channels,
                    output.AsSpan((int)((pieceStart - start) * channels), pieceSamples * channels)))
                Interlocked.Exchange(ref failed, 1);
        });
        return failed == 0 ? output : null;
    }

    /// <summary>The whole stream decoded; none when it does not decode.</summary>
    public static short[]? Decode(ReadOnlySpan<byte> stream, int channels, int maxThreads = 0) =>
        StreamFrames(stream) is { } frames and > 0 ? Decode(stream, channels, 0, FrameCount(frames), maxThreads) : null;

    private static byte[]? EncodeFile(short[] samples, int frames, int sampleRate, int channels, string folder)
    {
        var path = Path.Combine(folder, $"encode-{Guid.NewGuid():N}.qoa");
        try
        {
            fixed (short* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)frames,
                    SampleRate = (uint)sampleRate,
                    SampleSize = 16,
                    Channels = (uint)channels,
                    Data = data,
                };
                if (!Raylib.ExportWave(wave, path))
                    return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not encode sound: {e.Message}");
            return null;
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover scratch file is harmless; the cache never reads it.
            }
        }
    }

    // Frames decode as a stream of their own: a header giving their sample count, then the frames.
    private static bool DecodePiece(byte[] bytes, int offset, int length, int samples, int channels, Span<short> output)
    {
        var piece = new byte[HeaderBytes + length];
        WriteHeader(piece, samples);
        bytes.AsSpan(offset, length).CopyTo(piece.AsSpan(HeaderBytes));
        Wave wave;
        fixed (byte* type = FileType)
        fixed (byte* data = piece)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, piece.Length);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleSize != 16 || wave.Channels != channels || wave.SampleCount != samples)
                return false;
            new ReadOnlySpan<short>(wave.Data, samples * channels).CopyTo(output);
            return true;
        }
        finally
        {
            if (wave.Data != null)
                Raylib.UnloadWave(wave);
        }
    }

    private static void WriteHeader(Span<byte> stream, long frames)
    {
        "qoaf"u8.CopyTo(stream);
        BinaryPrimitives.WriteUInt32BigEndian(stream[4..], (uint)frames);
    }
}
