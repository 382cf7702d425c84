namespace Rollbeat.Tests.Presentation;

/// <summary><c>rollbeat record</c>'s bad input, run as the game's own process with no display to open a window on.</summary>
public sealed class RecorderCommandTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-record-command-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("record needs --level N", "record")]
    [InlineData("--level must be a level number from 1 to 10, not 0", "record", "--level", "0")]
    [InlineData("--level must be a level number from 1 to 10, not 11", "record", "--level", "11")]
    [InlineData("--level must be a level number from 1 to 10, not -3", "record", "--level", "-3")]
    [InlineData("--level must be a whole number, not \"one\"", "record", "--level", "one")]
    [InlineData("--level needs a value", "record", "--level")]
    [InlineData("unknown option --custom (see rollbeat record --help)", "record", "--level", "1", "--custom", "2")]
    [InlineData("unknown option --autoplay (see rollbeat record --help)", "record", "--level", "1", "--autoplay")]
    [InlineData("unexpected argument \"song.mp3\"", "record", "song.mp3", "--level", "1")]
    [InlineData("--size must be WIDTHxHEIGHT (at least 180x240), not \"big\"", "record", "--level", "1", "--size", "big")]
    public void BadArgumentsAreOneLineOnStandardErrorAndExitTwo(string message, params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal("rollbeat: " + message, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(File.Exists(Path.Combine(_data, "LevelData.json")));
    }

    [Fact]
    public void TheHelpListsTheCommand()
    {
        var (code, output, _) = Run("help");
        Assert.Equal(0, code);
        Assert.Contains("rollbeat record --level N [--size WxH]", output);
    }

    private (int Code, string Output, string Error) Run(params string[] args) => GameCommand.Run(_data, args);
}
