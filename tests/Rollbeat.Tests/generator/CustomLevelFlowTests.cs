/*
 * Runs the making of a custom level from a picked song file to what it leaves in storage.
 * CustomLevelFlowTests drives a CustomLevelRig: a test writes a song, picks it, lets the creator
 * settle, then checks the stage, the stored files, the preferences and the calls the screen
 * received. Several tests swap the decoding child for a shell script that crashes, restarts or
 * stalls at a chosen point. SpectrumPassTests calls Runner.PerformExtraction directly, on whole
 * arrays or on an ArrivingSamples ring, and inspects the detector's frames. Both classes belong to
 * one collection, so they do not run at once; they share CustomLevelCreator's static progress.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Constants;
using CustomLevels;
using LevelManagers;
using Platform;

namespace Rollbeat.Tests.Generator;

[Collection(CustomLevelFlowCollection.Name)]
public class CustomLevelFlowTests
{
    [Fact]
    public void A_synthetic_song_gives_the_stored_level_file_roads_apart()
    {
        // The difficulty shows up twice in the result: as the _Medium suffix of the level file and
        // as the 1 in save.txt.
        using var rig = new CustomLevelRig(difficulty: (int)DifficultyLevels.Medium);
        var song = rig.WriteSong("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        Assert.Equal(CustomLevelStage.Stored, rig.Pick(song));

        var stored = File.ReadAllText(Path.Combine(rig.DataDirectory, "clicks_Medium.json"));
        var expected = File.ReadAllText(GeneratorFixtures.Path("clicks_Medium.expected.json"));
        // Road numbers are masked on both sides because they may differ from the expected file;
        // the check after this one holds them to 1 to 3 instead.
        Assert.Equal(WithoutRoads(expected), WithoutRoads(stored));
        Assert.All(Regex.Matches(stored, "\"RoadNumber\":(\\d+)"), m => Assert.InRange(int.Parse(m.Groups[1].Value), 1, 3));

        // Every beat lands just after a burst: the decoder's delay plus less than a frame.
        var level = LevelJson.ParseCustomLevel(stored)!;
        // The detector finds 20 peaks and the last two are not kept as beats, which leaves 18.
        Assert.Equal(18, level.BeatInfos.Length);
        Assert.All(level.BeatInfos, beat =>
            Assert.Contains(GeneratorFixtures.ClickOnsets, onset => beat.TimeToSpawn - onset is >= 0f and < 0.07f));

        Assert.Equal(["clicks.mp3", "clicks_Medium.json", "save.txt"], rig.StoredFiles());
        Assert.Equal(GeneratorFixtures.Bytes("clicks.mp3"), File.ReadAllBytes(Path.Combine(rig.DataDirectory, "clicks.mp3")));
        Assert.Equal("{\"SongNames\":[\"clicks\"],\"DifficultyLevels\":[1]}", File.ReadAllText(Path.Combine(rig.DataDirectory, "save.txt")));
        Assert.Equal(1, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
        Assert.Equal(1, rig.Host.Prefs.GetInt(SaveRepo.IsNewLevelCreated));
        Assert.Equal(["close error popup", "menu"], rig.Screen.Calls);
        // The obstacle count is taken from the stored level, so this checks that the summary
        // agrees with the file. The other numbers are fixed by the song: 390 frames, 20 peaks, 18
        // beats.
        Assert.Equal(new LevelSummary(390, 20, 18, level.BeatInfos.Count(b => b.IsWithObstacle), true, "clicks_Medium.json"), rig.Runner.LastLevel);

        static string WithoutRoads(string json) => Regex.Replace(json, "\"RoadNumber\":\\d+", "\"RoadNumber\":_");
    }

    [SkippableFact]
    public void A_decoder_that_starts_over_midway_still_gives_the_level_of_the_song()
    {
        Skip.IfNot(File.Exists("/bin/sh"), "the stand-in decoder is a shell script");
        using var folder = new TemporaryFolder();
        var bytes = GeneratorFixtures.Bytes("clicks.mp3");
        var samples = new List<float>();
        // The song is decoded here in process first, so that the scripted child can replay the
        // right samples and format in an order the test chooses.
        var format = Mp3Decoder.DecodeWhole(bytes, new CollectingSink(samples))!.Value;
        // The End record carries the length without the lead and tail frames, while the format
        // still counts them.
        var musicFrames = format.Frames - Mp3FrameIndex.Scan(bytes)!.LeadAndTailFrames;
        // A first attempt longer than the ring holds, so the analysis is reading it when the decoder
        // starts over; then the song in pieces out of order, the last first.
        var noise = new Random(5);
        var first = Enumerable.Range(0, 300_000).Select(_ => (float)(noise.NextDouble() - 0.5)).ToArray();
        var song = samples.ToArray();
        const int piece = 40_000;
        // The division rounds up so that a short last piece gets its own offset: 100,000 floats
        // would give 0, 40,000 and 80,000.
        var offsets = Enumerable.Range(0, (song.Length + piece - 1) / piece).Select(p => p * piece).ToList();
        // The last piece goes first and the others are swapped in pairs, so pieces 0 1 2 3 4 are
        // sent as 4 1 0 3 2. Each piece carries its own offset, which is what lets the reader put
        // the song back in order.
        offsets = [offsets[^1], .. offsets[..^1].Chunk(2).SelectMany(pair => pair.Reverse())];
        var formatRecord = AudioFileRequestTests.Answer(new PcmStream.Record(PcmStream.Kind.Format, Format: format));
        // The format record is sent again after the restart, since the second attempt begins from
        // nothing. The End record closes the answer with the length and checksum of the same bytes
        // that are picked below.
        var answer = AudioFileRequestTests.Answer([
            PcmStream.Magic.ToArray(), formatRecord, AudioFileRequestTests.Piece(0, first),
            AudioFileRequestTests.Answer(new PcmStream.Record(PcmStream.Kind.Restart)), formatRecord,
            .. offsets.Select(o => AudioFileRequestTests.Piece(o, song[o..Math.Min(o + piece, song.Length)])),
            AudioFileRequestTests.Answer(new PcmStream.Record(PcmStream.Kind.End, PcmStream.Status.Decoded, format, MusicFrames: musicFrames,
                SourceLength: bytes.Length, SourceChecksum: PcmStream.Checksum(bytes))),
        ]);
        var answerPath = folder.Write("answer", answer);
        var decoder = new AudioFileDecoder
        {
            ChildStart = _ =>
            {
                var start = new ProcessStartInfo("/bin/sh");
                start.ArgumentList.Add("-c");
                // The request arrives as two lines on standard input; the script consumes both,
                // ignores them and prints the prepared answer.
                start.ArgumentList.Add($"read l; read n; cat '{answerPath}'");
                return start;
            },
        };

        using var rig = new CustomLevelRig(decoder, difficulty: (int)DifficultyLevels.Medium);
        Assert.Equal(CustomLevelStage.Stored, rig.Pick(rig.WriteSong("clicks.mp3", bytes)));
        var stored = File.ReadAllText(Path.Combine(rig.DataDirectory, "clicks_Medium.json"));
        var expected = File.ReadAllText(GeneratorFixtures.Path("clicks_Medium.expected.json"));
        static string WithoutRoads(string json) => Regex.Replace(json, "\"RoadNumber\":\\d+", "\"RoadNumber\":_");
        // The noise of the first attempt differs from the song, so any of it left in the detector
        // or the ring could change times or obstacles and break this match with the ordinary
        // level.
        Assert.Equal(WithoutRoads(expected), WithoutRoads(stored));
    }

    /// <summary>
    /// Gathers decoded samples in one list. It ignores the worker and the offset, so the list is in
    /// song order just when the pieces are written in song order.
    /// </summary>
    private sealed class CollectingSink(List<float> samples) : IPcmSink
    {
        /// <summary>
        /// A span cannot be kept after the call, so its content is copied into the list.
        /// </summary>
        public void Write(int worker, long floatOffset, ReadOnlySpan<float> piece) => samples.AddRange(piece.ToArray());

        /// <summary>
        /// Drops what was gathered so far, so that a decode starting over does not leave its first
        /// samples in front of the second ones.
        /// </summary>
        public void Clear() => samples.Clear();
    }

    [Theory]
    [MemberData(nameof(AudioFileRequestTests.NotSongs), MemberType = typeof(AudioFileRequestTests))]
    public void A_file_that_does_not_decode_stores_nothing_and_shows_nothing(string kind, string reason)
    {
        using var rig = new CustomLevelRig();
        var song = rig.WriteSong("My Song.mp3", ChunkedDecodingTests.BadInput(kind));
        // Each kind of bad input must end in the same stage; what tells them apart is the failure
        // reason checked next. The screen gets no call and its progress stays at zero.
        Assert.Equal(CustomLevelStage.NotDecoded, rig.Pick(song));
        Assert.Equal(reason, rig.Creator.FailureReason);
        Assert.Empty(rig.StoredFiles());
        Assert.Empty(rig.Screen.Calls);
        Assert.Equal(0f, rig.Screen.LastProgress);
    }

    [Fact]
    public void While_the_song_is_read_the_bar_follows_the_pass_reading_it()
    {
        using var rig = new CustomLevelRig();
        // Frame 100 of clicks.mp3's 390: the decode is still a ring ahead of the pass, far from its end.
        using var release = rig.PickAndHoldAt(rig.WriteSong("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3")), 100);
        // The pass is held at frame 100, so one step of the host is enough for the screen to pick
        // up the progress, and the value cannot move on while it is checked.
        rig.Host.Step(1f / 60f);
        Assert.Equal(CustomLevelStage.Decoding, rig.Creator.Stage);
        // 101 frames fed of 390.
        Assert.InRange(rig.Screen.LastProgress, 25.5f, 26.5f);
        // The pass waits on this event, so it has to be set before the run to the end or the
        // creator would not settle.
        release.Set();
        Assert.Equal(CustomLevelStage.Stored, rig.RunUntilSettled());
    }

    [Fact]
    public void A_decoder_that_crashes_stores_nothing_and_the_game_goes_on()
    {
        var decoder = new AudioFileDecoder
        {
            ChildStart = _ =>
            {
                var start = new ProcessStartInfo("/bin/sh");
                start.ArgumentList.Add("-c");
                // The script reads one line of the request and then kills its own shell with a
                // segmentation fault, before any byte of an answer is written.
                start.ArgumentList.Add("read p; kill -SEGV $$");
                return start;
            },
        };
        using var rig = new CustomLevelRig(decoder);
        Assert.Equal(CustomLevelStage.NotDecoded, rig.Pick(rig.WriteSong("a.mp3", GeneratorFixtures.Bytes("clicks.mp3"))));
        // Just the start of the reason is compared, which leaves the details that follow it open.
        Assert.StartsWith("the decoder failed", rig.Creator.FailureReason);
        Assert.Empty(rig.StoredFiles());
        // The same scene can take the next pick.
        rig.Host.Step(1f / 60f);
        // An empty call list after one more step shows that the failure did not open a popup or
        // leave for the menu a frame late.
        Assert.Empty(rig.Screen.Calls);
    }

    [Fact]
    public void A_decode_that_fails_after_its_first_samples_were_analysed_stores_nothing_and_the_next_song_is_not_disturbed()
    {
        using var folder = new TemporaryFolder();
        // This file is the signal between test and script: the script waits until it exists, and
        // the test creates it once the fourth frame has been analysed. The crash therefore comes
        // after the samples were used, whatever the speed of the machine.
        var go = Path.Combine(folder.Path, "go");
        // The start of an answer: a second of stereo and its first four frames, enough for one batch of the pass.
        var first = folder.Write("first", [.. PcmStream.Magic,
            .. AudioFileRequestTests.Answer(new PcmStream.Record(PcmStream.Kind.Format, Format: new PcmFormat(44100, 2, 44100))),
            .. AudioFileRequestTests.Piece(0, Enumerable.Range(0, 8192).Select(i => MathF.Sin(i * 0.3f)).ToArray())]);
        // A song named "broken" gets that start, and the child dies once the analysis has taken it;
        // any other goes to the real decoding child.
        var real = AudioFileDecoder.DefaultChild([DecodeChild.Command]);
        // Each argument is put in single quotes so that a path with spaces remains one word when
        // the shell reads the command.
        var command = string.Join(' ', new[] { real.FileName }.Concat(real.ArgumentList).Select(a => $"'{a}'"));
        var decoder = new AudioFileDecoder
        {
            ChildStart = _ =>
            {
                var start = new ProcessStartInfo("/bin/sh");
                start.ArgumentList.Add("-c");
                // The second request line is base64 and decodes to text holding the file name,
                // which picks the branch. For other songs both lines are printed again into the
                // real child, because the reads have already taken them from standard input. The
                // string uses two dollar signs, so double braces insert values while the shell's
                // own $$ and $n pass through untouched.
                start.ArgumentList.Add($$"""
                    read l; read n
                    case "$(printf %s "$n" | base64 -d)" in
                      *broken*) cat '{{first}}'; while [ ! -e '{{go}}' ]; do sleep 0.01; done; kill -SEGV $$ ;;
                    esac
                    printf '%s\n%s\n' "$l" "$n" | exec {{command}}
                    """);
                return start;
            },
        };
        using var rig = new CustomLevelRig(decoder, difficulty: (int)DifficultyLevels.Medium);
        // The count runs on over both songs. The signal file is written when it reaches 4, and the
        // second song starts at 5, so it does not write the file again.
        var fed = 0;
        rig.Runner.FrameFed = k =>
        {
            // The atomic increment gives each call its own number, so exactly one of them sees 4
            // and writes the file.
            if (Interlocked.Increment(ref fed) == 4)
                File.WriteAllText(go, "");
        };

        Assert.Equal(CustomLevelStage.NotDecoded, rig.Pick(rig.WriteSong("broken.mp3", GeneratorFixtures.Bytes("clicks.mp3"))));
        Assert.StartsWith("the decoder failed", rig.Creator.FailureReason);
        // The 8192 floats sent are 4096 stereo samples, which make four frames of 1024. A count of
        // 4 shows that the analysis took them all and got nothing more.
        Assert.Equal(4, fed);
        Assert.Empty(rig.StoredFiles());
        // What the pass did before the decode failed was never shown.
        Assert.Equal(0f, rig.Screen.LastProgress);
        Assert.Empty(rig.Screen.Calls);

        // The next song's pass starts from a fresh detector: the same level as in a scene of its own.
        Assert.Equal(CustomLevelStage.Stored, rig.Pick(rig.WriteSong("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"))));
        // Exactly 390 frames, not 394, shows that the four frames of the broken song are not
        // counted into this one.
        Assert.Equal(390, rig.Runner.LastLevel!.Frames);
        Assert.Equal((20, 18), (rig.Runner.LastLevel.Peaks, rig.Runner.LastLevel.Beats));
        var stored = File.ReadAllText(Path.Combine(rig.DataDirectory, "clicks_Medium.json"));
        var expected = File.ReadAllText(GeneratorFixtures.Path("clicks_Medium.expected.json"));
        Assert.Equal(Regex.Replace(expected, "\"RoadNumber\":\\d+", ""), Regex.Replace(stored, "\"RoadNumber\":\\d+", ""));
    }

    /// <summary>
    /// Each frame of silence holds 576 samples. 8750 of them are 5,040,000 samples, which at 12,000
    /// Hz last exactly 420 seconds; one frame fewer lasts 419.952. The limit itself is thus already
    /// too long.
    /// </summary>
    [Theory]
    [InlineData(8750, 420f, CustomLevelStage.TooLong)]
    [InlineData(8749, 419.952f, CustomLevelStage.TooFewBeats)]
    public void A_song_of_420_seconds_is_refused_and_one_a_frame_shorter_goes_on(int frames, float seconds, CustomLevelStage outcome)
    {
        using var rig = new CustomLevelRig();
        var song = rig.WriteSong("Silence.mp3", GeneratorFixtures.SilentMp3(frames));
        Assert.Equal(outcome, rig.Pick(song));
        // Both lengths are compared exactly, so a rounding error in the clip length would show
        // here before it moved the limit.
        Assert.Equal(seconds, rig.Creator.ClipLength);
        if (outcome == CustomLevelStage.TooLong)
        {
            Assert.Equal(["error popup"], rig.Screen.Calls);
            Assert.Empty(rig.StoredFiles());
        }
        else
        {
            // Silence has no onsets: nothing is kept, not even the audio copy.
            Assert.Equal(["close error popup", "too few beats popup"], rig.Screen.Calls);
            Assert.Empty(rig.StoredFiles());
            Assert.Equal(0, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
            // 8749 times 576 is 5,039,424 samples, or 4921 whole frames of 1024. The summary is
            // made even though nothing is stored, with no peaks, no beats and no file name.
            Assert.Equal(new LevelSummary(Runner.FrameCount(frames * 576), 0, 0, 0, false, null), rig.Runner.LastLevel);
        }
    }

    /// <summary>
    /// Quotes and letters beyond ASCII are kept, a backslash becomes an underscore, and a name that
    /// is just a dot once its extension is gone falls back to Untitled.
    /// </summary>
    [Theory]
    [InlineData("My \"Quoted\" Söng.mp3", "My \"Quoted\" Söng")]
    [InlineData("日本語の歌.mp3", "日本語の歌")]
    [InlineData("AC\\DC.mp3", "AC_DC")]
    [InlineData("..mp3", CustomSongNames.Untitled)]
    public void Song_names_come_from_the_file_name_made_safe_for_storage(string fileName, string songName)
    {
        using var rig = new CustomLevelRig(difficulty: (int)DifficultyLevels.Hard);
        Assert.Equal(CustomLevelStage.Stored, rig.Pick(rig.WriteSong(fileName, GeneratorFixtures.Bytes("clicks.mp3"))));
        Assert.Equal(songName, rig.Creator.SongName);
        // The expected names are sorted by ordinal value because the place of save.txt depends on
        // the song: it follows a name starting with M but comes before one in Japanese characters.
        Assert.Equal(new[] { songName + ".mp3", songName + "_Hard.json", "save.txt" }.Order(StringComparer.Ordinal), rig.StoredFiles());
        var details = LevelFiles.ReadSongDetails(rig.Storage)!;
        Assert.Equal([songName], details.SongNames);
        Assert.Equal([2], details.DifficultyLevels);
        // Reading the level back by the name built from song and difficulty checks that the path
        // used for writing is the one used for loading.
        Assert.NotNull(LevelFiles.ReadCustomLevel(rig.Storage, LevelFiles.LevelFileName(songName, DifficultyLevels.Hard)));
    }

    [Fact]
    public void Making_a_song_again_replaces_its_level_and_adds_an_entry()
    {
        using var rig = new CustomLevelRig(difficulty: (int)DifficultyLevels.Easy);
        var song = rig.WriteSong("My Song.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        Assert.Equal(CustomLevelStage.Stored, rig.Pick(song));
        // Easy is made first and Hard twice, so the last round replaces a level that already
        // exists.
        foreach (var difficulty in new[] { DifficultyLevels.Hard, DifficultyLevels.Hard })
        {
            // A new visit of the scene with the next difficulty, as the menu would make it.
            rig.Host.Prefs.SetInt(SaveRepo.DifficultyLevel, (int)difficulty);
            // A scene that has run an analysis takes no further pick, so each round loads the
            // scene again.
            rig.Host.Scenes.LoadScene("CustomLevelScene");
            Assert.Equal(CustomLevelStage.Stored, rig.Pick(song));
        }
        Assert.Equal(["My Song.mp3", "My Song_Easy.json", "My Song_Hard.json", "save.txt"], rig.StoredFiles());
        // Three runs give three index entries but two level files, because both Hard entries name
        // the same file. The counter follows the entries, hence 3.
        Assert.Equal("{\"SongNames\":[\"My Song\",\"My Song\",\"My Song\"],\"DifficultyLevels\":[0,2,2]}",
            File.ReadAllText(Path.Combine(rig.DataDirectory, "save.txt")));
        Assert.Equal(3, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
    }

    [Fact]
    public void Picking_again_while_a_file_decodes_drops_the_first_pick()
    {
        using var rig = new CustomLevelRig();
        var first = rig.WriteSong("First.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        var second = rig.WriteSong("Second.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        // This pick is made without running the host until it settles, so the second pick arrives
        // while the first is still under way.
        rig.Creator.OnMelodyPicked(first);
        Assert.Equal(CustomLevelStage.Stored, rig.Pick(second));
        Assert.Equal(["Second.mp3", "Second_Easy.json", "save.txt"], rig.StoredFiles());

        // Once an analysis has run, the next song needs a fresh visit of the scene.
        Assert.False(rig.Creator.CanPick);
        // The call is ignored rather than refused with an error: the stage stays Stored from the
        // second song.
        rig.Creator.OnMelodyPicked(first);
        Assert.Equal(CustomLevelStage.Stored, rig.Creator.Stage);
    }

    [Fact]
    public void Coming_back_to_the_app_during_the_analysis_abandons_it()
    {
        using var rig = new CustomLevelRig();
        using var release = rig.PickAndHoldAt(rig.WriteSong("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3")), 100);
        // Focus returns while the pass is held, so the stop is already requested when the pass
        // goes on. In the other order the pass could run further before it noticed.
        rig.Creator.OnApplicationFocus(true);
        release.Set();
        Assert.Equal(CustomLevelStage.AnalysisFailed, rig.RunUntilSettled());
        // Two seconds of steps give a late popup, store or second change of scene the time to
        // appear.
        for (var i = 0; i < 120; i++)
            rig.Host.Step(1f / 60f);
        Assert.Equal(["close error popup", "menu"], rig.Screen.Calls);
        Assert.Empty(rig.StoredFiles());
        Assert.Null(rig.Runner.LastLevel);
        // Frames 0 to 100 were analysed, which makes 101; the pass stopped before starting the
        // next one.
        Assert.Equal(101, rig.Runner.AnalysedFrames);
    }

    [Fact]
    public void The_bar_fills_as_frames_start_and_counts_as_full_from_99_point_5()
    {
        // Three minutes at 44100 Hz: 7751 frames, 7751.953125 iterations; frame 7714 shows a rounded 100.
        var totalIterations = 44100 * 180 * 0.0009765625f;
        Assert.Equal(7751.953125f, totalIterations);
        Assert.Equal(7751, Runner.FrameCount(44100 * 180));
        // Frame 7713 is about 99.497 percent and frame 7714 about 99.510, so these two lie on
        // either side of the 99.5 limit.
        Assert.False(CustomLevelCreator.IsFull(CustomLevelCreator.ProgressPercent(7713, totalIterations)));
        Assert.True(CustomLevelCreator.IsFull(CustomLevelCreator.ProgressPercent(7714, totalIterations)));
        Assert.True(CustomLevelCreator.IsFull(99.5f));
        Assert.False(CustomLevelCreator.IsFull(99.49f));
        // A stereo clip of 100 frames: 0.09765625 iterations.
        Assert.Equal(0.09765625f, 100 * 0.0009765625f);
    }
}

[Collection(CustomLevelFlowCollection.Name)]
public class SpectrumPassTests
{
    [Fact]
    public void Frames_start_every_1024_samples_and_the_rest_is_not_analysed()
    {
        var runner = new Runner();
        // 2049 samples per channel hold two whole frames, starting at 0 and 1024, and one sample
        // left over. The second frame's time is 1024 / 44100, about 0.0232 seconds.
        runner.PerformExtraction(2, 2049, 44100, 2049 / 44100f, new float[2049 * 2], CancellationToken.None);
        var frames = runner.Analyzer.spectralFluxSamples;
        Assert.Equal([0f, 0.02321995422244072f], frames.Select(f => f.time));
        Assert.Equal(Runner.FrameTime(44100, 1), frames[1].time);
        // Progress is the index of the last frame started, not a count, so two frames leave it at
        // 1.
        Assert.Equal(1f, CustomLevelCreator.Progress);
        Assert.True(runner.IsPassComplete);
    }

    [Fact]
    public void A_song_shorter_than_one_frame_is_not_analysed()
    {
        // Progress is static and may still hold the value of an earlier test; without this reset
        // the zero checked below would prove nothing.
        CustomLevelCreator.SetProgress(0);
        var runner = new Runner();
        runner.PerformExtraction(1, 1023, 44100, 1023 / 44100f, new float[1023], CancellationToken.None);
        Assert.Empty(runner.Analyzer.spectralFluxSamples);
        Assert.Equal(0f, CustomLevelCreator.Progress);
        // Having no frame to analyse counts as a finished pass, unlike a pass that was stopped.
        Assert.True(runner.IsPassComplete);
    }

    [Fact]
    public void Cancelled_while_frame_10_is_computed_the_pass_stops_before_frame_11()
    {
        using var cancel = new CancellationTokenSource();
        var runner = new Runner { FrameFed = k => { if (k == 10) cancel.Cancel(); } };
        var samples = new float[1024 * 40];
        runner.PerformExtraction(1, samples.Length, 44100, samples.Length / 44100f, samples, cancel.Token);
        // Frames 0 to 10 are 11 entries: the frame during which the stop came is still completed.
        Assert.Equal(11, runner.Analyzer.spectralFluxSamples.Count);
        // Progress has moved on to frame 11 although the detector did not receive it, so progress
        // alone does not tell how many frames were analysed.
        Assert.Equal(11f, CustomLevelCreator.Progress);
        Assert.False(runner.IsPassComplete);
    }

    [Theory]
    // The smallest ring goes round many times with the writer waiting on it; the largest holds the song.
    [InlineData(16 * 1024)]
    [InlineData(64 * 1024)]
    public async Task A_pass_over_samples_still_arriving_feeds_the_detector_what_the_whole_song_does(int ringFrames)
    {
        const int frames = 60;
        // The fixed seed makes the noise repeatable. One stereo frame is 2048 floats, so i / 2048
        // is the frame number: frames 0, 7, 14 and so on up to 56 are loud, the rest a twentieth
        // as loud.
        var random = new Random(11);
        // Noise with a burst every seven frames, so the detector has peaks to find.
        var song = Enumerable.Range(0, frames * 1024 * 2)
            .Select(i => (float)(random.NextDouble() - 0.5) * (i / 2048 % 7 == 0 ? 1f : 0.05f)).ToArray();
        // The same song analysed from a complete array gives the result that the arriving samples
        // have to match.
        var whole = new Runner();
        whole.PerformExtraction(2, frames * 1024, 44100, frames * 1024 / 44100f, song, CancellationToken.None);

        var arriving = new ArrivingSamples(44100, 2, frames * 1024, ringFrames, multiple: 16 * 1024);
        var early = 0;
        var runner = new Runner
        {
            FrameFed = k =>
            {
                // Frame k needs the samples up to (k + 1) * 1024; frame 3, for example, needs
                // 4096. Feeding it with fewer written would mean reading parts of the ring that
                // are not filled yet.
                if (arriving.Written < (long)(k + 1) * 1024)
                    Interlocked.Increment(ref early);
            },
        };
        // Pieces that do not line up with frames.
        var feeder = Task.Run(() =>
        {
            // 3000 floats are 1500 stereo samples. No piece but the last ends on a frame boundary
            // within this song, so frames are put together from neighbouring pieces.
            const int piece = 3000;
            for (var offset = 0; offset < song.Length; offset += piece)
                arriving.Write(song.AsSpan(offset, Math.Min(piece, song.Length - offset)), CancellationToken.None);
        });
        // The array is empty because the samples come from the ring given as the last argument.
        // The pass runs on this thread while the feeder writes on another; with the small ring
        // each has to wait for the other.
        runner.PerformExtraction(2, frames * 1024, 44100, frames * 1024 / 44100f, [], CancellationToken.None, arriving);
        // Awaiting the feeder brings out any exception it met, and the time limit turns a writer
        // stuck on a full ring into a failure instead of a hang.
        await feeder.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(runner.IsPassComplete);
        Assert.Equal(0, early);
        static string Flux(Runner r) => string.Join('\n', r.Analyzer.spectralFluxSamples.Select(f =>
            FormattableString.Invariant($"{f.time} {f.spectralFlux} {f.threshold} {f.prunedSpectralFlux} {f.isPeak}")));
        Assert.Equal(Flux(whole), Flux(runner));
        // Without a single peak the two results could agree while saying little about the peak
        // detection.
        Assert.Contains(whole.Analyzer.spectralFluxSamples, f => f.isPeak);
    }

    [Theory]
    [InlineData("the samples stop coming")]
    [InlineData("the pass is stopped")]
    public async Task A_pass_that_ends_early_ends_incomplete_and_leaves_the_rest_unread(string how)
    {
        var arriving = new ArrivingSamples(44100, 1, 1024 * 64, ringFrames: 16 * 1024, multiple: 16 * 1024);
        using var cancel = new CancellationTokenSource();
        var runner = new Runner
        {
            FrameFed = k =>
            {
                // The callback acts on frame 3, the fourth one, while five frames have been
                // written. One frame is therefore still waiting in the ring when the pass ends.
                if (k != 3)
                    return;
                if (how == "the pass is stopped")
                    cancel.Cancel();
                else
                    arriving.Abandon();
            },
        };
        arriving.Write(new float[1024 * 5], CancellationToken.None);
        runner.PerformExtraction(1, 1024 * 64, 44100, 64 * 1024 / 44100f, [], cancel.Token, arriving);
        // The fifth frame had arrived, yet it is not analysed: both ways of ending take effect
        // before the next frame, not when the ring runs empty.
        Assert.Equal(4, runner.Analyzer.spectralFluxSamples.Count);
        Assert.False(runner.IsPassComplete);
        // The decode's writer, with more than the ring holds, is not left waiting for a reader that is gone.
        await Task.Run(() => arriving.Write(new float[1024 * 59], CancellationToken.None)).WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void Samples_that_do_not_match_the_counts_end_the_pass_quietly()
    {
        var runner = new Runner();
        // Two channels of 4096 samples need 8192 floats and the array has half of that. The pass
        // returns without throwing, and being incomplete is the sign of the failure.
        runner.PerformExtraction(2, 4096, 44100, 0.1f, new float[4096], CancellationToken.None);
        Assert.Empty(runner.Analyzer.spectralFluxSamples);
        Assert.False(runner.IsPassComplete);
    }
}
