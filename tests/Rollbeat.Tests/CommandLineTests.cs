/*
 * Runs the game's executable through GameCommand and checks the exit code, standard output and
 * standard error it returns. Two theories cover the words alone: help must succeed, and a wrong
 * word or number must be refused. The last test makes a custom level with one command and plays it
 * with the next, so the two share state only through the data folder on disk.
 */
namespace Rollbeat.Tests;

/// <summary>
/// The command line as a user meets it: every command has its own help, a wrong word is named with a pointer
/// to the help, and built-in levels are counted 1 to 10 as the menu shows them.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so every case starts with an empty data
    /// folder; the row expecting no custom levels depends on that.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("screenshot", "rollbeat screenshot --scene NAME")]
    [InlineData("generate", "rollbeat generate SONG --difficulty")]
    [InlineData("export", "rollbeat export --song N")]
    [InlineData("analyze", "rollbeat analyze SONG --plot")]
    [InlineData("play", "rollbeat play --level N | --custom N")]
    [InlineData("simulate", "rollbeat simulate --level N | --custom N")]
    [InlineData("record", "rollbeat record --level N")]
    public void EachCommandHasItsOwnHelp(string command, string usage)
    {
        foreach (var asked in new[] { "--help", "-h" })
        {
            var (code, output, error) = GameCommand.Run(_data, command, asked);
            Assert.Equal((0, ""), (code, error));
            Assert.StartsWith("usage: " + usage, output);
            // Only that command's lines, and what a level number means.
            Assert.DoesNotContain("rollbeat record", command == "record" ? "" : output);
            Assert.Contains("1 to 10", output);
        }
        // The general help lists every command.
        var all = GameCommand.Run(_data, "--help").Output;
        // The same usage text must appear in both helps, so rewording a command's usage means
        // changing its row here too.
        Assert.Contains(usage, all);
    }

    /// <summary>
    /// The first string of a row is the expected message and the rest become the command's
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("unknown command \"frobnicate\" (see rollbeat --help)", "frobnicate")]
    [InlineData("unknown option --frobnicate (see rollbeat --help)", "--frobnicate")]
    [InlineData("unknown option --frobnicate (see rollbeat play --help)", "play", "--level", "1", "--frobnicate")]
    [InlineData("unknown option --frobnicate (see rollbeat simulate --help)", "simulate", "--frobnicate", "x")]
    [InlineData("--level needs a value", "play", "--level")]
    [InlineData("--level must be a level number from 1 to 10, not 0", "simulate", "--level", "0")]
    [InlineData("--level must be a level number from 1 to 10, not 11", "simulate", "--level", "11")]
    [InlineData("--level must be a level number from 1 to 10, not 0", "play", "--level", "0")]
    [InlineData("simulate needs exactly one of --level N or --custom N", "simulate", "--level", "1", "--custom", "1")]
    [InlineData("there are no custom levels yet (make one with rollbeat generate)", "simulate", "--custom", "1")]
    public void AWrongWordIsNamedOnOneLine(string message, params string[] args)
    {
        var (code, output, error) = GameCommand.Run(_data, args);
        // Code 2 marks refused arguments. GameCommand removes the display, so a bad argument that
        // got as far as opening a window would end with 1 instead.
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal("rollbeat: " + message, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void SimulateTakesACustomLevelByItsPlaceInMySongsAndOnlyReadsTheDataFolder()
    {
        using var folder = new Generator.TemporaryFolder();
        var song = folder.Write("clicks.mp3", Generator.GeneratorFixtures.Bytes("clicks.mp3"));
        // This song becomes number 1 of an otherwise empty list, which the range "1 to 1" below
        // relies on.
        Assert.Equal(0, GameCommand.Run(_data, "generate", song, "--difficulty", "easy", "--json").Code);
        // Every file but the lock, which any command that uses the folder takes.
        List<(string Name, byte[] Bytes)> Files() =>
            [.. Generator.GeneratorCommandTests.DataFiles(_data).Select(n => (n, File.ReadAllBytes(Path.Combine(_data, n))))];
        // Names and contents are read into memory now, so the later call compares against the
        // state before simulating.
        var before = Files();

        var (code, output, error) = GameCommand.Run(_data, "simulate", "--custom", "1", "--autoplay", "--json");
        Assert.True(code == 0, error);
        Assert.Contains("\"won\":true", output);
        var after = Files();
        // Names are compared first because Zip stops at the shorter list and would miss an added
        // or removed file.
        Assert.Equal(before.Select(f => f.Name), after.Select(f => f.Name));
        Assert.All(before.Zip(after), pair => Assert.Equal(pair.First.Bytes, pair.Second.Bytes));

        var beyond = GameCommand.Run(_data, "simulate", "--custom", "2");
        Assert.Equal("rollbeat: --custom must be a song of MY SONGS from 1 to 1, not 2", beyond.Error.Trim());
    }
}
