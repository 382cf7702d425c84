using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The file a decoding child hands its samples back in: a 32-byte header, then the interleaved 32-bit
/// floats in the machine's byte order. The parent creates the file; the child fills it.
/// </summary>
internal static class PcmFile
{
    public const int HeaderBytes = 32;
    public static ReadOnlySpan<byte> Magic => "RBPCM\0\0\u0001"u8;

    public enum Status
    {
        Decoded = 0,
        NotAudio = 1,
        TooLong = 2,
    }

    public static void WriteHeader(Writer file, Status status, PcmFormat format)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        header.Clear();
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], (int)status);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], format.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], format.Channels);
        BinaryPrimitives.WriteInt64LittleEndian(header[24..], format.Frames);
        file.Write(header, 0);
    }

    public static bool TryReadHeader(ReadOnlySpan<byte> header, out Status status, out PcmFormat format)
    {
        status = Status.NotAudio;
        format = default;
        if (header.Length < HeaderBytes || !header[..8].SequenceEqual(Magic))
            return false;
        status = (Status)BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        format = new PcmFormat(BinaryPrimitives.ReadInt32LittleEndian(header[12..]),
            BinaryPrimitives.ReadInt32LittleEndian(header[16..]), BinaryPrimitives.ReadInt64LittleEndian(header[24..]));
        return Enum.IsDefined(status);
    }

    /// <summary>Writes at byte offsets of an open file from any thread.</summary>
    internal sealed class Writer(Microsoft.Win32.SafeHandles.SafeFileHandle handle) : IPcmSink
    {
        public void Write(ReadOnlySpan<byte> bytes, long offset) => RandomAccess.Write(handle, bytes, offset);

        void IPcmSink.Write(long floatOffset, ReadOnlySpan<float> samples) =>
            RandomAccess.Write(handle, MemoryMarshal.AsBytes(samples), HeaderBytes + floatOffset * sizeof(float));
    }
}

/// <summary>
/// Body of the hidden command "__decode OUTPUT MAX_SECONDS": reads mp3 bytes from standard input,
/// decodes them and writes the result into OUTPUT (a file the parent made). A stream whose frames
/// already run well past MAX_SECONDS is reported as too long without being decoded.
/// Exit code 0 whenever the header was written, whatever the verdict.
/// </summary>
public static class DecodeChild
{
    public const string Command = "__decode";

    /// <summary>Bigger than any song the game takes (420 s at 320 kbit/s is 17 MB, plus cover art).</summary>
    public const int MaxInputBytes = 256 * 1024 * 1024;

    // Frame walks can be a few frames off the decoder's count; this keeps borderline songs decoded.
    private const double TooLongMarginSeconds = 2.0;

    public static int Run(string outputPath, string maxSecondsText)
    {
        if (!double.TryParse(maxSecondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out var maxSeconds))
        {
            Console.Error.WriteLine($"bad length limit \"{maxSecondsText}\"");
            return 2;
        }
        var bytes = ReadInput();
        if (bytes is null)
        {
            Console.Error.WriteLine("input too large");
            return 3;
        }
        using var handle = File.OpenHandle(outputPath, FileMode.Open, FileAccess.Write);
        var file = new PcmFile.Writer(handle);

        var index = Mp3FrameIndex.Scan(bytes);
        if (index is not null && index.Seconds >= maxSeconds + TooLongMarginSeconds)
        {
            var frames = (long)index.FrameCount * index.SamplesPerFrame;
            PcmFile.WriteHeader(file, PcmFile.Status.TooLong, new PcmFormat(index.SampleRate, index.Channels, frames));
            return 0;
        }

        var format = Mp3Decoder.Decode(bytes, file, Environment.ProcessorCount, index);
        if (format is { } decoded)
            PcmFile.WriteHeader(file, PcmFile.Status.Decoded, decoded);
        else
            PcmFile.WriteHeader(file, PcmFile.Status.NotAudio, default);
        return 0;
    }

    private static byte[]? ReadInput()
    {
        using var input = Console.OpenStandardInput();
        using var buffer = new MemoryStream();
        var chunk = new byte[1 << 20];
        int read;
        while ((read = input.Read(chunk)) > 0)
        {
            if (buffer.Length + read > MaxInputBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
