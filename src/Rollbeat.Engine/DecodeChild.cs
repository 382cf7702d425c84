using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Body of the hidden command "__decode". Standard input brings two lines: the length limit in seconds
/// and the song's path (UTF-8 in base64, as a file name may hold anything); the child reads the file's
/// bytes itself and decodes them from memory, by the decoder the content calls for (mp3, ogg, flac, wav
/// or qoa; the name plays no part). It may start well before the request comes, to be ready when the
/// player picks a file. A stream whose frames or header already run well past the limit is reported as
/// too long without being decoded. The answer goes to standard output as a <see cref="PcmStream"/>: the
/// length as soon as it is known, the pieces as they are decoded, and the verdict. It also ends when
/// its input closes before a request, and when the process that asked is gone.
/// </summary>
public static class DecodeChild
{
    public const string Command = "__decode";

    /// <summary>Bigger than any song the game takes (420 s at 320 kbit/s is 17 MB, plus cover art).</summary>
    public const int MaxInputBytes = 256 * 1024 * 1024;

    // Frame walks can be a few frames off the decoder's count; this keeps borderline songs decoded.
    private const double TooLongMarginSeconds = 2.0;

    public static int Run()
    {
        using var input = Console.OpenStandardInput();
        // A file stream rather than the console's: a write to a parent that is gone fails instead of
        // vanishing, so the child stops at once.
        using var output = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(1, ownsHandle: false), FileAccess.Write, 1);
        WidenPipe(1);
        WatchParent();
        var answer = new PcmStream.Writer(output);
        Mp3Decoder.Warm();
        var limitText = ReadLine(input);
        var pathText = ReadLine(input);
        if (limitText is null || pathText is null)
            return 0;
        string path;
        try
        {
            path = Encoding.UTF8.GetString(Convert.FromBase64String(pathText));
        }
        catch (FormatException)
        {
            path = "";
        }
        if (!double.TryParse(limitText, NumberStyles.Float, CultureInfo.InvariantCulture, out var maxSeconds) || path.Length == 0)
        {
            Console.Error.WriteLine("bad request");
            return 2;
        }

        var bytes = ReadSong(path);
        if (bytes is null)
        {
            answer.End(PcmStream.Status.Unreadable, default, 0, -1, 0);
            return 0;
        }
        var length = bytes.Length;
        var checksum = PcmStream.Checksum(bytes);
        var format = SongFormats.Recognise(bytes);
        if (format != SongFormat.Mp3)
        {
            var (status, found) = DecodeOther(bytes, format, maxSeconds, answer);
            answer.End(status, found, status is PcmStream.Status.Decoded or PcmStream.Status.TooLong ? found.Frames : 0, length, checksum);
            return 0;
        }

        var index = Mp3FrameIndex.Scan(bytes);
        if (index is not null && index.Seconds >= maxSeconds + TooLongMarginSeconds)
        {
            var tooLong = new PcmFormat(index.SampleRate, index.Channels, (long)index.FrameCount * index.SamplesPerFrame);
            answer.End(PcmStream.Status.TooLong, tooLong, index.MusicFrames ?? tooLong.Frames, length, checksum);
        }
        else if (Mp3Decoder.Decode(bytes, answer, Mp3Decoder.WorkersFor(index), index, answer.Announce) is { } decoded)
        {
            // The samples keep the tag's frame, the delay and the padding; only the length leaves them out.
            // Taken from what was decoded, as the decoder may go on where the walk stopped.
            var musicFrames = Math.Max(0, decoded.Frames - (index?.LeadAndTailFrames ?? 0));
            answer.End(PcmStream.Status.Decoded, decoded, musicFrames, length, checksum);
        }
        else
        {
            answer.End(PcmStream.Status.NotAudio, default, 0, length, checksum);
        }
        return 0;
    }

    /// <summary>
    /// An ogg, flac, wav or qoa song: its header first, so that a song far too long, or in a form the game
    /// does not play, is refused before a decoder sees it; then the decode, which measures it exactly.
    /// These formats carry no encoder delay the length would leave out: every decoded frame is the song's.
    /// </summary>
    internal static (PcmStream.Status Status, PcmFormat Format) DecodeOther(byte[] bytes, SongFormat format, double maxSeconds, PcmStream.Writer answer)
    {
        var header = SongHeader.Read(bytes, format);
        if (header is { } known)
        {
            var stated = new PcmFormat(known.SampleRate, known.Channels, known.Frames ?? 0);
            if (!known.IsSaneForm)
                return (PcmStream.Status.NotAudio, default);
            if (!stated.IsPlayable)
                return (PcmStream.Status.Unsupported, stated);
            if (known.Seconds >= maxSeconds + TooLongMarginSeconds)
                return (PcmStream.Status.TooLong, stated);
        }
        try
        {
            if (format == SongFormat.Flac)
            {
                var status = FlacDecoder.Decode(bytes, maxSeconds, out var flac, out var samples, Mp3Decoder.DefaultWorkers);
                if (status == PcmStream.Status.Decoded)
                {
                    answer.Announce(flac);
                    answer.Write(0, 0, samples);
                }
                return (status, flac);
            }
            var result = WaveFileDecoder.Decode(bytes, format, header, maxSeconds, answer, answer.Announce, out var wave);
            return (result, wave);
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException or
                                       OutOfMemoryException)
        {
            // The managed decoder's checks: a stream it cannot follow is no song it can read.
            Console.Error.WriteLine($"{SongFormats.Name(format)}: {e.GetType().Name}");
            return (PcmStream.Status.NotAudio, default);
        }
    }

    // A parent killed while this child decodes leaves it to the system's init; a crafted file could keep
    // a decoder busy for ever, so the child ends itself once nobody waits for it.
    private static void WatchParent()
    {
        if (OperatingSystem.IsWindows())
            return;
        var parent = GetParentProcessId();
        var watch = new Thread(() =>
        {
            while (GetParentProcessId() == parent)
                Thread.Sleep(100);
            Environment.Exit(3);
        }) { IsBackground = true, Name = "parent watch" };
        watch.Start();
    }

    [DllImport("libc", EntryPoint = "getppid")]
    private static extern int GetParentProcessId();

    // A pipe holds 64 KB by default: a long song would take thousands of hand-overs between the two
    // processes. Linux lets a process make its pipes hold up to 1 MB; elsewhere the default stays.
    private static void WidenPipe(int descriptor)
    {
        const int setPipeSize = 1031;
        if (OperatingSystem.IsLinux())
            _ = SetDescriptor(descriptor, setPipeSize, 1 << 20);
    }

    [DllImport("libc", EntryPoint = "fcntl")]
    private static extern int SetDescriptor(int descriptor, int command, int argument);

    private static byte[]? ReadSong(string path)
    {
        try
        {
            return SongFile.WhyNot(path) is null ? SongFile.ReadBounded(path, MaxInputBytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // One line of ASCII, read byte by byte so nothing after it is taken.
    private static string? ReadLine(Stream input)
    {
        var line = new StringBuilder();
        while (true)
        {
            var b = input.ReadByte();
            if (b < 0)
                return null;
            if (b == '\n')
                return line.ToString();
            if (line.Length > 4096)
                return null;
            line.Append((char)b);
        }
    }
}
