using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// How a decoding child hands its samples back: one byte stream on its standard output, which the
/// parent reads straight into the song's array (or an analysis's ring), so the samples are never stored on the way. The
/// stream opens with <see cref="Magic"/>; then come records of <see cref="RecordBytes"/> bytes, each a
/// kind and its fields, and after a samples record its floats:
/// <list type="bullet">
/// <item>format: the song's rate, channels and frames, before any samples;</item>
/// <item>samples: where in the song (in floats) and how many, then the floats; pieces come in any order
/// and must cover the song exactly once;</item>
/// <item>restart: everything so far is void, a format comes again (the chunked decode fell back to one piece);</item>
/// <item>end: the verdict, the format, the song's own length in frames (the encoder's delay and padding
/// left out) and the length and checksum of the file the child read.</item>
/// </list>
/// </summary>
internal static class PcmStream
{
    public const int RecordBytes = 64;
    public static ReadOnlySpan<byte> Magic => "RBPCM\0\0\u0006"u8;

    public enum Kind
    {
        Format = 1,
        Samples = 2,
        Restart = 3,
        End = 4,
    }

    public enum Status
    {
        Decoded = 0,
        NotAudio = 1,
        TooLong = 2,
        Unreadable = 3,

        /// <summary>A song in a form the game does not play (more than two channels, a rate past 48 kHz); the end's format says which.</summary>
        Unsupported = 4,
    }

    public readonly record struct Record(Kind Kind, Status Status = Status.Decoded, PcmFormat Format = default, long Offset = 0,
        long Count = 0, long MusicFrames = 0, long SourceLength = 0, ulong SourceChecksum = 0);

    public static void Encode(in Record record, Span<byte> span)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span, (int)record.Kind);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], (int)record.Status);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], record.Format.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], record.Format.Channels);
        BinaryPrimitives.WriteInt64LittleEndian(span[16..], record.Format.Frames);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], record.Offset);
        BinaryPrimitives.WriteInt64LittleEndian(span[32..], record.Count);
        BinaryPrimitives.WriteInt64LittleEndian(span[40..], record.MusicFrames);
        BinaryPrimitives.WriteInt64LittleEndian(span[48..], record.SourceLength);
        BinaryPrimitives.WriteUInt64LittleEndian(span[56..], record.SourceChecksum);
    }

    /// <summary>The record in <paramref name="span"/>; false for an unknown kind or verdict.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> span, out Record record)
    {
        var kind = (Kind)BinaryPrimitives.ReadInt32LittleEndian(span);
        var status = (Status)BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        record = new Record(kind, status,
            new PcmFormat(BinaryPrimitives.ReadInt32LittleEndian(span[8..]), BinaryPrimitives.ReadInt32LittleEndian(span[12..]),
                BinaryPrimitives.ReadInt64LittleEndian(span[16..])),
            BinaryPrimitives.ReadInt64LittleEndian(span[24..]), BinaryPrimitives.ReadInt64LittleEndian(span[32..]),
            BinaryPrimitives.ReadInt64LittleEndian(span[40..]), BinaryPrimitives.ReadInt64LittleEndian(span[48..]),
            BinaryPrimitives.ReadUInt64LittleEndian(span[56..]));
        return Enum.IsDefined(kind) && Enum.IsDefined(status);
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

    /// <summary>The child's side: records and pieces written whole, one writer at a time, as they come.</summary>
    internal sealed class Writer : IPcmSink
    {
        private readonly Stream _output;
        private readonly object _gate = new();

        public Writer(Stream output)
        {
            _output = output;
            _output.Write(Magic);
        }

        public void Announce(PcmFormat format) => Send(new Record(Kind.Format, Format: format), []);

        public void Write(int worker, long floatOffset, ReadOnlySpan<float> samples) =>
            Send(new Record(Kind.Samples, Offset: floatOffset, Count: samples.Length), MemoryMarshal.AsBytes(samples));

        public void Clear() => Send(new Record(Kind.Restart), []);

        public void End(Status status, PcmFormat format, long musicFrames, long sourceLength, ulong sourceChecksum) =>
            Send(new Record(Kind.End, status, format, MusicFrames: musicFrames, SourceLength: sourceLength, SourceChecksum: sourceChecksum), []);

        private void Send(in Record record, ReadOnlySpan<byte> payload)
        {
            Span<byte> head = stackalloc byte[RecordBytes];
            Encode(record, head);
            lock (_gate)
            {
                _output.Write(head);
                _output.Write(payload);
            }
        }
    }
}
