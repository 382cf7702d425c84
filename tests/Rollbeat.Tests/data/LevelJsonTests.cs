/*
 * Pins the JSON text of levels and of the song index, in both directions and without touching the
 * disk. Writing has one exact form: fixed member order, no whitespace, times as plain decimals
 * with a point. Reading is looser about layout but strict about content, and gives null for text
 * that does not fit the shape. Many tests therefore parse varied input and write it again,
 * comparing the result with the exact form. LevelFixture is shared with the disk tests, so
 * changing it affects them too.
 */
using System.Text;
using LevelManagers;

namespace Rollbeat.Tests.Data;

public class LevelJsonTests
{
    /// <summary>A stored level with times that are awkward to print: thirds, tenths, tiny and past 2^24.</summary>
    public const string LevelFixture =
        "{\"BeatInfos\":[" +
        "{\"TimeToSpawn\":0.0,\"RoadNumber\":1,\"Color\":1,\"ObstacleLocation\":0,\"IsWithObstacle\":false}," +
        "{\"TimeToSpawn\":0.1,\"RoadNumber\":2,\"Color\":0,\"ObstacleLocation\":0,\"IsWithObstacle\":true}," +
        "{\"TimeToSpawn\":0.33333334,\"RoadNumber\":3,\"Color\":4,\"ObstacleLocation\":0,\"IsWithObstacle\":false}," +
        "{\"TimeToSpawn\":0.00001,\"RoadNumber\":1,\"Color\":2,\"ObstacleLocation\":0,\"IsWithObstacle\":false}," +
        "{\"TimeToSpawn\":2.0,\"RoadNumber\":2,\"Color\":3,\"ObstacleLocation\":0,\"IsWithObstacle\":true}," +
        "{\"TimeToSpawn\":123.456,\"RoadNumber\":3,\"Color\":1,\"ObstacleLocation\":0,\"IsWithObstacle\":false}," +
        "{\"TimeToSpawn\":16777218.0,\"RoadNumber\":1,\"Color\":1,\"ObstacleLocation\":0,\"IsWithObstacle\":true}" +
        "]}";

    /// <summary>
    /// Builds a one-beat level in the writer's exact member order. The arguments are pasted in as
    /// raw JSON tokens, so a caller can pass something invalid for the member, such as "\"2\"" with
    /// its quotes for a road.
    /// </summary>
    private static string OneBeat(string time, string road = "1", string color = "1", string location = "0",
        string obstacle = "false") =>
        "{\"BeatInfos\":[{\"TimeToSpawn\":" + time + ",\"RoadNumber\":" + road + ",\"Color\":" + color +
        ",\"ObstacleLocation\":" + location + ",\"IsWithObstacle\":" + obstacle + "}]}";

    [Fact]
    public void The_level_fixture_reads_with_its_values_and_writes_back_identical()
    {
        var level = LevelJson.ParseCustomLevel(LevelFixture);

        Assert.NotNull(level);
        // The floats are compared exactly. 16777218 is 2^24 + 2, in the range where neighbouring
        // floats are 2 apart, so a time rounded on the way would show here.
        Assert.Equal([0f, 0.1f, 1f / 3f, 0.00001f, 2f, 123.456f, 16777218f], level.BeatInfos.Select(b => b.TimeToSpawn));
        Assert.Equal([1, 2, 3, 1, 2, 3, 1], level.BeatInfos.Select(b => b.RoadNumber));
        // The stored number is one less than the number in the enum name: 0 is Color1 and 4 is
        // Color5.
        Assert.Equal([Colors.Color2, Colors.Color1, Colors.Color5, Colors.Color3, Colors.Color4, Colors.Color2, Colors.Color2],
            level.BeatInfos.Select(b => b.Color));
        Assert.Equal([false, true, false, false, true, false, true], level.BeatInfos.Select(b => b.IsWithObstacle));
        Assert.Equal(LevelFixture, LevelJson.ToJson(level));
    }

    /// <summary>
    /// LevelData and CustomLevel share one text form, so a level can be written from either type
    /// and parsed as either.
    /// </summary>
    [Fact]
    public void A_built_in_asset_is_written_in_the_same_form()
    {
        var beats = LevelJson.ParseCustomLevel(LevelFixture)!.BeatInfos;
        Assert.Equal(LevelFixture, LevelJson.ToJson(new LevelData { BeatInfos = beats }));
        Assert.Equal(LevelFixture, LevelJson.ToJson(LevelJson.ParseLevelData(LevelFixture)!));
    }

    /// <summary>
    /// A level with nothing assigned must write an array and not null, since the parser rejects
    /// "BeatInfos":null.
    /// </summary>
    [Fact]
    public void An_empty_beat_map_is_an_empty_array() =>
        Assert.Equal("{\"BeatInfos\":[]}", LevelJson.ToJson(new CustomLevel()));

    /// <summary>
    /// Includes both zeros, the smallest subnormal and smallest normal float, sums and thirds with
    /// no exact decimal, the 2^24 boundary and the largest finite float.
    /// </summary>
    public static TheoryData<float> AwkwardTimes =>
    [
        0f, -0f, float.Epsilon, 1.17549435E-38f, 1e-10f, 0.00001f, 0.0001f, 0.1f, 0.2f + 0.1f, 1f / 3f,
        2f / 3f, 1f, 2f, 7f, 299.99997f, 123456.79f, 16777216f, 16777218f, 1e20f, 3.4028235e38f,
    ];

    [Theory]
    [MemberData(nameof(AwkwardTimes))]
    public void Beat_times_read_back_to_the_same_float_written_as_plain_decimals(float time)
    {
        var json = LevelJson.ToJson(new CustomLevel { BeatInfos = [new BeatInfo(time, 2, Colors.Color2, 0, false)] });
        // Takes the text between the member name and the next comma, which works because
        // TimeToSpawn is written first and another member follows it.
        var number = json.Split("\"TimeToSpawn\":")[1].Split(',')[0];

        // Whole numbers need the point as well (2 is written as 2.0), and large or tiny ones may
        // not fall back to an exponent.
        Assert.Contains('.', number);
        Assert.DoesNotContain('E', number.ToUpperInvariant());
        var back = LevelJson.ParseCustomLevel(json)!.BeatInfos[0].TimeToSpawn;
        // Comparing bits tells -0 from 0, which compare equal as floats, so a lost sign is caught.
        Assert.Equal(BitConverter.SingleToInt32Bits(time), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// The digits are the fewest that still read back to the same float, padded with zeros in place
    /// of an exponent: 3.4028235e38 becomes 34028235 followed by 31 zeros and ".0".
    /// </summary>
    [Theory]
    [InlineData(2f, "2.0")]
    [InlineData(0f, "0.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(0.00001f, "0.00001")]
    [InlineData(1.5f, "1.5")]
    [InlineData(1e20f, "100000000000000000000.0")]
    [InlineData(3.4028235e38f, "340282350000000000000000000000000000000.0")]
    [InlineData(float.Epsilon, "0.000000000000000000000000000000000000000000001")]
    public void Beat_times_use_the_shortest_digits(float time, string expected) =>
        Assert.Equal(OneBeat(expected),
            LevelJson.ToJson(new CustomLevel { BeatInfos = [new BeatInfo(time, 1, Colors.Color2, 0, false)] }));

    /// <summary>
    /// JSON has no literal for NaN or the infinities, so the writer throws instead of producing
    /// text that its own parser would reject.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_time_json_cannot_hold_is_refused(float time) =>
        Assert.Throws<ArgumentException>(() =>
            LevelJson.ToJson(new CustomLevel { BeatInfos = [new BeatInfo(time, 1, Colors.Color2, 0, false)] }));

    /// <summary>
    /// The expected text comes from OneBeat with its default color 1 and location 0, which each
    /// input also uses. Numbers are normalised through float: 25E-1 comes back as 2.5, and
    /// 0.10000000149011612, the longer decimal expansion of 0.1f, comes back as 0.1. Unknown
    /// members are skipped and are not written again.
    /// </summary>
    [Theory]
    // Whitespace, reordered and escaped member names, other spellings of numbers, unknown members.
    [InlineData(" {\n\t\"BeatInfos\" : [ { \"TimeToSpawn\" : 1e-3 , \"RoadNumber\" : 2 , \"Color\" : 1 , " +
                "\"ObstacleLocation\" : 0 , \"IsWithObstacle\" : true } ] }\r\n", "0.001", "2", "true")]
    [InlineData("{\"BeatInfos\":[{\"IsWithObstacle\":false,\"ObstacleLocation\":0,\"Color\":1,\"RoadNumber\":3," +
                "\"TimeToSpawn\":25E-1}]}", "2.5", "3", "false")]
    [InlineData("{\"BeatInfos\":[{\"\\u0054imeToSpawn\":1.50000,\"Road\\u004Eumber\":1,\"Color\":1," +
                "\"ObstacleLocation\":0,\"IsWithObstacle\":false}]}", "1.5", "1", "false")]
    [InlineData("{\"Version\":2,\"BeatInfos\":[{\"TimeToSpawn\":3,\"RoadNumber\":1,\"Color\":1,\"ObstacleLocation\":0," +
                "\"IsWithObstacle\":false,\"Extra\":{\"a\":[null]}}]}", "3.0", "1", "false")]
    [InlineData("{\"BeatInfos\":[{\"TimeToSpawn\":0.10000000149011612,\"RoadNumber\":2,\"Color\":1," +
                "\"ObstacleLocation\":0,\"IsWithObstacle\":false}]}", "0.1", "2", "false")]
    public void Any_valid_json_of_the_level_shape_reads_and_writes_back_in_the_exact_form(
        string input, string time, string road, string obstacle) =>
        Assert.Equal(OneBeat(time, road, obstacle: obstacle), LevelJson.ToJson(LevelJson.ParseCustomLevel(input)!));

    /// <summary>
    /// Member names are case sensitive ("beatinfos" fails), and trailing text, trailing commas and
    /// comments are refused. A beat that lacks a tested member makes the whole text unreadable; it
    /// is not filled in with a default.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"BeatInfos\":null}")]
    [InlineData("{\"BeatInfos\":{}}")]
    [InlineData("{\"BeatInfos\":[1]}")]
    [InlineData("{\"BeatInfos\":[null]}")]
    [InlineData("{\"beatinfos\":[]}")]
    [InlineData("{\"BeatInfos\":[]} trailing")]
    [InlineData("{\"BeatInfos\":[]}{}")]
    [InlineData("{\"BeatInfos\":[],}")]
    [InlineData("{\"BeatInfos\":[]/* note */}")]
    [InlineData("{\"BeatInfos\":[{\"RoadNumber\":1,\"Color\":1,\"ObstacleLocation\":0,\"IsWithObstacle\":false}]}")]
    [InlineData("{\"BeatInfos\":[{\"TimeToSpawn\":1.0,\"Color\":1,\"ObstacleLocation\":0,\"IsWithObstacle\":false}]}")]
    [InlineData("{\"BeatInfos\":[{\"TimeToSpawn\":1.0,\"RoadNumber\":1,\"Color\":1,\"ObstacleLocation\":0}]}")]
    public void Text_that_is_not_a_level_is_not_parseable(string input)
    {
        Assert.Null(LevelJson.ParseCustomLevel(input));
        // Both parsers have to agree on what counts as a level.
        Assert.Null(LevelJson.ParseLevelData(input));
    }

    /// <summary>
    /// Each row spoils one member and keeps the other four valid, so the null can only come from
    /// that member. 1e39 is a proper JSON number but exceeds the largest float, about 3.4e38, and
    /// 3000000000 exceeds the largest int, 2147483647. Strings are not converted to numbers or
    /// booleans, and 1 does not count as true.
    /// </summary>
    [Theory]
    [InlineData("\"1.0\"", "1", "1", "0", "false")]
    [InlineData("1e39", "1", "1", "0", "false")]
    [InlineData("NaN", "1", "1", "0", "false")]
    [InlineData("1.0", "1.5", "1", "0", "false")]
    [InlineData("1.0", "\"2\"", "1", "0", "false")]
    [InlineData("1.0", "3000000000", "1", "0", "false")]
    [InlineData("1.0", "1", "\"Color2\"", "0", "false")]
    [InlineData("1.0", "1", "1", "null", "false")]
    [InlineData("1.0", "1", "1", "0", "1")]
    [InlineData("1.0", "1", "1", "0", "\"true\"")]
    public void A_beat_member_of_the_wrong_type_makes_the_file_not_parseable(
        string time, string road, string color, string location, string obstacle) =>
        Assert.Null(LevelJson.ParseCustomLevel(OneBeat(time, road, color, location, obstacle)));

    /// <summary>
    /// Difficulties are stored as numbers, Medium as 1 and Hard as 2, so renumbering the enum would
    /// change the meaning of stored indexes.
    /// </summary>
    [Fact]
    public void The_song_index_example_has_exactly_this_form()
    {
        var details = new SongDetails
        {
            SongNames = ["My Song", "Other Song"],
            DifficultyLevels = [(int)DifficultyLevels.Medium, (int)DifficultyLevels.Hard],
        };
        Assert.Equal("{\"SongNames\":[\"My Song\",\"Other Song\"],\"DifficultyLevels\":[1,2]}", LevelJson.ToJson(details));
    }

    [Theory]
    [InlineData("My \"Quoted\" Song", "\"My \\\"Quoted\\\" Song\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("tab\tline\nreturn\rbell\bfeed\f", "\"tab\\tline\\nreturn\\rbell\\bfeed\\f\"")]
    [InlineData("\u0000\u0001\u001f", "\"\\u0000\\u0001\\u001F\"")]
    [InlineData("Café Noël", "\"Café Noël\"")]
    [InlineData("日本の歌", "\"日本の歌\"")]
    [InlineData("🎵 Beat 🎶", "\"🎵 Beat 🎶\"")]
    [InlineData("a/b and \u007f and \u2028", "\"a/b and \u007f and \u2028\"")]
    [InlineData("", "\"\"")]
    public void Song_names_are_escaped_as_json_strings_and_read_back(string name, string expected)
    {
        var json = LevelJson.ToJson(new SongDetails { SongNames = [name], DifficultyLevels = [0] });

        Assert.Equal("{\"SongNames\":[" + expected + "],\"DifficultyLevels\":[0]}", json);
        Assert.Equal([name], LevelJson.ParseSongDetails(json)!.SongNames);
    }

    // Code units as numbers: the test runner itself cannot carry half a surrogate pair in a string.
    [Theory]
    [InlineData(0xD800, 0x0062, "\uFFFDb")]
    [InlineData(0x0061, 0xD83D, "a\uFFFD")]
    [InlineData(0xDC00, 0x0062, "\uFFFDb")]
    [InlineData(0xDFFF, 0xD800, "\uFFFD\uFFFD")]
    [InlineData(0xD83C, 0xDFB5, "🎵")]
    public void Half_a_surrogate_pair_becomes_the_replacement_character(int first, int second, string readBack)
    {
        // The plain letters on both sides show that only the broken half is replaced and its
        // neighbours are kept. The row D83C, DFB5 is a complete pair and must pass unchanged,
        // while DFFF, D800 is in the wrong order and gives two replacement characters.
        var name = "x" + (char)first + (char)second + "y";
        var json = LevelJson.ToJson(new SongDetails { SongNames = [name], DifficultyLevels = [0] });

        var strictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        // The call is itself the check: this encoding throws if the text still holds an unpaired
        // surrogate.
        strictUtf8.GetBytes(json);
        Assert.Equal(["x" + readBack + "y"], LevelJson.ParseSongDetails(json)!.SongNames);
    }

    /// <summary>
    /// Three spellings of the same index, with escapes, swapped members and an unknown member, must
    /// all end in one written form.
    /// </summary>
    [Theory]
    [InlineData("{ \"SongNames\" : [ \"Caf\\u00e9\" , \"\\ud83c\\udfb5\" ] , \"DifficultyLevels\" : [ 2 , 0 ] }")]
    [InlineData("{\"DifficultyLevels\":[2,0],\"SongNames\":[\"Café\",\"🎵\"]}")]
    [InlineData("{\"SongNames\":[\"Café\",\"🎵\"],\"DifficultyLevels\":[2,0],\"Other\":true}")]
    public void Any_valid_json_of_the_index_shape_reads(string input)
    {
        var details = LevelJson.ParseSongDetails(input)!;
        Assert.Equal("{\"SongNames\":[\"Café\",\"🎵\"],\"DifficultyLevels\":[2,0]}", LevelJson.ToJson(details));
    }

    /// <summary>
    /// Both lists are required, and a null name or a fractional difficulty is refused. An escaped
    /// half surrogate is refused on reading, although the writer replaces one that is already in a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"SongNames\":[\"a\"]}")]
    [InlineData("{\"DifficultyLevels\":[0]}")]
    [InlineData("{\"SongNames\":null,\"DifficultyLevels\":[0]}")]
    [InlineData("{\"SongNames\":[1],\"DifficultyLevels\":[0]}")]
    [InlineData("{\"SongNames\":[null],\"DifficultyLevels\":[0]}")]
    [InlineData("{\"SongNames\":[\"a\"],\"DifficultyLevels\":[\"Easy\"]}")]
    [InlineData("{\"SongNames\":[\"a\"],\"DifficultyLevels\":[0.5]}")]
    [InlineData("{\"SongNames\":[\"\\ud800\"],\"DifficultyLevels\":[0]}")]
    [InlineData("{\"SongNames\":[\"a\"],\"DifficultyLevels\":[0]")]
    public void Text_that_is_not_an_index_is_not_parseable(string input) =>
        Assert.Null(LevelJson.ParseSongDetails(input));
}
