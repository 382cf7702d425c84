using System.Text.Json;
using Rollbeat.Content.Levels;
using Rollbeat.Content.Music;
using Rollbeat.Gameplay;
using Rollbeat.Tests.Gameplay;

namespace Rollbeat.Tests.Content;

/// <summary>
/// Every built-in level played through the real play scene by the bot, with the sync log watching each
/// ball reach the player: what the spawner released and when it arrived, on the song's clock.
/// </summary>
[Collection(PoolInstanceCollection.Name)]
public sealed class LevelPacingTests
{
    private const double LongestWaitSeconds = 4.0;

    public static TheoryData<int> AllLevels() => [.. Enumerable.Range(0, Songs.All.Length)];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void TheFirstBeatArrivesWithinFourSecondsOfTheSongAndNoneIsLongerInComing(int level)
    {
        var score = Composer.Compose(Songs.All[level]);
        var beats = BeatMapBuilder.Build(score, level + 1).BeatInfos;
        using var run = new PlayScene(beats, songSeconds: (float)score.LengthSeconds + 2f, random: new Random(level));
        var log = new StringWriter();
        var bot = new Autoplay(run.Host);
        RunCommands.Measure(run.Host, log, new RunCommands.Measuring("", double.NaN, 0));
        var ended = run.RunUntil(() => run.Parts.Victory.IsShown || run.Parts.Defeat.IsOfferShown,
            PlayScene.Arrival(beats[^1].TimeToSpawn) + 10f);
        GC.KeepAlive(bot);

        Assert.True(ended && run.Parts.Victory.IsShown, $"level {level + 1}: the bot should play it to the victory panel");
        // The song's played position at the moment each ball reached the player.
        var arrivals = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(o => o.GetProperty("kind").GetString() == "beat")
            .Select(o => o.GetProperty("audio").GetDouble())
            .Order()
            .ToList();
        Assert.Equal(beats.Length - 1, arrivals.Count);
        Assert.True(arrivals[0] >= 0 && arrivals[0] <= LongestWaitSeconds,
            $"level {level + 1}: the first beat reaches the player {arrivals[0]:0.00} s into the song");
        var (gap, after) = arrivals.Zip(arrivals.Skip(1), (a, b) => (b - a, a)).Max();
        Assert.True(gap <= LongestWaitSeconds, $"level {level + 1}: nothing reaches the player for {gap:0.00} s after {after:0.00} s");
    }
}
