/*
 * Feeds the play command option sets that it must refuse and checks the exit code and what it
 * prints. Each test case gets a new instance from xUnit, and so its own temporary data folder,
 * which Dispose deletes with all it holds.
 */
namespace Rollbeat.Tests.Gameplay;

/// <summary><c>rollbeat play</c>'s measuring options: bad input is one line on standard error and exit code 2, before any window.</summary>
public sealed class PlayCommandTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-play-command-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Each row gives the expected message first and then the command line; 90000, for example, is
    /// over the limit of 60000.
    /// </summary>
    [Theory]
    [InlineData("--stall-at and --stall-ms go with --sync-log", "play", "--level", "1", "--stall-at", "5", "--stall-ms", "300")]
    [InlineData("--stall-at and --stall-ms go together", "play", "--level", "1", "--sync-log", "s.log", "--stall-at", "5")]
    [InlineData("--stall-at needs SECONDS of the song (0 or more)", "play", "--level", "1", "--sync-log", "s.log", "--stall-at", "-1", "--stall-ms", "300")]
    [InlineData("--stall-ms must be from 0 to 60000", "play", "--level", "1", "--sync-log", "s.log", "--stall-at", "5", "--stall-ms", "90000")]
    [InlineData("--sync-log measures a run in real time; it does not go with --screenshot", "play", "--level", "1", "--sync-log", "s.log", "--screenshot", "a.png", "--at", "2")]
    public void BadMeasuringOptionsAreOneLineAndExitTwo(string message, params string[] args)
    {
        var (code, output, error) = GameCommand.Run(_data, args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Single fails on a second non-empty line, so a stack trace or usage text after the
        // message would break the test.
        Assert.Equal("rollbeat: " + message, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void ALogInAFolderThatIsNotThereIsRefusedBeforeAnyWindow()
    {
        // The folder "no" is never created, so the log's parent is missing.
        var (code, _, error) = GameCommand.Run(_data, "play", "--level", "1", "--sync-log", Path.Combine(_data, "no", "s.log"));
        Assert.Equal(2, code);
        Assert.StartsWith("rollbeat: folder ", error.Trim());
    }
}
