/*
 * Checks how a finished level is stored, how songs are named, which files a removal frees and how
 * a stored song is loaded again. The storage tests call the runner's SaveToAsset directly on a
 * CustomLevelRig, with no song decoded, and then read the files and preferences it left. The
 * naming and removal tests call plain functions. The loader tests use a TestHost and step its
 * frames by hand, because a clip arrives some frames after the request.
 */
using Constants;
using CustomLevels;
using LevelManagers;
using Platform;

namespace Rollbeat.Tests.Generator;

/// <summary>
/// The rig sets the difficulty preference before it loads the scene, so the runner finds the value
/// when it is set up.
/// </summary>
public class LevelStorageTests
{
    [Theory]
    [InlineData(0, 0.15f, 0.1f, 0.4f)]
    [InlineData(1, 0.14f, 0.25f, 0.4f)]
    [InlineData(2, 0.12f, 0.35f, 0.34f)]
    // A value no build writes keeps the initial thresholds.
    [InlineData(7, 0.13f, 0.3f, 0.35f)]
    [InlineData(-1, 0.13f, 0.3f, 0.35f)]
    public void The_runner_takes_its_thresholds_from_the_stored_difficulty(int stored, float distance, float rate, float spacing)
    {
        using var rig = new CustomLevelRig(difficulty: stored);
        Assert.Equal((distance, rate, spacing), (rig.Runner.DistanceThreshold, rig.Runner.ObstacleRate, rig.Runner.ObstacleThreshold));
        // A cast to an enum keeps undefined numbers, so 7 and -1 must come back unchanged even
        // though the thresholds fall back.
        Assert.Equal((DifficultyLevels)stored, rig.Runner.DifficultyLevel);
    }

    [Fact]
    public void The_first_level_writes_the_level_file_then_the_counters_then_a_one_entry_index()
    {
        using var rig = new CustomLevelRig(difficulty: (int)DifficultyLevels.Hard);
        rig.Creator.SongName = "My Song";
        // The last time checks rounding: as a float, 0.1f + 0.2f is the same value as 0.3f and is
        // written as 0.3, while the sum carried in double would show more digits.
        var beats = new List<SpectralFluxInfo>
        {
            new() { time = 1.5f },
            new() { time = 2f },
            new() { time = 0.1f + 0.2f },
        };
        // The three lists run in parallel: beat i takes road i and obstacle flag i.
        Assert.True(rig.Runner.SaveToAsset(beats, [1, 3, 2], [false, true, false]));

        // The text is compared whole, so field order, the 2.0 for a whole number and the fixed
        // Color and ObstacleLocation are all part of the stored format.
        Assert.Equal(
            "{\"BeatInfos\":[{\"TimeToSpawn\":1.5,\"RoadNumber\":1,\"Color\":1,\"ObstacleLocation\":0,\"IsWithObstacle\":false}," +
            "{\"TimeToSpawn\":2.0,\"RoadNumber\":3,\"Color\":1,\"ObstacleLocation\":0,\"IsWithObstacle\":true}," +
            "{\"TimeToSpawn\":0.3,\"RoadNumber\":2,\"Color\":1,\"ObstacleLocation\":0,\"IsWithObstacle\":false}]}",
            File.ReadAllText(Path.Combine(rig.DataDirectory, "My Song_Hard.json")));
        Assert.Equal("{\"SongNames\":[\"My Song\"],\"DifficultyLevels\":[2]}", File.ReadAllText(Path.Combine(rig.DataDirectory, "save.txt")));
        Assert.Equal(1, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
        Assert.True(rig.Host.Prefs.GetFlag(SaveRepo.IsNewLevelCreated));
    }

    [Fact]
    public void A_level_file_that_cannot_be_written_leaves_counters_and_index_alone()
    {
        using var rig = new CustomLevelRig();
        rig.Creator.SongName = "Blocked";
        // A directory under the level file's name makes the write fail; the rig's default
        // difficulty 0 gives the Easy suffix.
        Directory.CreateDirectory(Path.Combine(rig.DataDirectory, "Blocked_Easy.json"));
        // Index and counter start out agreeing on one older song, so a partial save would show up
        // in either.
        LevelFiles.WriteSongDetails(rig.Storage, new SongDetails { SongNames = ["Older"], DifficultyLevels = [1] });
        rig.Host.Prefs.SetInt(SaveRepo.CustomLevelsAmount, 1);

        Assert.False(rig.Runner.SaveToAsset([new() { time = 1f }], [2], [false]));
        Assert.Equal(1, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
        Assert.False(rig.Host.Prefs.GetFlag(SaveRepo.IsNewLevelCreated));
        Assert.Equal(["Older"], LevelFiles.ReadSongDetails(rig.Storage)!.SongNames);
    }

    /// <summary>
    /// The first text does not parse. The second does, but has two names for one difficulty, so its
    /// entries cannot be paired.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"SongNames\":[\"A\",\"B\"],\"DifficultyLevels\":[0]}")]
    public void An_unreadable_index_is_kept_aside_and_a_new_one_started_that_agrees_with_the_counter(string broken)
    {
        using var rig = new CustomLevelRig();
        rig.Creator.SongName = "New";
        File.WriteAllText(Path.Combine(rig.DataDirectory, "save.txt"), broken);
        // The counter still claims two levels from the lost index and must drop to 1, the length
        // of the new one, not rise to 3.
        rig.Host.Prefs.SetInt(SaveRepo.CustomLevelsAmount, 2);

        Assert.True(rig.Runner.SaveToAsset([new() { time = 1f }], [2], [false]));
        Assert.Equal("{\"SongNames\":[\"New\"],\"DifficultyLevels\":[0]}", File.ReadAllText(Path.Combine(rig.DataDirectory, "save.txt")));
        Assert.Equal(1, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
        // The name of the kept file goes on after the infix, hence the wildcard; Single also rules
        // out a second copy.
        var aside = Assert.Single(Directory.GetFiles(rig.DataDirectory, "save.txt" + CustomLevelStore.UnreadableIndexInfix + "*"));
        Assert.Equal(broken, File.ReadAllText(aside));
    }

    /// <summary>
    /// The ending goes when it is an extension, in either case, but the text after the dot in "Mr.
    /// Brightside" stays. Names with nothing left but dots and spaces become Untitled, and a tab or
    /// backslash turns into an underscore.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/0/Music/My Song.mp3", "My Song")]
    [InlineData("/music/song.flac", "song")]
    [InlineData("/music/a.b.ogg", "a.b")]
    [InlineData("/music/LOUD.WAV", "LOUD")]
    [InlineData("/music/x.qoa", "x")]
    [InlineData("/music/track.mpeg", "track")]
    [InlineData("/music/Mr. Brightside", "Mr. Brightside")]
    [InlineData("/music/trailing.", "trailing")]
    [InlineData("no folder.mp3", "no folder")]
    [InlineData("/music/ab", "ab")]
    [InlineData("/music/.mp3", CustomSongNames.Untitled)]
    [InlineData("/music/ . .mp3", CustomSongNames.Untitled)]
    [InlineData("/music/tab\there.mp3", "tab_here")]
    [InlineData("/music/back\\slash.mp3", "back_slash")]
    [InlineData("/music/say \"hi\".mp3", "say \"hi\"")]
    [InlineData("/music/Björk – Jóga.mp3", "Björk – Jóga")]
    [InlineData("/music/emoji 🎵.mp3", "emoji 🎵")]
    public void A_song_is_named_after_its_file_without_its_extension(string path, string name)
    {
        Assert.Equal(name, CustomSongNames.FromPath(path));
    }

    [Fact]
    public void Half_a_surrogate_pair_becomes_an_underscore_as_no_file_name_can_hold_it()
    {
        // A lone high surrogate has no valid UTF-8 form, so it is built from its number here
        // instead of being written in the literal.
        Assert.Equal("half _ pair", CustomSongNames.FromPath("/music/half " + (char)0xD800 + " pair.mp3"));
    }

    [Fact]
    public void A_long_name_is_cut_to_fit_a_file_name_without_splitting_a_character()
    {
        // The two characters take 4 and 2 bytes in UTF-8, so the 200 repeats come to 1200 bytes,
        // and a cut at a whole character loses at most a few bytes below the limit.
        var name = CustomSongNames.FromPath("/music/" + string.Concat(Enumerable.Repeat("🎵é", 200)) + ".mp3");
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(name), CustomSongNames.MaxNameBytes - 6, CustomSongNames.MaxNameBytes);
        Assert.False(char.IsHighSurrogate(name[^1]));
        // The limit must leave room for what the level file adds; the Medium suffix is longer than
        // those of Easy and Hard.
        Assert.True(new PrivateStorage(Path.GetTempPath()).TryGetPath(LevelFiles.LevelFileName(name, DifficultyLevels.Medium), out _));
    }

    /// <summary>
    /// Each row holds the names, their difficulties, the index of the entry to remove and the files
    /// that removal frees.
    /// </summary>
    public static TheoryData<string[], int[], int, string[]> Removals => new()
    {
        // A (Easy), B (Medium), A (Hard): B takes both its files; A's entries share the audio copy.
        { ["A", "B", "A"], [0, 1, 2], 1, ["B.mp3", "B_Medium.json"] },
        { ["A", "B", "A"], [0, 1, 2], 0, ["A_Easy.json"] },
        { ["A", "B", "A"], [0, 1, 2], 2, ["A_Hard.json"] },
        // The same song at the same difficulty twice: both files stay until the last entry goes.
        { ["A", "A"], [2, 2], 0, [] },
        { ["A"], [2], 0, ["A.mp3", "A_Hard.json"] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void An_entry_takes_only_the_files_no_other_entry_needs(string[] names, int[] difficulties, int index, string[] freed)
    {
        var details = new SongDetails { SongNames = names, DifficultyLevels = difficulties };
        // The list is compared in order: the audio copy first, then the level file.
        Assert.Equal(freed, CustomSongFiles.FilesFreedByRemoving(details, index));
        // Sharing goes by name alone, so entries of different difficulty still share one audio
        // copy.
        Assert.Equal(names.Count(n => n == names[index]) > 1, CustomSongFiles.IsAudioCopyShared(details, index));
    }
}

/// <summary>
/// Loading is asynchronous: LoadAudioClip only starts it, and the clip and the event come while
/// frames are stepped.
/// </summary>
public class AudioClipLoaderTests
{
    [Fact]
    public void A_stored_song_loads_by_its_place_in_the_index()
    {
        using var test = new TestHost();
        LevelFiles.WriteSongDetails(test.Host.Storage, new SongDetails { SongNames = ["One", "Two"], DifficultyLevels = [0, 1] });
        // Only the second song gets an audio copy, so loading index 1 works and index 0 has
        // nothing to read.
        test.Host.Storage.WriteBytes("Two.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        var loader = test.Add<AudioClipLoader>();
        var raised = 0;
        loader.OnMelodyLoaded.AddListener(() => raised++);

        loader.LoadAudioClip(1);
        StepUntil(test, () => raised > 0);
        Assert.Equal(1, raised);
        Assert.Equal(44100, loader.AudioClip!.SampleRate);
        var clip = loader.AudioClip;

        // The first song's copy is missing, an entry past the end does not exist: nothing changes.
        loader.LoadAudioClip(0);
        loader.LoadAudioClip(5);
        // Something that must not happen cannot be waited for, so frames run for a while before
        // the checks.
        StepAWhile(test);
        Assert.Equal(1, raised);
        Assert.Same(clip, loader.AudioClip);
    }

    [Fact]
    public void Without_an_index_nothing_loads()
    {
        using var test = new TestHost();
        var loader = test.Add<AudioClipLoader>();
        loader.OnMelodyLoaded.AddListener(() => Assert.Fail("nothing should load"));
        loader.LoadAudioClip(0);
        test.Step(10);
        Assert.Null(loader.AudioClip);
    }

    // Frames until done holds, for up to a minute: on a busy machine the decoding child may be slow to start.
    private static void StepUntil(TestHost test, Func<bool> done)
    {
        // Running out of time throws nothing here; the caller's next assertion fails instead.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            test.Step();
            Thread.Sleep(2);
        }
    }

    // A second of frames over a little real time, for what must not happen.
    private static void StepAWhile(TestHost test)
    {
        for (var i = 0; i < 60; i++)
        {
            test.Step();
            Thread.Sleep(2);
        }
    }
}
