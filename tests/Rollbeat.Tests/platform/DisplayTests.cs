/*
 * Runs the game's screenshot command with a chosen set of display variables and checks its exit
 * code and error output. Each case works in its own temporary directory, which is deleted
 * afterwards.
 */
namespace Rollbeat.Tests.Platform;

/// <summary>Without an X display to reach, a window command is one clear line and exit code 1, never a crash inside raylib.</summary>
public sealed class DisplayTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-display-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("no display to open a window on (DISPLAY is not set)", "", "")]
    [InlineData("no X display to open a window on (DISPLAY is not set; under Wayland the game needs XWayland)", "", "wayland-0")]
    [InlineData("cannot connect to display :917", ":917", "")]
    public void NoReachableDisplayIsOneLineAndExitOne(string why, string display, string wayland)
    {
        // An empty argument leaves the variable out altogether instead of setting it to an empty
        // string. The last case relies on no X server answering at :917.
        var environment = new Dictionary<string, string>();
        if (display.Length > 0)
            environment["DISPLAY"] = display;
        if (wayland.Length > 0)
            environment["WAYLAND_DISPLAY"] = wayland;
        var (code, _, error) = GameCommand.Run(_data, environment, "screenshot", "--scene", "AboutScene", "--out", Path.Combine(_data, "a.png"));

        Assert.Equal(1, code);
        // Single fails on a second line of error output, so a stack trace after the message would
        // be caught too.
        Assert.Equal("rollbeat: cannot open a window: " + why, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
