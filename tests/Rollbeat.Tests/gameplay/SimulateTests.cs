/*
 * Plays whole levels headless through RunCommands.Simulate and checks the result it returns.
 * Simulate is given a delegate that builds a Host for the data directory it passes in. Fixture
 * builds one from a short map, silent music and a scripted random, so the figures can be worked
 * out by hand. The cache test builds the full game instead and makes three runs over one shared
 * folder, where the order matters because each relies on what the earlier ones stored.
 */
using System.Text.Json;
using LevelManagers;
using Platform;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Scenes;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

[Collection(PoolInstanceCollection.Name)]
public class SimulateTests
{
    // Roads change every beat; the beat at 3 s brings obstacles on roads 1 and 3.
    private static readonly BeatInfo[] Map = [Beat(1f, 1), Beat(1.5f, 3), Beat(2f, 2), Beat(3f, 2, obstacles: true), Beat(3.3f, 1), Beat(4f, 3), Beat(5f, 2)];

    private static Host Fixture(string directory, BeatInfo[] map)
    {
        var host = new Host(new HostOptions { Headless = true, DataDirectory = directory });
        // Scripts the draw between 1 and 3 to give 1. Beat 0 of Map is itself on road 1, so no
        // pick-up comes with it.
        host.Random = new ScriptedRandom((1, 3, 1));
        // Resource names count from 1 and levels from 0, so level 0 finds this map.
        host.Resources.Register("Levels/1", () => new LevelData { BeatInfos = map });
        host.Resources.Register("Music/1_Beat_this_love", () => Silence(8f));
        SceneCatalog.RegisterAll(host.Scenes);
        return host;
    }

    [Fact]
    public void TheBotWinsPerfectlyAndTheFiguresAddUp()
    {
        var result = RunCommands.Simulate(d => Fixture(d, Map), level: 0, autoplay: true);

        Assert.True(result.Won);
        Assert.True(result.Perfect);
        // Six of the seven beats can be met, since the last only ends the level.
        Assert.Equal(6, result.Combo);
        Assert.Equal(10, result.Score);
        // The victory shows 5.5 s of game time after the level's end at 5 s on the spawner's clock.
        Assert.InRange(result.GameSeconds, 0.5 + 5 + 5.5, 0.5 + 5 + 5.5 + 0.2);
        Assert.Equal(result.GameSeconds / RunCommands.SimulatedFrame, result.Frames, 1.0);
        // At 0.02 s a step, 11 s of game time make about 550 steps.
        Assert.Equal(result.GameSeconds / GameTime.DefaultFixedDeltaTime, result.FixedSteps, 2.0);
    }

    [Fact]
    public void WithoutTheBotTheBallStaysOnTheMiddleRoadUntilAnObstacleEndsTheRun()
    {
        // The unsteered ball meets beat 0 on road 2 for its one point. The beat at 2 s is on road
        // 1, so its obstacles take roads 2 and 3 and hit the ball.
        BeatInfo[] map = [Beat(1f, 2), Beat(2f, 1, obstacles: true), Beat(4f, 2)];
        var result = RunCommands.Simulate(d => Fixture(d, map), level: 0, autoplay: false);
        Assert.False(result.Won);
        Assert.False(result.Perfect);
        Assert.Equal(1, result.Score);
    }

    [Fact]
    public void TheJsonHasExactlyTheAgreedKeysInOrder()
    {
        var json = new RunCommands.Result(true, false, 12, 5, 7, 600, 500, 10.0, 0.02).ToJson();
        using var document = JsonDocument.Parse(json);
        // Compared as a sequence, so a missing, extra or moved key fails.
        Assert.Equal(["won", "perfect", "score", "combo", "coins", "frames", "fixedSteps", "gameSeconds", "wallSeconds"],
            document.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.True(document.RootElement.GetProperty("won").GetBoolean());
        Assert.Equal(500, document.RootElement.GetProperty("fixedSteps").GetInt32());
        Assert.Equal(0.02, document.RootElement.GetProperty("wallSeconds").GetDouble());
    }

    /// <summary>
    /// Simulate plays built-in song 9 from the player's data folder: with it cached there, nothing is
    /// rendered and nothing there is written; with an empty cache, only that song is made and stored.
    /// </summary>
    [Fact]
    public void ASimulatedRunPreparesOnlyItsOwnSongFromTheDataFoldersCache()
    {
        using var shared = new TempFolder();
        var storage = new PrivateStorage(shared.Path);
        // Each call makes a new cache object, so only the folder carries a song from one run to
        // the next.
        SongCache Shared() => new(storage);

        var first = RunCommands.Simulate(d => Game.CreateHost(headless: true, dataDirectory: d, songCache: Shared()), level: 8, autoplay: true);
        Assert.True(first.Won);
        Assert.Equal([SongCache.FileName("song09")], Directory.GetFiles(shared.Path).Select(f => Path.GetFileName(f)));

        // Read between the runs, because a song written again under the same name would leave the
        // file count at one.
        var before = File.GetLastWriteTimeUtc(Path.Combine(shared.Path, SongCache.FileName("song09")));
        var second = RunCommands.Simulate(d => Game.CreateHost(headless: true, dataDirectory: d, songCache: Shared()), level: 8, autoplay: true);
        Assert.Equal((first.Score, first.Combo, first.Frames), (second.Score, second.Combo, second.Frames));
        Assert.Single(Directory.GetFiles(shared.Path));
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(shared.Path, SongCache.FileName("song09"))));

        // A game holding the folder: the cache is only read, and a song not in it plays from memory.
        var third = RunCommands.Simulate(d => Game.CreateHost(headless: true, dataDirectory: d, songCache: new SongCache(storage, writable: false)),
            level: 9, autoplay: true);
        Assert.True(third.Won);
        Assert.Single(Directory.GetFiles(shared.Path));
    }

    /// <summary>
    /// The nearest values on either side of levels 0 to 9. Assert.Throws wants exactly
    /// ArgumentException and does not accept a derived type.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void ALevelOutsideTheTenIsRefused(int level) =>
        Assert.Throws<ArgumentException>(() => RunCommands.Simulate(d => Fixture(d, Map), level, autoplay: true));
}
