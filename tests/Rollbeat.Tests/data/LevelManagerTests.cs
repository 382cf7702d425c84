using Constants;
using LevelManagers;
using Platform;

namespace Rollbeat.Tests.Data;

public class LevelManagerTests
{
    private const string Song = "My Song";
    /// <summary>
    /// The position is the melody number, so number 0 is "Song 1".
    /// </summary>
    private static readonly string[] BuiltInNames =
        ["Song 1", "Song 2", "Song 3", "Song 4", "Song 5", "Song 6", "Song 7", "Song 8", "Song 9", "Song 10"];

    /// <summary>
    /// Registers and loads the scene under test, and keeps references to its components so that
    /// tests can inspect them afterwards.
    /// </summary>
    private sealed class GameScene(TestHost test)
    {
        public LevelLoader Loader { get; private set; } = null!;
        public LevelManager Manager { get; private set; } = null!;
        /// <summary>
        /// Starts at -1 so that a counter that never ran can be told from one that ran and saw an
        /// empty map, which gives 0.
        /// </summary>
        public int BeatsSeenByLaterComponent { get; set; } = -1;

        public void Load()
        {
            test.Host.Scenes.Register("GameScene", new SceneDefinition(scene =>
            {
                // The loader has to exist before the manager, whose setup takes it. The counter is
                // added last, so it stands for components that come after both.
                Loader = scene.CreateObject("Level Loader").AddComponent<LevelLoader>();
                Manager = scene.CreateObject("Level Manager").AddComponent<LevelManager>(m => m.Setup(Loader, BuiltInNames));
                scene.CreateObject("Spawner").AddComponent<BeatCounter>().Scene = this;
            }));
            test.Host.Scenes.LoadScene("GameScene");
        }
    }

    // Stands in for the spawner: looks at the beat map the moment it wakes.
    private sealed class BeatCounter : Component
    {
        /// <summary>
        /// Assigned only after AddComponent has returned, so the counter relies on Start running
        /// later than that; Start would otherwise meet a null here.
        /// </summary>
        public GameScene? Scene { get; set; }

        protected internal override void Start() =>
            Scene!.BeatsSeenByLaterComponent = Scene.Loader.BeatInfosList.Count;
    }

    /// <summary>
    /// The path is built into the times, so asset 3 has beats at 3 and 3.5 and cannot be confused
    /// with another.
    /// </summary>
    private static LevelData BuiltInLevel(int path) =>
        new() { BeatInfos = [new BeatInfo(path, 1, Colors.Color1, 0, false), new BeatInfo(path + 0.5f, 2, Colors.Color2, 0, true)] };

    /// <summary>
    /// Registers assets at paths 1 to 10 and puts the same instances into the caller's dictionary,
    /// which lets tests check identity and not just equal content. The custom flag is left alone,
    /// so a test can set it beforehand.
    /// </summary>
    private static GameScene BuiltInScene(TestHost test, int melodyNumber, Dictionary<int, LevelData> assets)
    {
        for (var path = 1; path <= 10; path++)
        {
            var asset = BuiltInLevel(path);
            assets[path] = asset;
            test.Host.Resources.Register($"Levels/{path}", () => asset);
        }
        test.Host.Prefs.SetInt(SaveRepo.MelodyNumber, melodyNumber);
        var scene = new GameScene(test);
        scene.Load();
        return scene;
    }

    // Each custom level file gets a first beat time of its own, so the test can tell which one was read.
    private static readonly Dictionary<string, float> FileMarks = new()
    {
        ["Easy"] = 10f,
        ["Medium"] = 20f,
        ["Hard"] = 30f,
        ["3"] = 40f,
    };

    /// <summary>
    /// The suffix must be a key of FileMarks. Its mark becomes the first beat time, while the
    /// second is 99 in each file, so only the first one identifies the file.
    /// </summary>
    private static void WriteCustomLevel(TestHost test, string song, string suffix)
    {
        var level = new CustomLevel
        {
            BeatInfos = [new BeatInfo(FileMarks[suffix], 3, Colors.Color2, 0, true), new BeatInfo(99f, 1, Colors.Color2, 0, false)],
        };
        Assert.True(LevelFiles.WriteCustomLevel(test.Host.Storage, $"{song}_{suffix}.json", level));
    }

    /// <summary>
    /// Stores the three preferences that select a custom song: its position in the index, the
    /// custom flag and the name used for the file.
    /// </summary>
    private static void ChooseCustomSong(TestHost test, int melodyNumber, string name)
    {
        test.Host.Prefs.SetInt(SaveRepo.MelodyNumber, melodyNumber);
        test.Host.Prefs.SetFlag(SaveRepo.IsCustomLevel, true);
        test.Host.Prefs.SetString(SaveRepo.CustomLevelName, name);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(9, 10)]
    public void A_built_in_level_n_is_the_asset_at_path_n_plus_one(int melodyNumber, int path)
    {
        using var test = new TestHost();
        var assets = new Dictionary<int, LevelData>();

        var scene = BuiltInScene(test, melodyNumber, assets);

        // Loader and manager must both expose the registered instance itself, not a copy of it.
        Assert.Same(assets[path], scene.Loader.LevelData);
        Assert.Same(assets[path], scene.Manager.LevelData);
        Assert.Equal(assets[path].BeatInfos, scene.Loader.BeatInfosList);
        Assert.Equal(BuiltInNames[melodyNumber], scene.Manager.MelodyName);
        Assert.Equal(melodyNumber, scene.Manager.MelodyNumber);
        Assert.False(scene.Manager.IsCustomLevel);
    }

    /// <summary>
    /// Two is the number of beats in a built-in asset. The step gives the counter its chance to
    /// run, and by then the map must already be filled.
    /// </summary>
    [Fact]
    public void The_beat_map_is_in_place_before_the_other_components_run()
    {
        using var test = new TestHost();
        var scene = BuiltInScene(test, 3, []);

        test.Step();

        Assert.Equal(2, scene.BeatsSeenByLaterComponent);
    }

    /// <summary>
    /// Number 10 would need path 11 and number -1 path 0, neither of which is registered. Both also
    /// lie outside the ten names, so the melody name is null.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void A_built_in_number_without_an_asset_leaves_the_map_empty(int melodyNumber)
    {
        using var test = new TestHost();

        var scene = BuiltInScene(test, melodyNumber, []);

        Assert.Empty(scene.Loader.BeatInfosList);
        Assert.Null(scene.Loader.LevelData);
        Assert.Null(scene.Manager.MelodyName);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_custom_flag_other_than_one_plays_the_built_in_level(int storedFlag)
    {
        using var test = new TestHost();
        ChooseCustomSong(test, 0, Song);
        // This must follow ChooseCustomSong, which sets the same preference to true. A readable
        // custom file is present too, so treating 2 or -1 as true would load different beats.
        test.Host.Prefs.SetInt(SaveRepo.IsCustomLevel, storedFlag);
        WriteCustomLevel(test, Song, "Easy");
        var assets = new Dictionary<int, LevelData>();

        var scene = BuiltInScene(test, 0, assets);

        Assert.Same(assets[1], scene.Loader.LevelData);
        Assert.False(scene.Manager.IsCustomLevel);
    }

    /// <summary>
    /// There is no fallback between difficulties: index value 0 with only a Hard file gives an
    /// empty map, although a level exists. Value 3 has no enum name and leads to the file ending in
    /// "_3.json".
    /// </summary>
    [Theory]
    [InlineData(2, "Hard", "Hard")]
    [InlineData(0, "Hard", null)]
    [InlineData(1, "Easy,Medium,Hard", "Medium")]
    [InlineData(0, "Easy,Hard", "Easy")]
    [InlineData(3, "Easy,3", "3")]
    public void A_custom_level_is_read_from_the_file_of_the_difficulty_in_the_index(
        int indexedDifficulty, string filesPresent, string? expectedFile)
    {
        using var test = new TestHost();
        foreach (var suffix in filesPresent.Split(','))
            WriteCustomLevel(test, Song, suffix);
        // The song sits at position 1, and the entry before it has difficulty 2, so reading the
        // wrong position would pick Hard instead of the expected file.
        LevelFiles.WriteSongDetails(test.Host.Storage,
            new SongDetails { SongNames = ["Other", Song], DifficultyLevels = [2, indexedDifficulty] });
        ChooseCustomSong(test, 1, Song);

        var scene = new GameScene(test);
        scene.Load();

        Assert.Equal(Song, scene.Manager.MelodyName);
        Assert.True(scene.Manager.IsCustomLevel);
        Assert.Null(scene.Loader.LevelData);
        if (expectedFile is null)
        {
            Assert.Empty(scene.Loader.BeatInfosList);
            return;
        }
        Assert.Equal([FileMarks[expectedFile], 99f], scene.Loader.BeatInfosList.Select(b => b.TimeToSpawn));
    }

    /// <summary>
    /// With no index to supply a difficulty, Easy is used even though a Hard file exists. The
    /// melody name comes from the index, so it stays null.
    /// </summary>
    [Fact]
    public void Without_an_index_the_easy_file_of_the_stored_name_is_read_and_no_name_is_known()
    {
        using var test = new TestHost();
        WriteCustomLevel(test, Song, "Easy");
        WriteCustomLevel(test, Song, "Hard");
        ChooseCustomSong(test, 5, Song);

        var scene = new GameScene(test);
        scene.Load();

        Assert.Null(scene.Manager.MelodyName);
        Assert.Equal([FileMarks["Easy"], 99f], scene.Loader.BeatInfosList.Select(b => b.TimeToSpawn));
    }

    /// <summary>
    /// The two names differ on purpose: the index supplies the displayed name and the difficulty,
    /// the preference supplies the file name.
    /// </summary>
    [Fact]
    public void The_file_is_named_from_the_stored_name_not_the_index_name()
    {
        using var test = new TestHost();
        WriteCustomLevel(test, Song, "Hard");
        LevelFiles.WriteSongDetails(test.Host.Storage, new SongDetails { SongNames = ["Index Name"], DifficultyLevels = [2] });
        ChooseCustomSong(test, 0, Song);

        var scene = new GameScene(test);
        scene.Load();

        Assert.Equal("Index Name", scene.Manager.MelodyName);
        Assert.Equal([FileMarks["Hard"], 99f], scene.Loader.BeatInfosList.Select(b => b.TimeToSpawn));
    }

    public static TheoryData<int, string> BrokenCustomCases => new()
    {
        // Song number past the end of the index, or before its start.
        { 2, "{\"SongNames\":[\"Other\",\"My Song\"],\"DifficultyLevels\":[0,0]}" },
        { -1, "{\"SongNames\":[\"Other\",\"My Song\"],\"DifficultyLevels\":[0,0]}" },
        // The two lists disagree in length and the number is inside only one of them.
        { 1, "{\"SongNames\":[\"Other\",\"My Song\"],\"DifficultyLevels\":[0]}" },
        { 1, "{\"SongNames\":[\"Other\"],\"DifficultyLevels\":[0,0]}" },
        // An index that is not an index at all.
        { 0, "{\"SongNames\":[\"My Song\"]" },
    };

    [Theory]
    [MemberData(nameof(BrokenCustomCases))]
    public void A_song_outside_the_index_or_an_unreadable_index_gives_no_beats(int melodyNumber, string index)
    {
        using var test = new TestHost();
        // A valid Easy file is present, so the empty map comes from the index and not from a
        // missing level. A missing index behaves differently and does read the Easy file.
        WriteCustomLevel(test, Song, "Easy");
        File.WriteAllText(Path.Combine(test.DataDirectory, "save.txt"), index);
        ChooseCustomSong(test, melodyNumber, Song);

        var scene = new GameScene(test);
        scene.Load();
        test.Step();

        Assert.Empty(scene.Loader.BeatInfosList);
        // Zero, not -1, shows that the later component still ran and simply saw no beats.
        Assert.Equal(0, scene.BeatsSeenByLaterComponent);
    }

    /// <summary>
    /// Covers an empty file, a beat with missing members, a BeatInfos of the wrong type and plain
    /// garbage. The index value 1 leads to the Medium file, and the log has to name it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"BeatInfos\":[{\"TimeToSpawn\":1.0}]}")]
    [InlineData("{\"BeatInfos\":\"none\"}")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unparseable_custom_level_gives_no_beats(string content)
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        File.WriteAllText(Path.Combine(test.DataDirectory, "Broken Song_Medium.json"), content);
        LevelFiles.WriteSongDetails(test.Host.Storage, new SongDetails { SongNames = ["Broken Song"], DifficultyLevels = [1] });
        ChooseCustomSong(test, 0, "Broken Song");

        var scene = new GameScene(test);
        scene.Load();

        Assert.Empty(scene.Loader.BeatInfosList);
        Assert.True(log.Any("Broken Song_Medium.json"));
    }

    /// <summary>
    /// Without an index the difficulty is Easy, so the refused file is the stored name followed by
    /// "_Easy.json".
    /// </summary>
    [Theory]
    [InlineData("../Outside")]
    [InlineData("Sub/Dir")]
    public void A_stored_name_that_leaves_the_storage_directory_is_refused(string name)
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        ChooseCustomSong(test, 0, name);

        var scene = new GameScene(test);
        scene.Load();

        Assert.Empty(scene.Loader.BeatInfosList);
        Assert.True(log.Any("Refused", name + "_Easy.json"));
    }

    [Fact]
    public void The_loader_keeps_its_own_copy_of_the_beats()
    {
        using var test = new TestHost();
        var loader = test.Add<LevelLoader>();
        var asset = BuiltInLevel(1);

        loader.ChooseLevel(asset);
        // Removing from the loader's list must leave the asset as it was, so that choosing the
        // same asset again brings back both beats.
        loader.BeatInfosList.RemoveAt(0);

        Assert.Equal(2, asset.BeatInfos.Length);
        loader.ChooseLevel(asset);
        Assert.Equal(asset.BeatInfos, loader.BeatInfosList);

        BeatInfo[] custom = [new BeatInfo(4f, 2, Colors.Color2, 0, false)];
        loader.SetBeatInfos(custom);
        // Replacing the array element after the call must not reach the loader, whose single beat
        // stays at 4.
        custom[0] = new BeatInfo(5f, 3, Colors.Color2, 0, false);

        // SetBeatInfos replaces only the beats; LevelData still points to the asset chosen before.
        Assert.Same(asset, loader.LevelData);
        Assert.Equal(4f, Assert.Single(loader.BeatInfosList).TimeToSpawn);
    }
}
