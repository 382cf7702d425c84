using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// How a decoding child hands its samples back. The parent names a base path and creates the file
/// there; the child writes its samples into files of its own beside it (base.0, base.1, … one per
/// worker, so writers never wait on each other) and then the manifest into the base file: a 56-byte
/// header (verdict, format, the length and checksum of the file it read, the song's own length) and
/// one 32-byte entry per piece (which file, where in it, where in the song, how many floats).
/// </summary>
internal static class PcmManifest
{
    public const int HeaderBytes = 56;
    public const int EntryBytes = 32;
    public const int MaxWorkers = 64;
    public const int MaxPieces = 1 << 16;
    public static ReadOnlySpan<byte> Magic => "RBPCM\0\0\u0004"u8;

    public enum Status
    {
        Decoded = 0,
        NotAudio = 1,
        TooLong = 2,
        Unreadable = 3,
    }

    public readonly record struct Piece(int Worker, long Destination, long Count, long FileOffset);

    public static string PiecePath(string basePath, int worker) =>
        basePath + "." + worker.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="musicFrames"/> is the song's length without the encoder's delay and padding, the
    /// one the length limit goes by; by default all of <paramref name="format"/>'s frames.
    /// </summary>
    public static byte[] Encode(Status status, PcmFormat format, IReadOnlyList<Piece> pieces, long sourceLength = 0, ulong sourceChecksum = 0,
        long? musicFrames = null)
    {
        var bytes = new byte[HeaderBytes + pieces.Count * EntryBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], (int)status);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], format.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], format.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], pieces.Count);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], format.Frames);
        BinaryPrimitives.WriteInt64LittleEndian(span[32..], sourceLength);
        BinaryPrimitives.WriteUInt64LittleEndian(span[40..], sourceChecksum);
        BinaryPrimitives.WriteInt64LittleEndian(span[48..], musicFrames ?? format.Frames);
        for (var i = 0; i < pieces.Count; i++)
        {
            var entry = span[(HeaderBytes + i * EntryBytes)..];
            BinaryPrimitives.WriteInt32LittleEndian(entry, pieces[i].Worker);
            BinaryPrimitives.WriteInt64LittleEndian(entry[8..], pieces[i].Destination);
            BinaryPrimitives.WriteInt64LittleEndian(entry[16..], pieces[i].Count);
            BinaryPrimitives.WriteInt64LittleEndian(entry[24..], pieces[i].FileOffset);
        }
        return bytes;
    }

    /// <summary>The length and checksum of the file the child read, from the manifest at <paramref name="basePath"/>.</summary>
    public static bool TryReadSource(string basePath, out long length, out ulong checksum)
    {
        length = -1;
        checksum = 0;
        Span<byte> header = stackalloc byte[HeaderBytes];
        using var file = File.OpenHandle(basePath, FileMode.Open, FileAccess.Read);
        if (RandomAccess.Read(file, header, 0) != HeaderBytes || !header[..8].SequenceEqual(Magic))
            return false;
        length = BinaryPrimitives.ReadInt64LittleEndian(header[32..]);
        checksum = BinaryPrimitives.ReadUInt64LittleEndian(header[40..]);
        return true;
    }

    /// <summary>
    /// A 64-bit checksum of a file's bytes, to tell whether two readings saw the same content
    /// (FNV-1a over 8-byte words, then the tail byte by byte). Not a defence against anyone, only against change.
    /// </summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        const ulong prime = 1099511628211;
        var hash = 14695981039346656037;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var word in words)
            hash = (hash ^ word) * prime;
        foreach (var b in bytes[(words.Length * sizeof(ulong))..])
            hash = (hash ^ b) * prime;
        return hash ^ (ulong)bytes.Length;
    }

    /// <summary>The manifest's content, or false for anything but a well-formed one.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out Status status, out PcmFormat format, out long musicFrames, out Piece[] pieces)
    {
        status = Status.NotAudio;
        format = default;
        musicFrames = 0;
        pieces = [];
        if (bytes.Length < HeaderBytes || !bytes[..8].SequenceEqual(Magic))
            return false;
        status = (Status)BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        format = new PcmFormat(BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]), BinaryPrimitives.ReadInt64LittleEndian(bytes[24..]));
        musicFrames = BinaryPrimitives.ReadInt64LittleEndian(bytes[48..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]);
        if (!Enum.IsDefined(status) || count is < 0 or > MaxPieces || bytes.Length != HeaderBytes + count * EntryBytes)
            return false;
        pieces = new Piece[count];
        for (var i = 0; i < count; i++)
        {
            var entry = bytes[(HeaderBytes + i * EntryBytes)..];
            pieces[i] = new Piece(BinaryPrimitives.ReadInt32LittleEndian(entry), BinaryPrimitives.ReadInt64LittleEndian(entry[8..]),
                BinaryPrimitives.ReadInt64LittleEndian(entry[16..]), BinaryPrimitives.ReadInt64LittleEndian(entry[24..]));
        }
        return true;
    }

    /// <summary>The child's side: one file per worker, appended to; the pieces remembered for the manifest.</summary>
    internal sealed class Writer(string basePath) : IPcmSink, IDisposable
    {
        private readonly FileStream?[] _files = new FileStream?[MaxWorkers];
        private readonly long[] _lengths = new long[MaxWorkers];
        private readonly List<Piece> _pieces = [];

        public IReadOnlyList<Piece> Pieces => _pieces;

        public void Write(int worker, long floatOffset, ReadOnlySpan<float> samples)
        {
            var file = _files[worker] ??= Create(PiecePath(basePath, worker));
            var at = _lengths[worker];
            RandomAccess.Write(file.SafeFileHandle, MemoryMarshal.AsBytes(samples), at);
            _lengths[worker] = at + (long)samples.Length * sizeof(float);
            lock (_pieces)
                _pieces.Add(new Piece(worker, floatOffset, samples.Length, at));
        }

        public void Clear()
        {
            for (var w = 0; w < MaxWorkers; w++)
            {
                if (_files[w] is { } file)
                    RandomAccess.SetLength(file.SafeFileHandle, 0);
                _lengths[w] = 0;
            }
            lock (_pieces)
                _pieces.Clear();
        }

        public void Dispose()
        {
            foreach (var file in _files)
                file?.Dispose();
        }

        private static FileStream Create(string path)
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new FileStream(path, options);
        }
    }
}

/// <summary>
/// Body of the hidden command "__decode". Standard input brings three lines: the base path of the
/// answer, the length limit in seconds, and the song's path (UTF-8 in base64, as a file name may hold
/// anything); the child reads the file's bytes itself and decodes them from memory. It may start well
/// before the request comes, to be ready when the player picks a file. A stream whose frames already run well
/// past the limit is reported as too long without being decoded. On standard output the child says
/// "length RATE CHANNELS FRAMES" once the length is known (while it still decodes) and "done" once the
/// manifest is written, whatever the verdict. It also ends when its input closes before a request.
/// </summary>
public static class DecodeChild
{
    public const string Command = "__decode";
    public const string LengthLine = "length";
    public const string DoneLine = "done";

    /// <summary>Bigger than any song the game takes (420 s at 320 kbit/s is 17 MB, plus cover art).</summary>
    public const int MaxInputBytes = 256 * 1024 * 1024;

    // Frame walks can be a few frames off the decoder's count; this keeps borderline songs decoded.
    private const double TooLongMarginSeconds = 2.0;

    public static int Run()
    {
        using var input = Console.OpenStandardInput();
        Mp3Decoder.Warm();
        var basePath = ReadLine(input);
        var limitText = ReadLine(input);
        var pathText = ReadLine(input);
        if (basePath is null || limitText is null || pathText is null)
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
        PcmManifest.Status status;
        PcmFormat format = default;
        long? musicFrames = null;
        using var writer = new PcmManifest.Writer(basePath);
        var index = bytes is null ? null : Mp3FrameIndex.Scan(bytes);
        if (bytes is null)
        {
            status = PcmManifest.Status.Unreadable;
        }
        else if (index is not null && index.Seconds >= maxSeconds + TooLongMarginSeconds)
        {
            status = PcmManifest.Status.TooLong;
            format = new PcmFormat(index.SampleRate, index.Channels, (long)index.FrameCount * index.SamplesPerFrame);
            musicFrames = index.MusicFrames;
        }
        else if (Mp3Decoder.Decode(bytes, writer, Mp3Decoder.DefaultWorkers, index, AnnounceLength) is { } decoded)
        {
            status = PcmManifest.Status.Decoded;
            format = decoded;
            // The samples keep the tag's frame, the delay and the padding; only the length leaves them out.
            // Taken from what was decoded, as the decoder may go on where the walk stopped.
            musicFrames = Math.Max(0, decoded.Frames - (index?.LeadAndTailFrames ?? 0));
        }
        else
        {
            status = PcmManifest.Status.NotAudio;
        }
        var pieces = status == PcmManifest.Status.Decoded ? writer.Pieces : [];
        var manifest = PcmManifest.Encode(status, format, pieces, bytes?.Length ?? -1, bytes is null ? 0 : PcmManifest.Checksum(bytes), musicFrames);
        using (var file = File.OpenHandle(basePath, FileMode.Open, FileAccess.Write))
            RandomAccess.Write(file, manifest, 0);
        Say(DoneLine);
        return 0;
    }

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

    private static void AnnounceLength(PcmFormat format) =>
        Say(string.Create(CultureInfo.InvariantCulture, $"{LengthLine} {format.SampleRate} {format.Channels} {format.Frames}"));

    private static void Say(string line)
    {
        lock (LineGate)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    private static readonly object LineGate = new();

    // One line of ASCII, read byte by byte so nothing of the binary part that follows is taken.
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
