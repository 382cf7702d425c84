using System.Globalization;
using System.Text.RegularExpressions;
using Platform;
using Rollbeat.Tests.Window;

namespace Rollbeat.Tests.Gameplay;

/// <summary>A run in the real window, driven by real X input events.</summary>
[Collection(RealWindowCollection.Name)]
public sealed partial class PlayWindowTests(RealWindow window) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-play-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void ARunStartsWithAKeySteersByKeysAndDragsPausesAndResumesWithEscAndGoesOn()
    {
        window.SkipUnlessAvailable();
        using var game = window.StartGame(_data, "play", "--level", "1");
        var id = window.WaitForWindow(game, 1);
        // The first start of an installation makes the song and the menu's previews first.
        WaitForLine(game, "Run ready", 120);
        window.X("xdotool", "sleep", "0.5");

        // A first-time player: the first key press is the tutorial's tap.
        window.X("xdotool", "key", "--window", id, "space");
        WaitForLine(game, "Run started", 20);

        window.X("xdotool", "keydown", "--window", id, "Right");
        window.X("xdotool", "sleep", "1.2");
        window.X("xdotool", "keyup", "--window", id, "Right");
        window.X("xdotool", "key", "--window", id, "Escape");
        var first = Paused(WaitForLine(game, "Run paused", 10));
        Assert.Equal(Rollbeat.Scenes.GameScene.Borders, first.X, 2);

        window.X("xdotool", "key", "--window", id, "Escape");
        WaitForLine(game, "Run resumed", 30);
        // Back in the run after the count-down: drag the ball left with the mouse.
        window.X("xdotool", "sleep", "4");
        // Movement in the frame of the press or of the release does not steer: each step waits until the
        // game has taken the one before, so each has its own frames.
        window.PointerTo(game, id, 400, 700);
        window.PointerDown(game);
        for (var i = 1; i <= 10; i++)
            window.PointerTo(game, id, 400 - 15 * i, 700);
        window.PointerUp(game);
        window.X("xdotool", "key", "--window", id, "Escape");
        var second = Paused(WaitForLine(game, "Run paused", 10, skip: 1));

        // Ten moves of 15 pixels: 1.5 units back from the border.
        Assert.Equal(Rollbeat.Scenes.GameScene.Borders - 1.5f, second.X, 2);
        // The spawner's clock stood still through the pause and went on after the count-down.
        Assert.True(second.Clock > first.Clock + 2f, $"the run did not go on: {first.Clock} s, then {second.Clock} s");
        Assert.True(second.Beat >= first.Beat);
        Assert.True(second.Beats > 50);

        XClose.RequestClose(window.Display!, ulong.Parse(id, CultureInfo.InvariantCulture));
        Assert.True(game.WaitForExit(60_000), "closing the window did not end the game:\n" + game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        var prefs = new PreferenceStore(_data);
        Assert.Equal(1, prefs.GetInt("IsTutorialPassed", 0));
        Assert.Equal(0, prefs.GetInt("MelodyNumber", -1));
    }

    private static (float Clock, int Beat, int Beats, float X) Paused(string line)
    {
        var match = PausedLine().Match(line);
        Assert.True(match.Success, line);
        return (float.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture), float.Parse(match.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"Run paused at ([0-9.]+) s, beat (\d+) of (\d+), ball at x (-?[0-9.]+)")]
    private static partial Regex PausedLine();

    private static string WaitForLine(GameProcess game, string start, int seconds, int skip = 0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            var lines = game.Lines.Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToList();
            if (lines.Count > skip)
                return lines[skip];
            Assert.False(game.HasExited, "the game ended:\n" + game.Output);
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no \"{start}\" line:\n{game.Output}");
    }
}
