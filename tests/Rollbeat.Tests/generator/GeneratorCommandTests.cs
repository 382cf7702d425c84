/*
 * Runs the generate and analyze commands on small songs and checks the exit code, both output
 * streams and the files left behind. Each test makes a TemporaryFolder, writes its song there and
 * calls Run with a "data" folder beside it, so the stored results stay apart from the input. Exit
 * code 0 means success, 1 a song that cannot be used and 2 wrong arguments. The counts 390, 20 and
 * 18 for clicks.mp3 recur in several tests, so a change in the analysis has to be carried through
 * them all.
 */
using Platform;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using CustomLevels;

namespace Rollbeat.Tests.Generator;

/// <summary>The generator's command line, run as the game's own process.</summary>
public class GeneratorCommandTests
{
    [Fact]
    public void Generate_stores_the_level_and_prints_one_json_object()
    {
        using var folder = new TemporaryFolder();
        var data = Path.Combine(folder.Path, "data");
        var song = folder.Write("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        var (code, output, error) = Run(data, "generate", song, "--difficulty", "medium", "--json");
        Assert.True(code == 0, error);

        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        // Names and order are both compared, so adding, renaming or moving a field breaks this on
        // purpose for scripts that read the output.
        Assert.Equal(["songName", "frames", "peaks", "beats", "obstacles", "decodeSeconds", "analysisSeconds", "totalSeconds",
            "firstSamplesSeconds"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("clicks", root.GetProperty("songName").GetString());
        Assert.Equal((390, 20, 18), (root.GetProperty("frames").GetInt32(), root.GetProperty("peaks").GetInt32(), root.GetProperty("beats").GetInt32()));
        Assert.True(root.GetProperty("totalSeconds").GetDouble() >= root.GetProperty("analysisSeconds").GetDouble());
        // Counted from the process's start, so it may come after the command's own clock has started.
        Assert.InRange(root.GetProperty("firstSamplesSeconds").GetDouble(), 0.001, 60);
        // The song is copied in beside its level, whose name joins the song name and the
        // difficulty.
        Assert.Equal(["clicks.mp3", "clicks_Medium.json", "preferences.json", "save.txt"], DataFiles(data));
    }

    /// <summary>The data folder's files, without the lock a changing command holds while it runs.</summary>
    public static string[] DataFiles(string data) =>
        [.. Directory.GetFiles(data).Select(Path.GetFileName).Where(n => n is not (FolderLock.FileName or FolderLock.OwnerFileName))
            .Order(StringComparer.Ordinal)!];

    [Fact]
    public void Generate_prints_plain_lines_by_default()
    {
        using var folder = new TemporaryFolder();
        // "EASY" checks that the difficulty is matched without regard to case; the stored file
        // still uses the "Easy" spelling.
        var (code, output, error) = Run(Path.Combine(folder.Path, "data"), "generate",
            folder.Write("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3")), "--difficulty", "EASY");
        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["song name: clicks", "frames: 390", "peaks: 20", "beats: 18"], lines[..4]);
        // Timings and the obstacle count are matched only by shape, while the counts above them
        // are exact.
        Assert.Matches(@"^obstacles: \d+$", lines[4]);
        Assert.Matches(@"^decode: \d+\.\d{3} s$", lines[5]);
        Assert.EndsWith("clicks_Easy.json", lines[^1]);
    }

    /// <summary>
    /// The length limit is exclusive: songs that come to 420.0 s are already refused, for each of
    /// the three formats. The short silent song passes the length check and fails later, because
    /// silence yields too few onsets. The FLAC cut to 60 bytes starts like a real file but has to
    /// fail in decoding.
    /// </summary>
    public static TheoryData<string, byte[], int, string> Failures => new()
    {
        { "song.mp3", "just some text"u8.ToArray(), 1, "cannot decode" },
        { "song.mp3", [], 1, "cannot decode" },
        { "song.flac", GeneratorFixtures.Bytes("clicks11k.flac")[..60], 1, "cannot decode" },
        { "long.mp3", GeneratorFixtures.SilentMp3(8750), 1, "the song is 420.0 s long; songs must be shorter than 420 s" },
        { "long.flac", GeneratorFixtures.Bytes("silence420.flac"), 1, "the song is 420.0 s long; songs must be shorter than 420 s" },
        { "long.ogg", GeneratorFixtures.Bytes("silence421.ogg"), 1, "the song is 421.0 s long; songs must be shorter than 420 s" },
        { "quiet.mp3", GeneratorFixtures.SilentMp3(200), 1, "too few onsets" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Generate_fails_with_one_line_and_writes_only_what_the_game_would(string name, byte[] bytes, int exitCode, string reason)
    {
        using var folder = new TemporaryFolder();
        var data = Path.Combine(folder.Path, "data");
        var (code, output, error) = Run(data, "generate", folder.Write(name, bytes), "--difficulty", "hard");
        Assert.Equal(exitCode, code);
        // Errors go only to the error stream, so a script reading standard output never mistakes a
        // message for a result.
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("rollbeat: ", line);
        Assert.Contains(reason, line);
        // Nothing of the song is kept, as in the game.
        Assert.Equal(["preferences.json"], DataFiles(data));
    }

    /// <summary>
    /// Attribute arguments must be constants, so SONG and MISSING stand for paths that exist only
    /// once the temporary folder does. The difficulty "2" must be refused like an unknown word,
    /// although .NET's enum parsing accepts numbers.
    /// </summary>
    [Theory]
    [InlineData("generate", "--difficulty", "hard")]
    [InlineData("generate", "MISSING", "--difficulty", "hard")]
    [InlineData("generate", "SONG", "--difficulty", "2")]
    [InlineData("generate", "SONG", "--difficulty", "insane")]
    [InlineData("generate", "SONG")]
    [InlineData("generate", "SONG", "--difficulty", "easy", "extra")]
    [InlineData("analyze", "SONG", "--plot", "out.txt")]
    public void Bad_arguments_are_a_usage_error(params string[] args)
    {
        using var folder = new TemporaryFolder();
        var song = folder.Write("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        // Only whole arguments equal to a marker are replaced; the others reach the command
        // unchanged.
        var (code, _, error) = Run(Path.Combine(folder.Path, "data"),
            args.Select(a => a == "SONG" ? song : a == "MISSING" ? Path.Combine(folder.Path, "missing.mp3") : a).ToArray());
        Assert.Equal(2, code);
        Assert.StartsWith("rollbeat: ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Analyze_draws_the_beats_where_the_level_puts_them_and_stores_nothing()
    {
        using var folder = new TemporaryFolder();
        var data = Path.Combine(folder.Path, "data");
        var plot = Path.Combine(folder.Path, "clicks.png");
        var (code, output, error) = Run(data, "analyze", folder.Write("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3")),
            "--plot", plot, "--difficulty", "medium");
        Assert.True(code == 0, error);
        Assert.StartsWith("frames: 390, peaks: 20, beats: 18", output);
        // With no save.txt, the analysed song was not added to the stored levels.
        Assert.False(File.Exists(Path.Combine(data, "save.txt")));

        var (width, height, pixels) = ReadPng(File.ReadAllBytes(plot));
        Assert.Equal((AnalyzeCommand.PlotWidth, AnalyzeCommand.PlotHeight), (width, height));
        // Count the marked columns in the beat lane: one per beat, green or red.
        var row = height - AnalyzeCommand.BeatLaneHeight / 2;
        // Sampling a single pixel row through the middle of the bottom lane gives one hit per beat
        // only while each mark is one pixel wide and no two beats share a column. Both colours
        // count, since a beat that carries an obstacle is drawn in the other one.
        var marked = Enumerable.Range(0, width).Count(x =>
            pixels[row][x] == AnalyzeCommand.BeatColor || pixels[row][x] == AnalyzeCommand.ObstacleColor);
        Assert.Equal(18, marked);
        Assert.Contains(pixels.SelectMany(r => r), p => p == AnalyzeCommand.PeakColor);
    }

    /// <summary>
    /// Reads just enough PNG for this plot: 8-bit RGB, not interlaced, unfiltered rows. Checksums
    /// are not verified, and a plot written in another pixel format would need changes here.
    /// </summary>
    private static (int Width, int Height, (byte, byte, byte)[][] Rows) ReadPng(byte[] png)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        // The header chunk comes first: 8 signature bytes, 4 of length and 4 of type put the width
        // at 16 and the height at 20, both big-endian.
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        using var compressed = new MemoryStream();
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before decompression.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8))
                compressed.Write(png, at + 8, length);
            // A chunk is its data plus 12 bytes: length, type and checksum, 4 each. An empty chunk
            // therefore still moves the position on, and the loop ends.
            at += 12 + length;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        compressed.Position = 0;
        using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
        // Each row is one filter byte and three bytes per pixel, so a width of 100 would take 301
        // bytes.
        var raw = new byte[height * (1 + width * 3)];
        zlib.ReadExactly(raw);
        var rows = new (byte, byte, byte)[height][];
        for (var y = 0; y < height; y++)
        {
            var start = y * (1 + width * 3);
            // Filter 0 means the bytes are the colours themselves; with another filter they would
            // be differences and the comparisons above meaningless.
            Assert.Equal(0, raw[start]);
            rows[y] = Enumerable.Range(0, width).Select(x => (raw[start + 1 + 3 * x], raw[start + 2 + 3 * x], raw[start + 3 + 3 * x])).ToArray();
        }
        return (width, height, rows);
    }

    /// <summary>
    /// Callers pass a data folder inside their own TemporaryFolder, so runs share no saved state
    /// and a test can list exactly what one command left.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string dataDirectory, params string[] args) =>
        GameCommand.Run(dataDirectory, args);
}
