/*
 * Checks how level files and the song index are named, written to storage and read back, using
 * real files in the data directory of a TestHost. Each disk test creates its own host, goes
 * through LevelFiles with that host's storage, then compares the raw bytes or the directory
 * contents through File. LogCapture is created before the call under test where a refusal or a
 * parse failure has to leave a log line. The exact JSON text matters here because files are
 * compared byte for byte.
 */
using System.Text;
using LevelManagers;

namespace Rollbeat.Tests.Data;

public class LevelFilesTests
{
    /// <summary>
    /// The suffix is the text of the enum value, so a number with no enum name is printed as
    /// digits: (DifficultyLevels)3 gives "My Song_3.json". An empty song name still yields a file
    /// name, "_Easy.json".
    /// </summary>
    [Theory]
    [InlineData("My Song", DifficultyLevels.Easy, "My Song_Easy.json")]
    [InlineData("My Song", DifficultyLevels.Medium, "My Song_Medium.json")]
    [InlineData("My Song", DifficultyLevels.Hard, "My Song_Hard.json")]
    [InlineData("My Song", (DifficultyLevels)3, "My Song_3.json")]
    [InlineData("My Song", (DifficultyLevels)(-1), "My Song_-1.json")]
    [InlineData("", DifficultyLevels.Easy, "_Easy.json")]
    public void Level_files_are_named_after_the_song_and_the_difficulty(string song, DifficultyLevels difficulty, string name) =>
        Assert.Equal(name, LevelFiles.LevelFileName(song, difficulty));

    [Fact]
    public void The_audio_copy_is_the_song_name_with_mp3() =>
        Assert.Equal("My Song.mp3", LevelFiles.AudioFileName("My Song"));

    /// <summary>
    /// The expected bytes start directly with the brace, so a byte order mark or a trailing newline
    /// would fail the comparison.
    /// </summary>
    [Fact]
    public void The_index_file_on_disk_is_exactly_the_example_bytes()
    {
        using var test = new TestHost();
        var details = new SongDetails { SongNames = ["My Song", "Other Song"], DifficultyLevels = [1, 2] };

        Assert.True(LevelFiles.WriteSongDetails(test.Host.Storage, details));

        var bytes = File.ReadAllBytes(Path.Combine(test.DataDirectory, "save.txt"));
        Assert.Equal("{\"SongNames\":[\"My Song\",\"Other Song\"],\"DifficultyLevels\":[1,2]}"u8.ToArray(), bytes);
    }

    /// <summary>
    /// Reading and writing again must not change a digit, so the fixture's times (0.33333334,
    /// 16777218.0) have to survive the trip through float.
    /// </summary>
    [Fact]
    public void A_level_file_read_from_disk_writes_back_byte_for_byte()
    {
        using var test = new TestHost();
        var fixtureBytes = Encoding.UTF8.GetBytes(LevelJsonTests.LevelFixture);
        File.WriteAllBytes(Path.Combine(test.DataDirectory, "Fixture_Hard.json"), fixtureBytes);

        var level = LevelFiles.ReadCustomLevel(test.Host.Storage, "Fixture_Hard.json");
        Assert.NotNull(level);
        Assert.True(LevelFiles.WriteCustomLevel(test.Host.Storage, "Copy_Hard.json", level));

        Assert.Equal(fixtureBytes, File.ReadAllBytes(Path.Combine(test.DataDirectory, "Copy_Hard.json")));
    }

    /// <summary>
    /// The index holds names as JSON strings and accepts each row, while a level file needs a name
    /// the storage allows. The row ".." is allowed because the suffix turns it into the ordinary
    /// file name ".._Hard.json".
    /// </summary>
    [Theory]
    [InlineData("My \"Quoted\" Song", true)]
    [InlineData("Café Noël", true)]
    [InlineData("日本の歌", true)]
    [InlineData("🎵 Beat 🎶", true)]
    [InlineData("..", true)]
    [InlineData("Back\\slash", false)]
    [InlineData("Tab\tName", false)]
    [InlineData("Line\nBreak", false)]
    [InlineData("a/b", false)]
    [InlineData("../escape", false)]
    public void Awkward_song_names_round_trip_through_the_index_and_unsafe_ones_get_no_level_file(
        string name, bool fileAllowed)
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var storage = test.Host.Storage;
        var details = new SongDetails { SongNames = ["First", name], DifficultyLevels = [0, 2] };

        Assert.True(LevelFiles.WriteSongDetails(storage, details));
        var back = LevelFiles.ReadSongDetails(storage);

        Assert.NotNull(back);
        Assert.Equal(details.SongNames, back.SongNames);
        Assert.Equal(details.DifficultyLevels, back.DifficultyLevels);

        var fileName = LevelFiles.LevelFileName(name, DifficultyLevels.Hard);
        var level = new CustomLevel { BeatInfos = [new BeatInfo(1.5f, 2, Colors.Color2, 0, true)] };
        Assert.Equal(fileAllowed, LevelFiles.WriteCustomLevel(storage, fileName, level));
        // A refused name has to read as null as well, so reading and writing follow the same rule.
        Assert.Equal(fileAllowed, LevelFiles.ReadCustomLevel(storage, fileName) is not null);
        if (fileAllowed)
            return;
        // The storage prints control characters escaped, so look for the part after the last unsafe one.
        var tail = fileName[(fileName.LastIndexOfAny(['/', '\\', '\t', '\n']) + 1)..];
        // For "../escape" the tail is "escape_Hard.json", and for "a/b" it is "b_Hard.json".
        Assert.True(log.Any("Refused", tail), log.ToString());
        // Nothing was written anywhere: not in the directory, not beside or above it.
        Assert.Equal(["save.txt"], Directory.GetFiles(test.DataDirectory).Select(Path.GetFileName));
        // This is where "../escape_Hard.json" would land if it were resolved against the data
        // directory.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(test.DataDirectory)!, "escape_Hard.json")));
    }

    [Fact]
    public void A_file_that_is_not_a_level_reads_as_none_with_a_log_line()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        File.WriteAllText(Path.Combine(test.DataDirectory, "Broken_Easy.json"), "{\"BeatInfos\":[{\"TimeToSpawn\":");

        Assert.Null(LevelFiles.ReadCustomLevel(test.Host.Storage, "Broken_Easy.json"));
        Assert.True(log.Any("Broken_Easy.json"));
        // A missing file gives the same null as a broken one, so callers need only one check.
        Assert.Null(LevelFiles.ReadCustomLevel(test.Host.Storage, "Missing_Easy.json"));
    }

    /// <summary>
    /// The JSON writer throws ArgumentException for NaN, but WriteCustomLevel reports it as false
    /// plus a log line and leaves no file behind.
    /// </summary>
    [Fact]
    public void A_level_with_a_time_json_cannot_hold_is_not_written()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var level = new CustomLevel { BeatInfos = [new BeatInfo(float.NaN, 1, Colors.Color2, 0, false)] };

        Assert.False(LevelFiles.WriteCustomLevel(test.Host.Storage, "Nan_Easy.json", level));
        Assert.False(File.Exists(Path.Combine(test.DataDirectory, "Nan_Easy.json")));
        Assert.True(log.Any("Nan_Easy.json"));
    }
}
