/*
 * Drives the beat recorder from key press to saved level file, through a real game process on an X
 * display. Keys go in through xdotool, while results come back along three ways: the interface map
 * the game writes, its printed lines, and the level file in the test's data directory. Input and
 * checks alternate, since the game takes input in its own time: each result is awaited before the
 * step that depends on it.
 */
using LevelManagers;

namespace Rollbeat.Tests.Window;

/// <summary>The beat recorder in the real window, played with real X key presses and a pointer click.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class RecorderWindowTests(RealWindow window) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-record-window-").FullName;

    /// <summary>
    /// The test's using has already ended the game by now, so no process still writes into the
    /// directory being deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void SpaceAndBRecordOnTheBallsRoadsTheSaveButtonWritesTheBeatMapAndEscQuits()
    {
        window.SkipUnlessAvailable();
        using var game = window.StartGame(_data, "record", "--level", "1");
        var id = window.WaitForWindow(game, 1);
        // A first start renders the song before the scene shows.
        game.WaitForScene("RecorderScene", 180);
        WaitFor(() => game.Lines.Contains("Recorder ready"), "the recorder never started", game);

        window.X("xdotool", "key", "--window", id, "space");
        window.X("xdotool", "sleep", "0.4");
        // Hold → until the ball rests against the right border, on road 3.
        window.X("xdotool", "keydown", "--window", id, "Right");
        window.X("xdotool", "sleep", "0.8");
        window.X("xdotool", "keyup", "--window", id, "Right");
        window.X("xdotool", "key", "--window", id, "b");
        // The count proves the game has taken the B press; a save clicked sooner could hold one
        // beat and never show the awaited status.
        WaitFor(() => game.ReadInterface().Elements.Any(e => e.Name == "Obstacles Value" && e.Text == "1"), "the obstacle was not counted", game);

        window.Click(game, id, "Save Button");
        var file = Path.Combine(_data, LevelCreator.FileName);
        WaitFor(() => game.ReadInterface().Elements.Any(e => e.Name == "Save Status" && e.Text == "SAVED 2 BEATS TO"), "the save was not shown", game);

        var text = File.ReadAllText(file);
        var level = LevelJson.ParseLevelData(text);
        Assert.NotNull(level);
        // Exactly the form every level file has: one line, members in order, no spaces.
        Assert.Equal(LevelJson.ToJson(level), text);
        Assert.Equal([2, 3], level.BeatInfos.Select(b => b.RoadNumber));
        Assert.Equal([false, true], level.BeatInfos.Select(b => b.IsWithObstacle));
        Assert.All(level.BeatInfos, b => Assert.InRange((int)b.Color, 0, 2));
        Assert.All(level.BeatInfos, b => Assert.Equal(0, b.ObstacleLocation));
        var gap = level.BeatInfos[1].TimeToSpawn - level.BeatInfos[0].TimeToSpawn;
        // The two sleeps between the key presses, 0.4 s and 0.8 s, add up to 1.2 s, hence the
        // lower bound of 1; the wide upper one allows for a slow machine.
        Assert.True(gap >= 1f && gap < 30f, $"the beats are {gap} s apart");
        var path = game.ReadInterface().Elements.Single(e => e.Name == "Save Path").Text;
        Assert.EndsWith("/" + LevelCreator.FileName, path);

        // Everything is saved, so one Esc ends the recorder.
        window.X("xdotool", "key", "--window", id, "Escape");
        // This wait also drains the remaining output, so the printed save line is in Lines when it
        // is checked below.
        Assert.True(game.WaitForExit(60_000), "Esc did not end the recorder:\n" + game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains($"saved 2 beats to {file}", game.Lines);
    }

    /// <summary>
    /// The condition is tested first, so one that already holds passes even if the game has ended.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, GameProcess game, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.False(game.HasExited, what + ": the game ended\n" + game.Output);
            Assert.True(DateTime.UtcNow < deadline, what + "\n" + game.Output);
            Thread.Sleep(100);
        }
    }
}
