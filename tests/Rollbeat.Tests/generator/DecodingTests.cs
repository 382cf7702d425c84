/*
 * Checks song decoding at three levels: the chunked mp3 decode inside this process, whole requests
 * that run a decoding child, and the ring that hands samples from a writer to a reader.
 * Mp3Decoder.DecodeWhole gives the reference samples, and the other paths are compared with it,
 * often bit for bit. Small sinks collect what a decoder writes and check that the offsets fit
 * together. Requests run against the real children, or against shell scripts that crash, hang or
 * replay an answer built here with PcmStream records. BadInput supplies the unreadable inputs to
 * the in-process tests and the request tests alike.
 */
using System.Diagnostics;
using Platform;

namespace Rollbeat.Tests.Generator;

/// <summary>Decoding our own fixtures in this process, to compare the chunked decode with the sequential one.</summary>
public class ChunkedDecodingTests
{
    /// <summary>
    /// Collects pieces from several workers in whatever order they come. Writing and clearing take
    /// the lock; Offsets and Assemble do not, so they may be called only once the decode has
    /// returned.
    /// </summary>
    private sealed class MemorySink : IPcmSink
    {
        private readonly List<(long Offset, float[] Samples)> _pieces = [];

        public void Write(int worker, long floatOffset, ReadOnlySpan<float> samples)
        {
            // The span is valid only during this call, so its samples are copied into an array
            // before they are kept.
            lock (_pieces)
                _pieces.Add((floatOffset, samples.ToArray()));
        }

        public void Clear()
        {
            // After this only later pieces count, and Assemble then expects them to cover the song
            // from offset 0 again.
            lock (_pieces)
                _pieces.Clear();
        }

        /// <summary>Where each piece starts, in the order they were written.</summary>
        public List<long> Offsets => [.. _pieces.Select(p => p.Offset)];

        /// <summary>
        /// Proves that the pieces cover 0 to floats with no gap and no overlap. Sorted by offset,
        /// each must start where the one before ended: pieces of 512 floats at 0 and 512 pass,
        /// while a second one at 600 fails because 512 was expected.
        /// </summary>
        public float[] Assemble(long floats)
        {
            var all = new float[floats];
            var covered = 0L;
            foreach (var (offset, samples) in _pieces.OrderBy(p => p.Offset))
            {
                Assert.Equal(covered, offset);
                samples.CopyTo(all, offset);
                covered += samples.Length;
            }
            // The loop cannot notice a missing tail, so the total is checked as well.
            Assert.Equal(floats, covered);
            return all;
        }
    }

    /// <summary>
    /// The rate and channels of a row are held against both the decoder's format and the frame
    /// index, which work them out separately from the bytes.
    /// </summary>
    public static TheoryData<string, int, int> Files => new()
    {
        // name, sample rate, channels
        { "stereo128_id3.mp3", 44100, 2 }, // ID3v2 before, ID3v1 after, Info frame
        { "vbr.mp3", 44100, 2 },
        { "noxing.mp3", 44100, 2 },
        { "clicks.mp3", 44100, 2 },
        { "mono22k.mp3", 22050, 1 }, // MPEG-2
        { "mono8k.mp3", 8000, 1 }, // MPEG-2.5, 8 kbit/s: a reservoir reaching back over many frames
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task Chunks_decode_to_exactly_the_samples_of_one_decode(string name, int sampleRate, int channels)
    {
        var bytes = GeneratorFixtures.Bytes(name);
        var whole = new MemorySink();
        var format = Mp3Decoder.DecodeWhole(bytes, whole)!.Value;
        Assert.Equal((sampleRate, channels), (format.SampleRate, format.Channels));
        // Format.Frames counts sample frames, one sample for each channel, so a stereo song of
        // 1000 frames has 2000 floats.
        var expected = whole.Assemble(format.Frames * channels);

        var index = Mp3FrameIndex.Scan(bytes)!;
        Assert.Equal((sampleRate, channels), (index.SampleRate, index.Channels));
        // Two chunk sizes put the chunk borders at different places in the song; a decoder that
        // carries state wrongly across a border would show it in the samples there.
        foreach (var framesPerChunk in new[] { 12, 40 })
        {
            var chunked = new MemorySink();
            // The callback hands over the format apart from the return value. Starting from null
            // makes the test fail if the callback is never called.
            PcmFormat? announced = null;
            var result = Mp3Decoder.TryDecodeInChunks(bytes, index, chunked, workers: 6, f => announced = f, framesPerChunk);
            Assert.True(result.HasValue, $"{name}: the chunks did not pass their checks");
            Assert.Equal(format, result.Value);
            Assert.Equal(format, announced);
            var actual = chunked.Assemble(format.Frames * channels);
            // Bit patterns are compared because float equality takes 0 and -0 for the same value.
            // The default of -1 means no difference, which keeps it apart from a difference at
            // sample 0.
            var mismatch = Enumerable.Range(0, actual.Length)
                .FirstOrDefault(i => BitConverter.SingleToInt32Bits(actual[i]) != BitConverter.SingleToInt32Bits(expected[i]), -1);
            Assert.True(mismatch < 0, $"{name}, {framesPerChunk} frames a chunk: sample {mismatch} differs");
        }

        // One worker writes the song in order: the last chunk, measured first for the length, gives its
        // samples last, so a reader taking the song in order need not hold them.
        // A lone worker waiting for the length before its first chunk would wait for ever.
        var alone = new MemorySink();
        // The decode is a blocking call, so it runs on another thread; only then can the
        // one-minute limit turn a hang into a failed test.
        var decoded = await Task.Run(() => Mp3Decoder.TryDecodeInChunks(bytes, index, alone, workers: 1, null, 12))
            .WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(format, decoded);
        // The offsets equal their own sorted copy only if the pieces were written in ascending
        // order. Assemble could not show this, since it sorts them first.
        Assert.Equal(alone.Offsets.Order(), alone.Offsets);
        Assert.Equal(expected, alone.Assemble(format.Frames * channels));
    }

    [Fact]
    public void A_long_real_song_decodes_in_chunks_to_the_same_samples()
    {
        var bytes = File.ReadAllBytes(BenchSong.Path);
        var whole = new MemorySink();
        var format = Mp3Decoder.DecodeWhole(bytes, whole)!.Value;
        var chunked = new MemorySink();
        // Eight workers share chunks of 200 mp3 frames here, and Assemble puts their pieces in
        // order before the comparison.
        var result = Mp3Decoder.TryDecodeInChunks(bytes, Mp3FrameIndex.Scan(bytes)!, chunked, 8, null, 200);
        Assert.Equal(format, result);
        Assert.Equal(whole.Assemble(format.Frames * format.Channels), chunked.Assemble(format.Frames * format.Channels));
    }

    /// <summary>
    /// A Layer III frame holds 1152 samples per channel in MPEG-1 and 576 in MPEG-2 and 2.5, which
    /// is why the low-rate files expect the smaller number.
    /// </summary>
    [Theory]
    [InlineData("stereo128_id3.mp3", 1152)]
    [InlineData("mono22k.mp3", 576)]
    [InlineData("mono8k.mp3", 576)]
    public void The_frame_walk_finds_the_frames_the_decoder_plays(string name, int samplesPerFrame)
    {
        var bytes = GeneratorFixtures.Bytes(name);
        var index = Mp3FrameIndex.Scan(bytes)!;
        var format = Mp3Decoder.DecodeWhole(bytes, new MemorySink())!.Value;
        Assert.Equal(samplesPerFrame, index.SamplesPerFrame);
        // The tag at the end makes the decoder drop the frame before it.
        var dropped = name == "stereo128_id3.mp3" ? 1 : 0;
        // Ties the walk to the decoder: a file of 100 walked frames with one dropped must play 99
        // * 1152 = 114048 sample frames. The cast to long comes before the multiplication, so the
        // product is not taken in int.
        Assert.Equal(format.Frames, (long)(index.FrameCount - dropped) * samplesPerFrame);
        // Both sides carry the same factor of 576, so this holds only if the walk counts all 8750
        // frames of the silent song.
        Assert.Equal(8750 * 576L, (long)Mp3FrameIndex.Scan(GeneratorFixtures.SilentMp3(8750))!.FrameCount * 576);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("bytes")]
    [InlineData("random")]
    [InlineData("text")]
    [InlineData("wav")]
    [InlineData("id3")]
    public void What_is_not_mp3_has_no_frames_and_does_not_decode(string kind)
    {
        var bytes = BadInput(kind);
        Assert.Null(Mp3FrameIndex.Scan(bytes));
        // Empty input is only scanned; the whole decode is asked about inputs that have at least
        // one byte.
        if (bytes.Length > 0)
            Assert.Null(Mp3Decoder.DecodeWhole(bytes, new MemorySink()));
    }

    /// <summary>
    /// Builds the inputs by name for this class and for the rows of AudioFileRequestTests.NotSongs,
    /// so a kind added there needs an arm here, or it ends in the ArgumentException. "bytes" opens
    /// like an mp3 frame but stops after three bytes, one short of a frame header.
    /// </summary>
    internal static byte[] BadInput(string kind) => kind switch
    {
        "empty" => [],
        "bytes" => [0xFF, 0xFB, 0x90],
        "random" => RandomBytes(20_000, 4),
        "text" => "This is not a song.\nJust some text someone named song.mp3.\n"u8.ToArray(),
        "wav" => GeneratorFixtures.Wav(20_000),
        "id3" => GeneratorFixtures.Id3Only(),
        // The first page alone: the stream's identification, no audio.
        "ogg header only" => OggFirstPage(GeneratorFixtures.Bytes("clicks11k.ogg")),
        // Opus in an ogg page: raylib reads only Vorbis there.
        "opus in ogg" => [.. OggFirstPage(GeneratorFixtures.Bytes("clicks11k.ogg"))[..28], .. "OpusHead"u8, 1, 1, 0x38, 1, 0x80, 0xBB, 0, 0, 0, 0, 0],
        "flac header only" => FlacHeaderOnly(GeneratorFixtures.Bytes("clicks11k.flac")),
        "flac frames scrambled" => Scrambled(GeneratorFixtures.Bytes("clicks11k.flac"), FlacHeaderOnly(GeneratorFixtures.Bytes("clicks11k.flac")).Length),
        "wav header only" => GeneratorFixtures.Wav(20_000)[..44],
        "wav without a format" => [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVEdata"u8, 8, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8],
        "qoa header only" => GeneratorFixtures.Bytes("clicks11k.qoa")[..8],
        "qoa of 255 channels" => WithByte(GeneratorFixtures.Bytes("clicks11k.qoa"), 8, 255),
        _ => throw new ArgumentException(kind),
    };

    private static byte[] OggFirstPage(byte[] ogg) => ogg[..ogg.AsSpan(4).IndexOf("OggS"u8)];

    // "fLaC" and its metadata blocks, up to the first frame.
    private static byte[] FlacHeaderOnly(byte[] flac)
    {
        // Starts just after the four bytes of the "fLaC" marker.
        var at = 4;
        while (true)
        {
            // The top bit of a block's first byte marks the last block. It has to be read before
            // the position moves on to the next block.
            var last = (flac[at] & 0x80) != 0;
            // Steps over the 4-byte block header and the body, whose length is the next three
            // bytes, high byte first. A first block of length 0, 0, 34 moves the position from 4
            // to 42. The input must be a well-formed flac file: without a last block the index
            // runs off the array and throws.
            at += 4 + ((flac[at + 1] << 16) | (flac[at + 2] << 8) | flac[at + 3]);
            if (last)
                return flac[..at];
        }
    }

    /// <summary>
    /// Leaves the bytes before from as they are and changes each one after it, since XOR with a
    /// value other than zero never gives the same byte back. The flac header therefore still reads
    /// well while the frames do not.
    /// </summary>
    private static byte[] Scrambled(byte[] bytes, int from)
    {
        // Works on a copy, so the array passed in keeps its content.
        var copy = (byte[])bytes.Clone();
        for (var i = from; i < copy.Length; i++)
            copy[i] ^= 0x5A;
        return copy;
    }

    private static byte[] WithByte(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        // A fixed seed gives the same bytes on each run, so a failure with this input can be
        // repeated.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}

/// <summary>Requests through real and stand-in decoding children.</summary>
public class AudioFileRequestTests
{
    // What a song's path may name besides a song: each is judged by what it names in the end, at once,
    // without reading a pipe that never ends or a device that never stops.
    [SkippableTheory]
    [InlineData("link to a pipe", "it is a pipe or a device, not a file")]
    [InlineData("link to /dev/zero", "it is a pipe or a device, not a file")]
    [InlineData("/dev/urandom", "it is a pipe or a device, not a file")]
    [InlineData("link to a 300 MB file", "the file is too large to be a song")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("link to a folder", "it is a folder, not a file")]
    [InlineData("link to nothing", "no such file")]
    public void Paths_that_name_no_song_fail_at_once_with_their_reason(string kind, string reason)
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes and devices by path are a Unix matter");
        using var folder = new TemporaryFolder();
        var path = System.IO.Path.Combine(folder.Path, "song.mp3");
        // What the links point to. The song's path itself is the link, so judging the request
        // means following it.
        var target = System.IO.Path.Combine(folder.Path, "target");
        switch (kind)
        {
            case "link to a pipe":
                // Nobody ever opens this pipe for writing, so a plain open for reading would block
                // for ever.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", target))
                    mkfifo.WaitForExit();
                File.CreateSymbolicLink(path, target);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "/dev/urandom":
                path = "/dev/urandom";
                break;
            case "link to a 300 MB file":
                // Setting the length gives the file a size of 314,572,800 bytes without writing
                // any content.
                using (var big = File.Create(target))
                    big.SetLength(300L * 1024 * 1024);
                File.CreateSymbolicLink(path, target);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a folder":
                Directory.CreateDirectory(target);
                File.CreateSymbolicLink(path, target);
                break;
            default:
                // "link to nothing" ends here: the target is never created, so the link dangles.
                File.CreateSymbolicLink(path, target);
                break;
        }
        var request = Decode(Decoder(folder), path);

        Assert.True(request.IsError);
        Assert.Equal(reason, request.Error);
        // A path refused for what it names leaves no content behind in the request.
        Assert.Null(request.Bytes);
    }

    /// <summary>
    /// The reason for content that matches none of the known formats. A file that is recognised but
    /// unreadable gets a reason naming its format instead.
    /// </summary>
    public const string NotASong = "not an mp3, ogg, flac, wav or qoa file";

    /// <summary>The two decoding children: the native one the build makes, and the game's own "__decode".</summary>
    public static TheoryData<string> Children => new() { "native", "managed" };

    /// <summary>Every file that is no song, through each child.</summary>
    public static TheoryData<string, string, string> NotSongsThroughEachChild
    {
        get
        {
            // Pairs each row of NotSongs with each child, 2 * 13 = 26 cases, so a new row there is
            // run through both children without a change here.
            var data = new TheoryData<string, string, string>();
            foreach (var child in new[] { "native", "managed" })
            {
                foreach (var row in NotSongs)
                    data.Add(child, (string)row[0], (string)row[1]);
            }
            return data;
        }
    }

    /// <summary>
    /// The kinds are those of BadInput. Its "wav" is missing on purpose: that is no mp3, but it is
    /// a song the game can read.
    /// </summary>
    public static TheoryData<string, string> NotSongs => new()
    {
        { "empty", "the file is empty" },
        { "bytes", NotASong },
        { "random", NotASong },
        { "text", NotASong },
        { "id3", NotASong },
        { "ogg header only", "a damaged ogg file, or one in a form the game cannot read" },
        { "opus in ogg", "a damaged ogg file, or one in a form the game cannot read" },
        { "flac header only", "a damaged flac file, or one in a form the game cannot read" },
        { "flac frames scrambled", "a damaged flac file, or one in a form the game cannot read" },
        { "wav header only", "a damaged wav file, or one in a form the game cannot read" },
        { "wav without a format", "a damaged wav file, or one in a form the game cannot read" },
        { "qoa header only", "a damaged qoa file, or one in a form the game cannot read" },
        // raylib's qoa loader crashes on this one; the header is read first, and it never sees it.
        { "qoa of 255 channels", "a damaged qoa file, or one in a form the game cannot read" },
    };

    [SkippableTheory]
    [MemberData(nameof(NotSongsThroughEachChild))]
    public void Files_that_are_no_song_fail_with_a_reason(string child, string kind, string reason)
    {
        using var folder = new TemporaryFolder();
        // All the inputs are saved under an .mp3 name, so a reason that speaks of an ogg, flac,
        // wav or qoa file can only come from the bytes.
        var path = folder.Write("song.mp3", ChunkedDecodingTests.BadInput(kind));
        var request = Decode(Decoder(child), path);
        Assert.True(request.IsError);
        Assert.Equal(reason, request.Error);
        Assert.Null(request.Clip);
        Assert.Null(request.Bytes);
    }

    [SkippableTheory]
    [MemberData(nameof(Children))]
    public void A_song_decodes_to_its_samples_and_its_bytes_as_read(string child)
    {
        using var folder = new TemporaryFolder();
        var bytes = GeneratorFixtures.Bytes("clicks.mp3");
        // A name no raylib path call could open: decoding goes by the bytes.
        var path = folder.Write("Señor \"Clicks\" ✓.mp3", bytes);
        var request = Decode(Decoder(child), path);
        Assert.False(request.IsError, request.Error);
        Assert.Equal(bytes, request.Bytes);
        Assert.Equal(44100, request.Clip!.SampleRate);
        Assert.Equal(2, request.Clip.Channels);
        // clicks.mp3 holds exactly 9 s of music; the encoder's delay and padding are not counted.
        Assert.Equal(9f, request.LengthSeconds);

        // The expected samples are decoded here, in this process, from the same bytes; the child's
        // clip must equal them.
        var whole = new List<float>();
        Mp3Decoder.DecodeWhole(bytes, new ListSink(whole));
        Assert.Equal(whole, request.Clip.Samples);
    }

    [SkippableTheory]
    [MemberData(nameof(Children))]
    public void A_long_song_comes_back_from_each_child_as_the_sequential_decode_bit_for_bit(string child)
    {
        // Long enough to be decoded in chunks on every worker the child starts.
        var bytes = File.ReadAllBytes(BenchSong.Path);
        var request = Decode(Decoder(child), BenchSong.Path);
        Assert.False(request.IsError, request.Error);
        var whole = new List<float>();
        var format = Mp3Decoder.DecodeWhole(bytes, new ListSink(whole))!.Value;
        Assert.Equal((format.SampleRate, format.Channels), (request.Clip!.SampleRate, request.Clip.Channels));
        var actual = request.Clip.Samples;
        // The lengths must agree first, because the search below runs over the clip's length and
        // indexes both lists.
        Assert.Equal(whole.Count, actual.Length);
        var mismatch = Enumerable.Range(0, actual.Length)
            .FirstOrDefault(i => BitConverter.SingleToInt32Bits(actual[i]) != BitConverter.SingleToInt32Bits(whole[i]), -1);
        Assert.True(mismatch < 0, $"sample {mismatch} differs");
    }

    [SkippableTheory]
    [MemberData(nameof(Children))]
    public async Task A_long_song_passes_through_for_analysis_as_the_sequential_decode_bit_for_bit(string child)
    {
        var bytes = File.ReadAllBytes(BenchSong.Path);
        var whole = new List<float>();
        var format = Mp3Decoder.DecodeWhole(bytes, new ListSink(whole))!.Value;

        // Unlike the tests that go through Decode, this one does not wait for the request to end
        // first. The ring holds less than a tenth of the song, so the writing side cannot finish
        // until samples are read and released.
        var request = Decoder(child).Request(BenchSong.Path, forAnalysis: true);
        var deadline = TimeSpan.FromMinutes(1);
        // Arriving stays null until the format is known, so it is polled for.
        var arriving = await WaitUntil(() => request.Arriving, deadline);
        Assert.Equal((format.SampleRate, format.Channels, format.Frames), (arriving.SampleRate, arriving.Channels, arriving.Frames));
        // Makes sure the samples really go round the ring; a ring as long as the song would never
        // have to reuse a place.
        Assert.True(arriving.RingFrames < format.Frames / 10, "the ring holds a small part of the song");
        // A reader a block at a time, as the analysis reads.
        var channels = format.Channels;
        var read = new float[format.Frames * channels];
        const int block = 4096;
        for (long at = 0; at < format.Frames; at += block)
        {
            // The last block is cut at the song's end, since waiting for frames beyond it could
            // never succeed.
            var end = Math.Min(at + block, format.Frames);
            Assert.True(arriving.WaitFor(end, CancellationToken.None) >= end);
            // Maps a song position to its place in the ring: with a ring of 65536 stereo frames,
            // frame 69632 lies at frame 4096, float 8192. A block is read as one slice, so the
            // ring must be a multiple of 4096 frames long, or a block would straddle the end and
            // AsSpan would throw.
            var place = (int)(at % arriving.RingFrames) * channels;
            arriving.Ring.AsSpan(place, (int)(end - at) * channels).CopyTo(read.AsSpan((int)at * channels));
            // Comes only after the copy, because the writer may overwrite the frames once they are
            // released.
            arriving.Release(end);
        }
        request.WaitForExit();
        Assert.False(request.IsError, request.Error);
        // For an analysis the samples exist only in the ring; the request keeps the file's bytes
        // but builds no clip.
        Assert.Null(request.Clip);
        Assert.Equal(bytes, request.Bytes);
        var mismatch = Enumerable.Range(0, read.Length)
            .FirstOrDefault(i => BitConverter.SingleToInt32Bits(read[i]) != BitConverter.SingleToInt32Bits(whole[i]), -1);
        Assert.True(mismatch < 0, $"sample {mismatch} differs");
    }

    /// <summary>
    /// Polls every 5 ms until the probe gives something other than null. The probe is asked before
    /// the clock is checked, so a result that is there at the deadline still counts; otherwise an
    /// assertion fails and ends the loop.
    /// </summary>
    private static async Task<T> WaitUntil<T>(Func<T?> probe, TimeSpan deadline) where T : class
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (probe() is { } found)
                return found;
            Assert.True(clock.Elapsed < deadline, "nothing came within the deadline");
            await Task.Delay(5);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Children))]
    public void A_child_whose_parent_is_gone_ends_itself(string child)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the child watches its parent on Linux");
        using var folder = new TemporaryFolder();
        // Its input is a pipe it holds open itself, so no request and no end of input ever come: only the
        // parent's going can end it. A shell stands in for the game, tells the child's number and is killed.
        var fifo = System.IO.Path.Combine(folder.Path, "input");
        using (var mkfifo = Process.Start("mkfifo", fifo))
            mkfifo.WaitForExit();
        var start = child == "managed" ? AudioFileDecoder.SameExecutable([DecodeChild.Command]) : AudioFileDecoder.DefaultChild([DecodeChild.Command]);
        // Confirms that the native case really starts the native file, so that the test cannot
        // pass by running the other child.
        if (child == "native")
            Assert.Equal(AudioFileDecoder.NativeChildPath(), start.FileName);
        // Builds a shell command with each part in single quotes, which copes with spaces but
        // needs parts that contain no single quote themselves.
        var command = string.Join(' ', new[] { start.FileName }.Concat(start.ArgumentList).Select(a => $"'{a}'"));
        var shell = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true };
        shell.ArgumentList.Add("-c");
        // Opening the pipe with <> for reading and writing does not block, and the child then
        // holds a writing end itself, so its input never ends. The shell prints the number of the
        // background child and stays in wait, which keeps it alive as the parent until it is
        // killed.
        shell.ArgumentList.Add($"{command} <>'{fifo}' 2>/dev/null & echo $!; wait");
        using var parent = Process.Start(shell)!;
        // Byte by byte, so that nothing of the child's output is read ahead.
        var output = parent.StandardOutput.BaseStream;
        var line = new System.Text.StringBuilder();
        // Stops at the line's end or at the end of the output. If the shell died before printing a
        // number, the text is empty and the parse below throws.
        for (var b = output.ReadByte(); b is >= 0 and not '\n'; b = output.ReadByte())
            line.Append((char)b);
        var pid = int.Parse(line.ToString(), System.Globalization.CultureInfo.InvariantCulture);
        // The answer's opening is written once the child watches its parent.
        var opening = new byte[PcmStream.Magic.Length];
        // Blocks until the whole opening has arrived. Killing the shell sooner could come before
        // the child has begun to watch it.
        output.ReadExactly(opening);
        Assert.Equal(PcmStream.Magic.ToArray(), opening);
        // Kills the shell alone and not its process tree; the child has to end by its own doing.
        parent.Kill();
        parent.WaitForExit();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Running(pid) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.False(Running(pid), $"the {child} child was still running 20 s after its parent was killed");
    }

    // Alive and not yet a zombie waiting for whoever adopted it.
    private static bool Running(int pid)
    {
        try
        {
            // The state letter follows the process name, which stands in parentheses and may hold
            // spaces or parentheses itself, so the last one is searched for. From "4711 (a b) S 1"
            // the slice starts two characters after it, at "S".
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            // Once the process is gone its entry in /proc is gone too, and the failed read means
            // it is not running.
            return false;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Children))]
    public void A_truncated_song_decodes_as_far_as_it_goes(string child)
    {
        using var folder = new TemporaryFolder();
        var bytes = GeneratorFixtures.Bytes("clicks.mp3");
        var request = Decode(Decoder(child), folder.Write("half.mp3", bytes[..(bytes.Length / 2)]));
        Assert.False(request.IsError, request.Error);
        // Half the bytes of the 9 s song should give about 4.5 s; the range leaves half a second
        // on either side for where the cut falls.
        Assert.InRange(request.LengthSeconds, 4f, 5f);
    }

    [Fact]
    public void A_stream_far_past_the_limit_is_measured_without_being_decoded()
    {
        using var folder = new TemporaryFolder();
        // 10 000 silent frames: 480 s by the frame walk.
        var request = Decode(Decoder(folder), folder.Write("long.mp3", GeneratorFixtures.SilentMp3(10_000)), maxSeconds: 420);
        Assert.False(request.IsError, request.Error);
        Assert.Null(request.Clip);
        Assert.Equal(480f, request.LengthSeconds);
    }

    /// <summary>
    /// "read l; read n" takes two lines of input before answering, while the rows without it never
    /// read the request. The doubled braces leave {first} in the script, which the test replaces
    /// with the path of the prepared answer; $$ is the shell's own process number.
    /// </summary>
    public static TheoryData<string, string, string> StandIns => new()
    {
        // What the stand-in child does, as a shell script, and the start of the reason given.
        { "crash", "kill -SEGV $$", "the decoder failed (exit code" },
        { "exit", "read l; echo broken >&2; exit 3", "the decoder failed (exit code 3: broken)" },
        { "silent", "read l; read n; cat > /dev/null", "the decoder ended without an answer" },
        { "hang", "sleep 30", "the decoder did not finish within 1 s" },
        { "hang after the first piece", $"read l; read n; cat '{{first}}'; sleep 30", "the decoder did not finish within 1 s" },
        { "garbage", "read l; read n; head -c 5000 /dev/urandom", "the decoder's answer is damaged" },
        { "text", "read l; read n; yes 'decoded, all well' | head -n 20", "the decoder's answer is damaged" },
        { "cut short", $"read l; read n; head -c 3000 '{{first}}'", "the decoder ended without an answer" },
        { "crash after the first piece", $"read l; read n; cat '{{first}}'; kill -SEGV $$", "the decoder failed (exit code" },
    };

    [Theory]
    [MemberData(nameof(StandIns))]
    public void A_child_that_crashes_hangs_or_answers_garbage_is_a_failed_decode(string what, string script, string reason)
    {
        using var folder = new TemporaryFolder();
        // The start of a true answer: the format and one piece of samples.
        var first = folder.Write("first", Answer(Answer(new PcmStream.Record(PcmStream.Kind.Format, Format: new PcmFormat(44100, 2, 512))),
            Piece(0, Enumerable.Repeat(0.25f, 1024).ToArray())));
        var decoder = StandIn(script.Replace("{first}", first), folder);
        var clock = Stopwatch.StartNew();
        var request = Decode(decoder, folder.Write("song.mp3", GeneratorFixtures.Bytes("clicks.mp3")));
        Assert.True(request.IsError, what);
        // Only the start is compared, because the rest of the text, such as the exit code of a
        // crash, depends on how the shell ended.
        Assert.StartsWith(reason, request.Error);
        Assert.Null(request.Clip);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"{what} took {clock.Elapsed}");
    }

    /// <summary>
    /// The reason is matched in full. An empty one marks the answer that must be accepted.
    /// </summary>
    public static TheoryData<string, string> ForgedAnswers => new()
    {
        // A well-formed stream whose content is wrong: each must be refused.
        { "not a number", "the decoder's answer is damaged" },
        { "infinity", "the decoder's answer is damaged" },
        { "no such rate", "the decoder's answer is damaged" },
        { "five channels", "the decoder's answer is damaged" },
        { "more frames than samples", "the decoder's answer is damaged" },
        { "a piece twice", "the decoder's answer is damaged" },
        { "a piece past the end", "the decoder's answer is damaged" },
        { "a piece that splits a sample frame", "the decoder's answer is damaged" },
        { "pieces that overlap", "the decoder's answer is damaged" },
        { "samples before the format", "the decoder's answer is damaged" },
        { "an end of another format", "the decoder's answer is damaged" },
        { "music longer than the samples", "the decoder's answer is damaged" },
        { "an unknown record", "the decoder's answer is damaged" },
        // The child read other bytes than this side did: the file changed in between.
        { "another file", "the file changed while it was read" },
        // A restart voids what came before; the pieces after it make the song, in any order.
        { "a restart, then the song", "" },
    };

    // Kept as a clip, and passed through mixed for an analysis: each refuses what the other does.
    [Theory]
    [MemberData(nameof(ForgedAnswers))]
    public void An_answer_that_does_not_add_up_is_refused(string what, string reason)
    {
        foreach (var forAnalysis in new[] { false, true })
            RefusesForged(what, reason, forAnalysis);
    }

    private static void RefusesForged(string what, string reason, bool forAnalysis)
    {
        using var folder = new TemporaryFolder();
        var song = GeneratorFixtures.Bytes("clicks.mp3");
        // Leaving out the first byte gives the checksum of other content, while the end record
        // still states the true length, so the mismatch has to be found through the checksum.
        var checksum = PcmStream.Checksum(what == "another file" ? song[1..] : song);
        // The usual answer is 512 stereo frames, which the 1024 floats below fill exactly. "more
        // frames than samples" promises 4096 * 2 = 8192 floats and gets only those 1024.
        var (rate, channels, frames) = what switch
        {
            "no such rate" => (96000, 2, 512L),
            "five channels" => (44100, 5, 512L),
            "more frames than samples" => (44100, 2, 4096L),
            _ => (44100, 2, 512L),
        };
        var format = new PcmFormat(rate, channels, frames);
        // Dividing by 2048, a power of two, is exact in a float, so the accepted song can be
        // compared for equality. Each value is different, which would show a piece put in the
        // wrong place.
        var samples = Enumerable.Range(0, 1024)
            .Select(i => what switch { "not a number" => float.NaN, "infinity" => float.PositiveInfinity, _ => i / 2048f }).ToArray();
        var formatRecord = Answer(new PcmStream.Record(PcmStream.Kind.Format, Format: format));
        // The music is 500 of the 512 frames, so that a length taken from the music can be told
        // from one taken from all the samples. 513 is one more than the samples can hold.
        var end = Answer(new PcmStream.Record(PcmStream.Kind.End, PcmStream.Status.Decoded,
            what == "an end of another format" ? format with { Frames = 511 } : format,
            MusicFrames: what == "music longer than the samples" ? 513 : 500, SourceLength: song.Length, SourceChecksum: checksum));
        // Offsets count floats, not frames. Cutting at 511 splits a stereo frame because 511 is
        // odd; the piece of 400 floats at 300 runs to 700 and overlaps the one at 600; 1024 floats
        // at 512 would end at 1536, past the 1024 there are. After the restart the format is sent
        // anew and the pieces come last to first.
        byte[] stream = what switch
        {
            "a piece twice" => [.. formatRecord, .. Piece(0, samples[..512]), .. Piece(0, samples[..512]), .. Piece(512, samples[..512]), .. end],
            "a piece past the end" => [.. formatRecord, .. Piece(512, samples), .. end],
            "a piece that splits a sample frame" => [.. formatRecord, .. Piece(0, samples[..511]), .. Piece(511, samples[511..]), .. end],
            "pieces that overlap" => [.. formatRecord, .. Piece(600, samples[600..]), .. Piece(300, samples[300..700]), .. Piece(0, samples[..300]), .. end],
            "samples before the format" => [.. Piece(0, samples), .. formatRecord, .. end],
            "an unknown record" => [.. formatRecord, .. Answer(new PcmStream.Record((PcmStream.Kind)9)), .. Piece(0, samples), .. end],
            "a restart, then the song" => [.. formatRecord, .. Piece(0, samples[..100]), .. Answer(new PcmStream.Record(PcmStream.Kind.Restart)),
                .. formatRecord, .. Piece(768, samples[768..]), .. Piece(512, samples[512..768]), .. Piece(0, samples[..512]), .. end],
            _ => [.. formatRecord, .. Piece(0, samples[..(int)Math.Min(1024, frames * channels)]), .. end],
        };
        var answer = folder.Write("answer", [.. PcmStream.Magic, .. stream]);
        var decoder = StandIn($"read l; read n; cat '{answer}'", folder, withMagic: false);
        var request = Decode(decoder, folder.Write("song.mp3", song), forAnalysis: forAnalysis);
        if (reason.Length == 0)
        {
            Assert.False(request.IsError, request.Error);
            // About 11.3 ms: the length comes from the 500 music frames of the end record and not
            // from the 512 of the format.
            Assert.Equal(500f / 44100, request.LengthSeconds);
            if (!forAnalysis)
            {
                Assert.Equal(samples, request.Clip!.Samples);
                return;
            }
            // The song is short enough for the ring to hold it all, unread.
            Assert.Null(request.Clip);
            var arriving = request.Arriving!;
            // Written counts frames while the ring counts floats, so 512 here goes with 1024
            // below. The pieces were sent backwards, yet they stand in song order in the ring.
            Assert.Equal(512, arriving.Written);
            Assert.Equal(samples, arriving.Ring[..1024]);
            return;
        }
        Assert.True(request.IsError, $"{what}, for analysis: {forAnalysis}");
        Assert.Equal(reason, request.Error);
        Assert.Null(request.Clip);
        // The format may have been accepted before the fault came, so a reader may already hold
        // the ring. It must then be marked as abandoned, or that reader would go on waiting for
        // samples.
        Assert.True(request.Arriving is null or { IsAbandoned: true }, what);
    }

    // Records as a child writes them; the stream's opening is added by the stand-in.
    internal static byte[] Answer(params IEnumerable<byte>[] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// A record takes PcmStream.RecordBytes bytes whatever its kind, and fields left out keep their
    /// defaults.
    /// </summary>
    internal static byte[] Answer(PcmStream.Record record)
    {
        var bytes = new byte[PcmStream.RecordBytes];
        PcmStream.Encode(record, bytes);
        return bytes;
    }

    /// <summary>
    /// A samples record followed at once by the raw floats in this machine's byte order. Offset and
    /// Count are in floats, so Count 1024 announces 4096 bytes.
    /// </summary>
    internal static byte[] Piece(long offset, float[] samples) =>
        [.. Answer(new PcmStream.Record(PcmStream.Kind.Samples, Offset: offset, Count: samples.Length)),
            .. System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()).ToArray()];

    [Theory]
    [InlineData("stereo128_id3.mp3", 200)]
    [InlineData("clicks11k.ogg", 100)]
    [InlineData("clicks11k.flac", 100)]
    [InlineData("stereo8k_mid_side.flac", 60)]
    [InlineData("clicks11k.wav", 100)]
    [InlineData("clicks11k.qoa", 100)]
    public void Hundreds_of_mangled_songs_never_take_the_game_down(string name, int count)
    {
        // Flips, cuts, zeroed runs and copied runs over a real song; every request ends, with a clip or a reason.
        var source = GeneratorFixtures.Bytes(name);
        // The fixed seed makes the same mangled files on each run, so a failing path names a case
        // that can be made again.
        var random = new Random(20261223);
        using var folder = new TemporaryFolder();
        var decoder = Decoder(folder);
        var paths = new List<string>();
        // The files are made one after another before the parallel part: a shared Random is not
        // meant for several threads, and the order of its draws decides what each file becomes.
        for (var i = 0; i < count; i++)
            paths.Add(folder.Write($"mangled{i}{System.IO.Path.GetExtension(name)}", Mangle(source, random)));

        // Index 0 counts the songs that decoded, index 1 those refused with a reason. The parallel
        // loop updates both, hence the interlocked increment.
        var outcomes = new int[2];
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, path =>
        {
            var request = Decode(decoder, path);
            Assert.True(request.IsError || request.Clip is { Frames: > 0 }, path);
            // Damaged input may give wrong sound, but a clip must never hold NaN or infinity.
            if (!request.IsError)
                Assert.All(request.Clip!.Samples, s => Assert.True(float.IsFinite(s)));
            Interlocked.Increment(ref outcomes[request.IsError ? 1 : 0]);
        });
        Assert.Equal(paths.Count, outcomes[0] + outcomes[1]);
        Assert.True(outcomes[0] > 0, "no mangled song decoded at all: the mangling is too rough to test the decoder");
    }

    /// <summary>
    /// Damages a copy in one of five ways chosen by random, leaving source whole for the next call.
    /// The source must have at least 2000 bytes, since the copied run subtracts that from the
    /// length and Random.Next throws on a negative bound.
    /// </summary>
    private static byte[] Mangle(byte[] source, Random random)
    {
        var bytes = (byte[])source.Clone();
        switch (random.Next(5))
        {
            case 0:
                // Flips one bit at a time, 1 to 39 times, since the upper bound of Next is not
                // included. The same bit may be hit twice and so be restored.
                for (var i = random.Next(1, 40); i > 0; i--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                // Keeps at least one byte, so a cut never turns into the empty file, which is a
                // case of its own.
                bytes = bytes[..random.Next(1, bytes.Length)];
                break;
            case 2:
                // The run starts at least 600 bytes before the end and is at most 599 long, so it
                // stays inside the array.
                Array.Clear(bytes, random.Next(bytes.Length - 600), random.Next(1, 600));
                break;
            case 3:
                var from = random.Next(bytes.Length - 2000);
                // Both places leave 2000 bytes to the end for a run of at most 1999. Array.Copy
                // handles source and target that overlap.
                Array.Copy(bytes, from, bytes, random.Next(bytes.Length - 2000), random.Next(1, 2000));
                break;
            default:
                // Headers and side information: the bytes the decoder trusts most.
                for (var at = random.Next(0, 600); at + 8 < bytes.Length; at += random.Next(300, 3000))
                    bytes[at + random.Next(8)] = (byte)random.Next(256);
                break;
        }
        return bytes;
    }

    /// <summary>
    /// Returns only when the request has ended, so its results can be read at once. For an analysis
    /// this suits short songs alone: one longer than the ring would wait for a reader that never
    /// comes.
    /// </summary>
    private static AudioFileRequest Decode(AudioFileDecoder decoder, string path, double maxSeconds = double.PositiveInfinity,
        bool forAnalysis = false)
    {
        var request = decoder.Request(path, maxSeconds, forAnalysis);
        request.WaitForExit();
        return request;
    }

    private static AudioFileDecoder Decoder(TemporaryFolder folder) => new();

    // The default decoder starts the native child when the build made one; "managed" asks for the game's own.
    private static AudioFileDecoder Decoder(string child)
    {
        if (child == "managed")
            return new() { ChildStart = AudioFileDecoder.SameExecutable };
        // Choosing "native" skips the test where the child cannot be built, but fails it where a
        // compiler and the headers are present and the child is still missing. A broken build is
        // thus not hidden behind a skip.
        Skip.If(AudioFileDecoder.NativeChildPath() is null && !OperatingSystem.IsLinux(), "the native decoder is built on Linux only");
        // The build makes it wherever it finds a C compiler and zlib's headers, as CI has them.
        var tools = (File.Exists("/usr/bin/clang") || File.Exists("/usr/bin/gcc")) && File.Exists("/usr/include/zlib.h");
        Skip.If(AudioFileDecoder.NativeChildPath() is null && !tools, "no C compiler or zlib headers to build the native decoder");
        Assert.NotNull(AudioFileDecoder.NativeChildPath());
        return new();
    }

    // A shell script as the child; unless told otherwise, its answer opens as a real child's does.
    private static AudioFileDecoder StandIn(string script, TemporaryFolder folder, bool withMagic = true)
    {
        // Kept in a file because the script sends it with cat; the folder must therefore last
        // until the request has ended.
        var opening = folder.Write("opening", PcmStream.Magic.ToArray());
        return new()
        {
            TimeLimit = TimeSpan.FromSeconds(1),
            ChildStart = _ =>
            {
                var start = new ProcessStartInfo("/bin/sh");
                start.ArgumentList.Add("-c");
                // The script goes in as one argument, so it needs no further quoting. It runs
                // after the opening has been sent, even when its first act is to crash.
                start.ArgumentList.Add(withMagic ? $"cat '{opening}'; {script}" : script);
                return start;
            },
        };
    }

    /// <summary>
    /// Takes only a decode that writes in order: each piece must start where the list ends, or the
    /// assertion fails. It fills the list its caller passed in, so the caller reads the result from
    /// there.
    /// </summary>
    private sealed class ListSink(List<float> samples) : IPcmSink
    {
        public void Write(int worker, long floatOffset, ReadOnlySpan<float> piece)
        {
            Assert.Equal(samples.Count, floatOffset);
            samples.AddRange(piece.ToArray());
        }

        public void Clear() => samples.Clear();
    }
}

/// <summary>
/// Positions, waits and releases in these tests count frames, while Ring and Write deal in floats,
/// so with 2 channels the numbers differ by a factor of two.
/// </summary>
public class ArrivingSamplesTests
{
    [Fact]
    public async Task The_writer_waits_on_a_full_ring_until_the_reader_frees_it_and_the_samples_go_round()
    {
        // 6000 floats are 3000 stereo frames, almost three times round a ring of 1024. Each float
        // is its own index, so a sample read from the wrong place or the wrong round shows.
        var song = Enumerable.Range(0, 6000).Select(n => (float)n).ToArray();
        var arriving = new ArrivingSamples(44100, 2, 3000, ringFrames: 1024, multiple: 1024);
        Assert.Equal((1024, 2048), (arriving.RingFrames, arriving.Ring.Length));
        // Write blocks while the ring is full, so it needs a task of its own; on the reading
        // thread it would never return.
        var writer = Task.Run(() => arriving.Write(song, CancellationToken.None));
        var read = new List<float>();
        for (long at = 0; at < 3000; at += 500)
        {
            var end = Math.Min(at + 500, 3000);
            Assert.True(arriving.WaitFor(end, CancellationToken.None) >= end);
            // Never more in than the ring holds past what was freed.
            Assert.True(arriving.Written - at <= 1024);
            // Blocks of 500 do not divide 1024, so some straddle the ring's end, such as 1000 to
            // 1500. Copying frame by frame with the remainder handles that: frame 1100 is at place
            // 76, float 152.
            for (var n = at; n < end; n++)
                read.AddRange(arriving.Ring.AsSpan((int)(n % 1024) * 2, 2).ToArray());
            arriving.Release(end);
        }
        await writer.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(song, read);
    }

    [Theory]
    [InlineData("left")]
    [InlineData("cancelled")]
    public async Task A_writer_on_a_full_ring_goes_on_when_the_reader_leaves_and_stops_when_cancelled(string what)
    {
        var arriving = new ArrivingSamples(44100, 1, 4096, ringFrames: 1024, multiple: 1024);
        using var cancel = new CancellationTokenSource();
        var writer = Task.Run(() => arriving.Write(new float[4096], cancel.Token));
        // Exactly 1024 of the 4096 frames can be in, as nothing has been released. Waiting for
        // them first makes sure the ring is full before the test goes on.
        Assert.Equal(1024, arriving.WaitFor(1024, CancellationToken.None));
        Assert.False(writer.IsCompleted);
        if (what == "left")
        {
            // Once the reader has left nobody will free a place, so the writer must stop waiting
            // and run to the end, with Written reaching the full 4096.
            arriving.Leave();
            await writer.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(4096, arriving.Written);
        }
        else
        {
            cancel.Cancel();
            // Any subclass will do, because a cancelled task usually surfaces as
            // TaskCanceledException.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => writer.WaitAsync(TimeSpan.FromSeconds(30)));
        }
    }

    [Theory]
    [InlineData("in")]
    [InlineData("abandoned")]
    [InlineData("cancelled")]
    public async Task A_reader_waiting_for_samples_wakes_when_they_are_in_or_never_will_be(string what)
    {
        var arriving = new ArrivingSamples(44100, 2, 4);
        using var cancel = new CancellationTokenSource();
        // Two floats are one stereo frame, so the reader's wait for three frames cannot be met
        // yet.
        arriving.Write(new float[2], CancellationToken.None);
        var waiting = Task.Run(() => arriving.WaitFor(3, cancel.Token));
        switch (what)
        {
            case "in":
                // Six more floats bring the count to 4 frames. The reader asked for 3 and gets
                // back 4, since WaitFor returns how many are in and not the number asked for.
                arriving.Write(new float[6], CancellationToken.None);
                break;
            case "abandoned":
                arriving.Abandon();
                break;
            default:
                cancel.Cancel();
                break;
        }
        // A reader left waiting fails with a timeout.
        Assert.Equal(what == "in" ? 4 : -1, await waiting.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}

/// <summary>
/// Gives a test a folder of its own and removes it with its content on disposal.
/// </summary>
public sealed class TemporaryFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor's body, so Path is already set when the
    /// folder is created.
    /// </summary>
    public TemporaryFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The fresh Guid keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollbeat-songs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Returns the full path, ready to be requested or put into a script. A second write under the
    /// same name replaces the first.
    /// </summary>
    public string Write(string name, byte[] bytes)
    {
        var path = System.IO.Path.Combine(Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // A file still in use by a child may stop the deletion; a leftover folder should not fail
        // a test that has passed. Only IOException is swallowed, and other exceptions still come
        // through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
