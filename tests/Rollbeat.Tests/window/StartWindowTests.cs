/*
 * Runs the real game as a separate process and judges it from outside, by its exit code, its
 * output and the picture it writes. Each test first skips itself if no window can be had, then
 * starts the game on its own data directory and waits a limited time for it to exit. Two tests
 * wait for the window before asking it to close, one by key press and one through XClose; the
 * other two use the screenshot command, which ends by itself.
 */
using Raylib_cs;

namespace Rollbeat.Tests.Window;

[Collection(RealWindowCollection.Name)]
public sealed class StartWindowTests(RealWindow window) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's data. Dispose runs
    /// after the test method has returned, by which time its "using" has already disposed the game.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void AScreenshotShowsTheStartSceneWithTheBallOnTheRightRoad()
    {
        window.SkipUnlessAvailable();
        // With the songs already in the cache the bar fills at once, as on every start but the first.
        var png = Path.Combine(_data, "start.png");
        using var game = window.StartGame(_data, "screenshot", "--scene", "StartScene", "--out", png, "--frames", "120");
        Assert.True(game.WaitForExit(60_000), "the screenshot did not finish:\n" + game.Output);
        Assert.True(game.ExitCode == 0, game.Output);

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // The title: white letters in the upper third.
            Assert.True(Count(image, 0, 540, 150, 320, c => c.R > 230 && c.G > 230 && c.B > 230) > 2000);
            // The loading bar, full: cyan across most of its width near the bottom.
            Assert.True(Count(image, 80, 460, 840, 880, c => c.B > 200 && c.G > 180 && c.R < 120) > 3000);
            // The world's +x is the player's right: the ball on road 3 shows in the right half only.
            static bool Pink(Raylib_cs.Color c) => c.R > 200 && c.G < 120 && c.B > 100;
            Assert.True(Count(image, 270, 540, 300, 800, Pink) > 2000);
            Assert.Equal(0, Count(image, 0, 270, 300, 800, Pink));
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not free, so this
            // must also run when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void EscapeLeavesTheGameCleanly()
    {
        window.SkipUnlessAvailable();
        using var game = window.StartGame(_data);
        var id = window.WaitForWindow(game, 0.5);
        window.X("xdotool", "key", "--window", id, "Escape");
        Assert.True(game.WaitForExit(60_000), "Esc did not close the game:\n" + game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
    }

    [SkippableFact]
    public void ClosingTheWindowLeavesTheGameCleanly()
    {
        window.SkipUnlessAvailable();
        using var game = window.StartGame(_data);
        var id = window.WaitForWindow(game, 0.5);
        XClose.RequestClose(window.Display!, ulong.Parse(id));
        Assert.True(game.WaitForExit(60_000), "closing the window did not end the game:\n" + game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
    }

    [SkippableFact]
    public void ABadSceneNameIsOneLineOnStandardError()
    {
        window.SkipUnlessAvailable();
        using var game = window.StartGame(_data, "screenshot", "--scene", "NoSuchScene", "--out", Path.Combine(_data, "x.png"));
        Assert.True(game.WaitForExit(30_000));
        Assert.Equal(2, game.ExitCode);
        // Single fails on zero lines as well as on two, so a stack trace would break this test.
        var line = Assert.Single(game.Lines);
        Assert.StartsWith("rollbeat: no scene named \"NoSuchScene\"", line);
        Assert.False(File.Exists(Path.Combine(_data, "x.png")));
    }

    /// <summary>
    /// Upper bounds are exclusive: x ranges 0 to 270 and 270 to 540 share no column. The loading
    /// bar's area is 380 by 40, or 15200 pixels, of which more than 3000 must match.
    /// </summary>
    private static int Count(Image image, int x0, int x1, int y0, int y1, Func<Raylib_cs.Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(Raylib.GetImageColor(image, x, y)))
                    n++;
        return n;
    }
}
