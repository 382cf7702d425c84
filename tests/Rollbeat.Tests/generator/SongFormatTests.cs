/*
 * Checks that songs in formats besides mp3 are recognised, decoded, limited in length and stored.
 * SongFormatTests sends files through AudioFileDecoder and compares the clips with sources read by
 * its own small WAV parser. FlacDecoderTests calls the FLAC decoder in this process, on whole and
 * damaged streams. SongFormatFlowTests picks songs in a CustomLevelRig and follows them to the
 * stage they settle in; it shares the flow collection because the analysis has a class-wide
 * counter. The decoding, parsing and header-patching helpers of the first class serve the other
 * two as well.
 */
using System.Buffers.Binary;
using Constants;
using CustomLevels;
using LevelManagers;
using Platform;

namespace Rollbeat.Tests.Generator;

/// <summary>The formats besides mp3 (ogg, flac, wav, qoa) through the real decoding child, against their sources.</summary>
public class SongFormatTests
{
    [Theory]
    [InlineData("clicks.mp3", SongFormat.Mp3)]
    [InlineData("stereo128_id3.mp3", SongFormat.Mp3)]
    [InlineData("clicks11k.ogg", SongFormat.Ogg)]
    [InlineData("clicks11k.flac", SongFormat.Flac)]
    [InlineData("clicks9s.flac", SongFormat.Flac)]
    [InlineData("clicks11k.wav", SongFormat.Wav)]
    [InlineData("clicks11k.qoa", SongFormat.Qoa)]
    public void A_file_is_known_by_its_first_bytes(string name, SongFormat format)
    {
        // Recognise gets the bytes alone, so no file name can help it.
        var bytes = GeneratorFixtures.Bytes(name);
        Assert.Equal(format, SongFormats.Recognise(bytes));
        // Some taggers put an ID3 tag before a flac stream; the stream is still flac.
        if (format == SongFormat.Flac)
            Assert.Equal(SongFormat.Flac, SongFormats.Recognise([.. GeneratorFixtures.Id3Only(), .. bytes]));
    }

    /// <summary>
    /// The lossless rows must match sample for sample. For the lossy ones the ratio compares
    /// energies: 17 dB allows an error of about a fiftieth of the signal's energy, 12 dB about a
    /// sixteenth.
    /// </summary>
    public static TheoryData<string, string, double> Decodes => new()
    {
        // song, its source, the least signal-to-error ratio in dB (infinity: exactly the source's samples)
        { "clicks11k.wav", "clicks11k.wav", double.PositiveInfinity },
        { "clicks11k.flac", "clicks11k.wav", double.PositiveInfinity }, // LPC subframes
        { "clicks11k_fixed.flac", "clicks11k.wav", double.PositiveInfinity }, // fixed predictors, 1000-sample blocks
        { "clicks11k_24.flac", "clicks11k.wav", double.PositiveInfinity }, // 24 bits, 8 of them wasted
        { "stereo8k_indep.flac", "stereo8k.wav", double.PositiveInfinity },
        { "stereo8k_left_side.flac", "stereo8k.wav", double.PositiveInfinity },
        { "stereo8k_right_side.flac", "stereo8k.wav", double.PositiveInfinity },
        { "stereo8k_mid_side.flac", "stereo8k.wav", double.PositiveInfinity },
        { "clicks11k.qoa", "clicks11k.wav", 17 },
        { "clicks11k.ogg", "clicks11k.wav", 12 },
    };

    [Theory]
    [MemberData(nameof(Decodes))]
    public void Each_format_decodes_to_the_length_and_samples_of_its_source(string name, string sourceName, double leastRatioDb)
    {
        // The wav source is also a row of its own, which checks the game's wav decoder against the
        // parser here.
        var source = ReadPcm16Wav(GeneratorFixtures.Bytes(sourceName));
        using var folder = new TemporaryFolder();
        // The name says mp3: the content decides.
        var request = Decode(folder.Write("song.mp3", GeneratorFixtures.Bytes(name)));
        Assert.False(request.IsError, request.Error);
        var clip = request.Clip!;
        Assert.Equal((source.Rate, source.Channels), (clip.SampleRate, clip.Channels));
        Assert.Equal(source.Frames, clip.Frames);
        // Exact equality works because both sides are the same float division of frames by rate.
        Assert.Equal((float)source.Frames / source.Rate, request.LengthSeconds);
        // Lossless rows end here, since with no error the ratio below would divide by zero.
        if (double.IsPositiveInfinity(leastRatioDb))
        {
            Assert.Equal(source.Samples, clip.Samples);
            return;
        }
        // The sums are kept in double so that many small squares are not lost to float rounding.
        double signal = 0, error = 0;
        for (var i = 0; i < source.Samples.Length; i++)
        {
            signal += (double)source.Samples[i] * source.Samples[i];
            error += (double)(source.Samples[i] - clip.Samples[i]) * (source.Samples[i] - clip.Samples[i]);
        }
        var ratio = 10 * Math.Log10(signal / error);
        Assert.True(ratio >= leastRatioDb, $"{name}: {ratio:0.0} dB from its source, less than {leastRatioDb} dB");
    }

    [Fact]
    public void A_flac_file_by_another_encoder_with_8_bit_samples_decodes_to_the_whole_song()
    {
        using var folder = new TemporaryFolder();
        var request = Decode(folder.Write("clicks9s.flac", GeneratorFixtures.Bytes("clicks9s.flac")));
        Assert.False(request.IsError, request.Error);
        // Nine seconds at 11025 Hz are 99225 frames.
        Assert.Equal((11025, 1, 9 * 11025), (request.Clip!.SampleRate, request.Clip.Channels, request.Clip.Frames));
        // Eight bits: every sample is a multiple of 1/128.
        Assert.All(request.Clip.Samples, s => Assert.Equal(s, MathF.Round(s * 128f) / 128f));
        // Silence would also pass the multiple-of-1/128 check, so some sample has to be loud.
        Assert.Contains(request.Clip.Samples, s => MathF.Abs(s) > 0.3f);
    }

    /// <summary>
    /// The cut row keeps the 44 header bytes and 27562 data bytes, which are 13781 samples of 2
    /// bytes or about 1.25 s; the whole file has 27563 samples, about 2.5 s.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, float> WavsByWhatIsThere => new()
    {
        // A cut file: the header names all the data, half of it is there.
        { "cut in half", () => GeneratorFixtures.Bytes("clicks11k.wav")[..(44 + 27562)], 13781f / 11025 },
        // Written to a pipe, the data's size was never filled in.
        { "data size unknown", () => WithDataSize(GeneratorFixtures.Bytes("clicks11k.wav"), 0xFFFF_FFFF), 27563f / 11025 },
    };

    [Theory]
    [MemberData(nameof(WavsByWhatIsThere))]
    public void A_wav_file_is_as_long_as_the_data_it_really_holds(string what, Func<byte[]> make, float seconds)
    {
        using var folder = new TemporaryFolder();
        var bytes = make();
        var request = Decode(folder.Write("song.wav", bytes));
        Assert.False(request.IsError, $"{what}: {request.Error}");
        Assert.Equal(seconds, request.LengthSeconds);
        // The samples are the file's own, none from beyond its end.
        var source = ReadPcm16Wav(GeneratorFixtures.Bytes("clicks11k.wav"));
        // The song is mono, so the clip's length cuts the source at the same place; a clip longer
        // than the source would make the range throw.
        Assert.Equal(source.Samples[..request.Clip!.Samples.Length], request.Clip.Samples);
    }

    /// <summary>
    /// The rate and channel rows are otherwise well-formed files, so the refusal comes from the
    /// form. The FLAC row has only its header's rate changed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Unplayable => new()
    {
        { "six channels", () => GeneratorFixtures.Wav(8000, channels: 6), "the song has 6 channels; only mono and stereo songs can be used" },
        { "96 kHz", () => GeneratorFixtures.Wav(8000, rate: 96000), "the song's sample rate is 96000 Hz; songs of 8000 to 48000 Hz can be used" },
        { "96 kHz flac", () => WithFlacRate(GeneratorFixtures.Bytes("clicks11k.flac"), 96000),
            "the song's sample rate is 96000 Hz; songs of 8000 to 48000 Hz can be used" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_song_in_a_form_the_game_does_not_play_says_which(string what, Func<byte[]> make, string reason)
    {
        using var folder = new TemporaryFolder();
        // The FLAC row gets the .wav name too, which does not matter as the content decides.
        var request = Decode(folder.Write("song.wav", make()));
        Assert.True(request.IsError, what);
        Assert.Equal(reason, request.Error);
        // The flag tells this refusal apart from other errors, so it is checked besides the text.
        Assert.True(request.IsFormUnplayable);
    }

    /// <summary>
    /// Blocks until the decoding child has exited, so the returned request already holds its clip
    /// or its error. There is no length limit unless the caller gives one.
    /// </summary>
    internal static AudioFileRequest Decode(string path, double maxSeconds = double.PositiveInfinity)
    {
        var request = new AudioFileDecoder().Request(path, maxSeconds);
        request.WaitForExit();
        return request;
    }

    /// <summary>
    /// Samples holds the channels interleaved, so its length is Frames times Channels.
    /// </summary>
    internal sealed record Pcm(int Rate, int Channels, int Frames, float[] Samples);

    /// <summary>A 16-bit PCM wav file read here, so that no decoder of the game's stands in for the source.</summary>
    internal static Pcm ReadPcm16Wav(byte[] bytes)
    {
        // Both stay 0 until the "fmt " chunk is read, which therefore has to come before "data",
        // or the division by channels below would fail.
        int channels = 0, rate = 0;
        // Chunks start after the 12 bytes of "RIFF", size and "WAVE". Each has a 4-byte id and a
        // 4-byte size, and the loop ends when no such header fits.
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            if (id == "fmt ")
            {
                // Format tag 1 is plain PCM; with the check for 16 bits below, it keeps other
                // encodings from being read as samples.
                Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 8)));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
                Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 22)));
            }
            else if (id == "data")
            {
                // The size is taken as the header states it, so this is for whole files and not
                // for those changed by WithDataSize.
                var samples = new float[size / 2];
                // Dividing by 32768 maps the 16-bit range to -1 up to just below 1: -32768 becomes
                // -1 and 16384 becomes 0.5.
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 8 + 2 * i)) / 32768f;
                return new Pcm(rate, channels, samples.Length / channels, samples);
            }
            // Chunks are padded to an even length and the size leaves the padding out: a size of 5
            // moves on by 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Works on a copy, leaving the caller's array as it was.
    /// </summary>
    internal static byte[] WithDataSize(byte[] wav, uint size)
    {
        var bytes = (byte[])wav.Clone();
        // Finds the first "data" in the file; its size field follows the 4-byte id.
        var at = bytes.AsSpan().IndexOf("data"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 4), size);
        return bytes;
    }

    // STREAMINFO sits right after "fLaC" and its block header: bytes 18 to 25 pack the rate, channels, bits and samples.
    internal static byte[] WithFlacSamples(byte[] flac, long samples)
    {
        var bytes = (byte[])flac.Clone();
        var packed = BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(18));
        // The sample count is the low 36 bits, and zero there means the length is unknown. The
        // mask clears just these, so rate, channels and bits stay; the new count must fit in 36
        // bits.
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(18), (packed & ~0xF_FFFF_FFFFUL) | (ulong)samples);
        return bytes;
    }

    internal static byte[] WithFlacRate(byte[] flac, int rate)
    {
        var bytes = (byte[])flac.Clone();
        var packed = BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(18));
        // The rate is the top 20 bits, above 44 bits that are kept; 96000 fits, as 20 bits reach
        // 1048575.
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(18), (packed & 0xFFF_FFFF_FFFFUL) | ((ulong)rate << 44));
        return bytes;
    }
}

/// <summary>The game's own flac decoder, run here: it is managed code, so a bad stream can only make it refuse.</summary>
public class FlacDecoderTests
{
    /// <summary>
    /// The second string names a change that Changed applies before decoding. Besides whole
    /// streams, the rows cover damage, repeated frames and a missing end, where finding frame
    /// starts from the middle is hardest.
    /// </summary>
    public static TheoryData<string, string> Streams => new()
    {
        { "clicks11k.flac", "as made" },
        { "clicks11k_fixed.flac", "as made" },
        { "clicks11k_24.flac", "as made" },
        { "stereo8k_mid_side.flac", "as made" },
        { "clicks9s.flac", "as made" },
        { "clicks11k_fixed.flac", "a frame damaged" },
        { "clicks11k.flac", "its first frames again at the end" },
        { "stereo8k_left_side.flac", "cut short" },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Cut_into_ranges_decoded_side_by_side_a_stream_gives_the_samples_of_one_pass(string name, string change)
    {
        var bytes = Changed(GeneratorFixtures.Bytes(name), change);
        // One worker gives the reference that the split decode has to equal.
        var one = FlacDecoder.Decode(bytes, double.PositiveInfinity, out var oneFormat, out var oneSamples, workers: 1);
        Assert.Equal(PcmStream.Status.Decoded, one);
        // The two minimums are set low so that these short fixtures are really split; a stream
        // under them might be decoded in one pass and the test would prove nothing.
        var split = FlacDecoder.Decode(bytes, double.PositiveInfinity, out var splitFormat, out var splitSamples, workers: 6,
            minBytesToSplit: 0, minRangeBytes: 1500);
        Assert.Equal(one, split);
        Assert.Equal(oneFormat, splitFormat);
        Assert.Equal(oneSamples, splitSamples);
    }

    [Fact]
    public void A_damaged_frame_becomes_silence_and_the_music_after_it_keeps_its_time()
    {
        var source = SongFormatTests.ReadPcm16Wav(GeneratorFixtures.Bytes("clicks11k.wav"));
        // The damage is one flipped bit in the middle of the file, in a stream with blocks of 1000
        // samples.
        var status = FlacDecoder.Decode(Changed(GeneratorFixtures.Bytes("clicks11k_fixed.flac"), "a frame damaged"), double.PositiveInfinity,
            out var format, out var samples);
        Assert.Equal(PcmStream.Status.Decoded, status);
        Assert.Equal(source.Frames, format.Frames);
        // Samples that were zero in the source do not show up here, so the whole block is checked
        // for silence separately below.
        var differing = Enumerable.Range(0, samples.Length).Where(i => samples[i] != source.Samples[i]).ToArray();
        Assert.NotEmpty(differing);
        // One block of 1000 samples, silent where it was.
        var block = differing[0] / 1000;
        // Integer division gives the block of an index, so 3250 and 3999 both belong to block 3.
        // Any shift of the later music would make other blocks differ.
        Assert.All(differing, i => Assert.Equal(block, i / 1000));
        Assert.All(Enumerable.Range(block * 1000, 1000), i => Assert.Equal(0f, samples[i]));
    }

    [Fact]
    public void A_stream_past_the_limit_stops_there_and_says_how_far_it_got()
    {
        // No length in the header: the decode finds out on its own.
        var bytes = SongFormatTests.WithFlacSamples(GeneratorFixtures.Bytes("silence420.flac"), 0);
        // The limit of 100 s is 800000 frames at 8000 Hz. Samples come back empty, while format
        // tells how far the decode went.
        Assert.Equal(PcmStream.Status.TooLong, FlacDecoder.Decode(bytes, 100, out var format, out var samples));
        Assert.Empty(samples);
        // The stop may come up to 16384 frames past the limit, as the stream is decoded in whole
        // blocks.
        Assert.InRange(format.Frames, 100 * 8000, 100 * 8000 + 16384);
    }

    /// <summary>
    /// "as made" returns the array it was given, while the other changes build a new one. An
    /// unknown name throws, so a misspelt row cannot pass as an unchanged stream.
    /// </summary>
    private static byte[] Changed(byte[] bytes, string change) => change switch
    {
        "as made" => bytes,
        "a frame damaged" => Flipped(bytes, bytes.Length / 2),
        "its first frames again at the end" => [.. bytes, .. bytes.AsSpan(FirstFrame(bytes), 4000)],
        "cut short" => bytes[..(bytes.Length * 2 / 3)],
        _ => throw new ArgumentException(change),
    };

    /// <summary>
    /// Flips a single bit in a copy; XOR makes sure the byte really changes.
    /// </summary>
    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// The byte offset where the metadata ends and the audio frames begin, so the repeated piece
    /// starts on a frame.
    /// </summary>
    private static int FirstFrame(byte[] bytes) => FlacDecoder.ReadStreamInfo(bytes)!.Value.FirstFrame;
}

/// <summary>The new formats through the custom-level scene's controller: the limit, the stored copy, the name.</summary>
[Collection(CustomLevelFlowCollection.Name)]
public class SongFormatFlowTests
{
    /// <summary>
    /// The float is the length the controller must report. The 419.9 s row lies just under the
    /// limit, so it is analysed and, being silent, ends with too few beats.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, float, CustomLevelStage> Lengths => new()
    {
        // Measured from what is decoded: the header says the same, but short of the margin that refuses unread.
        { "silence420.flac", () => GeneratorFixtures.Bytes("silence420.flac"), 420f, CustomLevelStage.TooLong },
        { "silence419_9.flac", () => GeneratorFixtures.Bytes("silence419_9.flac"), 419.9f, CustomLevelStage.TooFewBeats },
        // A header that does not tell the length: measured all the same.
        { "silence420.flac, no length in its header", () => SongFormatTests.WithFlacSamples(GeneratorFixtures.Bytes("silence420.flac"), 0), 420f,
            CustomLevelStage.TooLong },
        // A header far past the limit is believed, and nothing is decoded.
        { "silence420.flac, 425 s by its header", () => SongFormatTests.WithFlacSamples(GeneratorFixtures.Bytes("silence420.flac"), 425 * 8000),
            425f, CustomLevelStage.TooLong },
        { "silence421.ogg", () => GeneratorFixtures.Bytes("silence421.ogg"), 421f, CustomLevelStage.TooLong },
        { "421 s of wav", () => GeneratorFixtures.Wav(421 * 8000, rate: 8000), 421f, CustomLevelStage.TooLong },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_song_of_420_seconds_or_more_is_refused_in_every_format(string what, Func<byte[]> make, float seconds, CustomLevelStage outcome)
    {
        using var rig = new CustomLevelRig();
        // The text before the comma becomes the file name, so the rows with a changed header are
        // still named silence420.flac.
        Assert.Equal(outcome, rig.Pick(rig.WriteSong("Long " + what.Split(',')[0], make())));
        // The length is reported for refused songs too; for the 425 s row it is the header's
        // figure, not the 420 s of audio.
        Assert.Equal(seconds, rig.Creator.ClipLength, 0.001f);
        if (outcome == CustomLevelStage.TooLong)
        {
            Assert.Equal(["error popup"], rig.Screen.Calls);
            Assert.StartsWith($"the song is {seconds:0.0} s long", rig.Creator.FailureReason);
        }
        // Neither outcome may leave an audio copy, level file or index behind.
        Assert.Empty(rig.StoredFiles());
    }

    [Theory]
    [InlineData("clicks9s.ogg")]
    [InlineData("clicks9s.flac")]
    public void A_level_made_from_another_format_keeps_the_songs_bytes_under_the_stores_name_and_plays_them_back(string fileName)
    {
        using var rig = new CustomLevelRig(difficulty: (int)DifficultyLevels.Hard);
        var bytes = GeneratorFixtures.Bytes(fileName);
        // The picked file lies in a folder beside the data directory, so the files listed below
        // are those the game stored itself.
        Assert.Equal(CustomLevelStage.Stored, rig.Pick(rig.WriteSong("My Song" + Path.GetExtension(fileName), bytes)));
        Assert.Equal("My Song", rig.Creator.SongName);
        // The copy is called .mp3 whatever the format. The list is in ordinal order, which puts
        // "." before "_" and capitals before small letters.
        Assert.Equal(["My Song.mp3", "My Song_Hard.json", "save.txt"], rig.StoredFiles());
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.DataDirectory, "My Song.mp3")));

        // The loader that plays a stored level knows the copy by its content, whatever its name says.
        var loader = rig.Host.Scenes.Active.CreateObject("Loader").AddComponent<AudioClipLoader>();
        var loaded = 0;
        loader.OnMelodyLoaded.AddListener(() => loaded++);
        // The store was empty before this song, so its entry has index 0.
        loader.LoadAudioClip(0);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (loaded == 0 && DateTime.UtcNow < deadline)
        {
            rig.Host.Step(1f / 60f);
            Thread.Sleep(2);
        }
        // Fails when the deadline passed without a clip, and also when the event was raised twice.
        Assert.Equal(1, loaded);
        using var folder = new TemporaryFolder();
        var direct = SongFormatTests.Decode(folder.Write("direct" + Path.GetExtension(fileName), bytes));
        // The stored copy must decode to the same samples as the picked bytes under their own
        // extension.
        Assert.Equal(direct.Clip!.Samples, loader.AudioClip!.Samples);
        Assert.Equal(9f, loader.AudioClip.LengthSeconds, 0.001f);
    }
}
