using System.Buffers.Binary;
using System.Runtime.InteropServices;
using CustomLevels;
using Platform;
using Rollbeat.Tests.Generator;

namespace Rollbeat.Tests.Platform;

/// <summary>
/// The length a song is measured by: the encoder's delay and padding and the tag's own frame are none
/// of it, though raylib's decoder hands them over with the song.
/// </summary>
public class SongLengthTests
{
    public static TheoryData<int, int, int> Tones => new()
    {
        // rate, channels, samples per frame: MPEG-2.5 up to 12 kHz, MPEG-2 up to 24 kHz, MPEG-1 above
        { 8000, 1, 576 },
        { 11025, 1, 576 },
        { 12000, 1, 576 },
        { 16000, 1, 576 },
        { 22050, 2, 576 },
        { 24000, 1, 576 },
        { 32000, 1, 1152 },
        { 44100, 2, 1152 },
        { 48000, 2, 1152 },
    };

    [Theory]
    [MemberData(nameof(Tones))]
    public void A_song_made_by_ffmpeg_is_as_long_as_the_samples_it_was_made_of(int rate, int channels, int samplesPerFrame)
    {
        var bytes = Fixture($"tone{rate}.mp3");
        var samples = rate * 3 / 4 + 11; // as make_fixtures.sh made them
        var index = Mp3FrameIndex.Scan(bytes)!;
        Assert.Equal(samplesPerFrame, index.SamplesPerFrame);
        Assert.Equal(samples, index.MusicFrames);

        using var folder = new TemporaryFolder();
        var request = Decode(folder, bytes);
        Assert.False(request.IsError, request.Error);
        Assert.Equal((float)samples / rate, request.LengthSeconds);
        // The samples are still all the decoder gives, silence before and after included.
        var whole = new List<float>();
        var format = Mp3Decoder.DecodeWhole(bytes, new ListSink(whole))!.Value;
        Assert.Equal((rate, channels), (format.SampleRate, format.Channels));
        Assert.Equal(Bits(whole.ToArray()), Bits(request.Clip!.Samples));
    }

    [Theory]
    [InlineData("no tag", 0)]
    [InlineData("cut short", 0)] // the tag counts frames that are not there
    [InlineData("tag by an unknown encoder", 576)] // its delay and padding are not trusted; its silent frame still goes
    public void A_song_whose_tag_is_missing_or_does_not_fit_keeps_what_was_decoded(string kind, int tagFrame)
    {
        var bytes = kind switch
        {
            "no tag" => GeneratorFixtures.Bytes("noxing.mp3"),
            "cut short" => Fixture("tone48000.mp3")[..1500],
            _ => Renamed(Fixture("tone8000.mp3")),
        };
        using var folder = new TemporaryFolder();
        var request = Decode(folder, bytes);
        Assert.False(request.IsError, request.Error);
        Assert.Equal((float)(request.Clip!.Frames - tagFrame) / request.Clip.SampleRate, request.LengthSeconds);
    }

    [Fact]
    public void Two_songs_joined_count_as_both_though_the_tag_speaks_of_the_first()
    {
        var song = Fixture("tone8000.mp3");
        using var folder = new TemporaryFolder();
        var request = Decode(folder, [.. song, .. song]);
        Assert.False(request.IsError, request.Error);
        Assert.InRange(request.LengthSeconds, 2 * 6011 / 8000f, request.Clip!.LengthSeconds);
    }

    public static TheoryData<float, int, bool, bool> AroundTheLimit => new()
    {
        // seconds of song, the encoder's delay, decoded, taken
        { 419.9f, 576, true, true }, // the decoder gives 420.05 s
        { 420.1f, 576, true, false },
        { 421.5f, 4095, true, false }, // the decoder gives 422.14 s, past the limit and the child's margin
        { 430f, 576, false, false }, // measured by its tag, not decoded
    };

    [Theory]
    [MemberData(nameof(AroundTheLimit))]
    public void A_419_9_s_song_at_8_kHz_is_taken_and_a_420_1_s_one_refused(float seconds, int delay, bool decoded, bool taken)
    {
        using var folder = new TemporaryFolder();
        var request = Decode(folder, TaggedSilence((long)Math.Round(seconds * 8000), delay), CustomLevelCreator.MaxClipSeconds);
        Assert.False(request.IsError, request.Error);
        Assert.Equal(decoded, request.Clip is not null);
        Assert.Equal(seconds, request.LengthSeconds);
        Assert.Equal(taken, request.LengthSeconds < CustomLevelCreator.MaxClipSeconds);
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "platform", name));

    // The encoder's name in ffmpeg's tag made into one the frame walk does not know.
    private static byte[] Renamed(byte[] song)
    {
        var at = song.AsSpan().IndexOf("Lavc"u8);
        Assert.True(at > 0);
        "Xxxx"u8.CopyTo(song.AsSpan(at));
        return song;
    }

    // Silence at 8 kHz (MPEG-2.5, 8 kbit/s, mono: 72 bytes and 576 samples a frame) after an Info frame
    // naming LAME, with the given delay and the padding that ends the song on a frame.
    private static byte[] TaggedSilence(long samples, int delay)
    {
        var frames = (int)((samples + delay + 575) / 576);
        var padding = (int)(frames * 576L - delay - samples);
        var bytes = new byte[72 * (frames + 1)];
        for (var i = 0; i <= frames; i++)
            new byte[] { 0xFF, 0xE3, 0x18, 0xC0 }.CopyTo(bytes, i * 72);
        var tag = bytes.AsSpan(4 + 9);
        "Info"u8.CopyTo(tag);
        tag[7] = 1; // a frame count and nothing else
        BinaryPrimitives.WriteInt32BigEndian(tag[8..], frames);
        var lame = tag[12..];
        "LAME3.100"u8.CopyTo(lame);
        lame[21] = (byte)(delay >> 4);
        lame[22] = (byte)(((delay & 0xF) << 4) | (padding >> 8));
        lame[23] = (byte)padding;
        return bytes;
    }

    private static AudioFileRequest Decode(TemporaryFolder folder, byte[] bytes, double maxSeconds = double.PositiveInfinity)
    {
        using var decoder = new AudioFileDecoder();
        var request = decoder.Request(folder.Write("song.mp3", bytes), maxSeconds);
        request.WaitForExit();
        return request;
    }

    private static int[] Bits(float[] samples) => MemoryMarshal.Cast<float, int>(samples).ToArray();

    private sealed class ListSink(List<float> samples) : IPcmSink
    {
        public void Write(int worker, long floatOffset, ReadOnlySpan<float> piece) => samples.AddRange(piece.ToArray());

        public void Clear() => samples.Clear();
    }
}
