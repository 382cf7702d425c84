/*
 * Checks when the spawner releases beats and what it puts on the road with them. Each test builds
 * a PlayScene from a small map and a ScriptedRandom that fixes the draws, steps it, and reads the
 * spawner's clock or the active objects. ActiveElement is the progress mark throughout: it counts
 * the beats released so far and stops at the last beat, which only ends the level. Maps therefore
 * carry one beat more than they release.
 */
using Ball;
using LevelManagers;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(PoolInstanceCollection.Name)]
public class SpawnerTests
{
    /// <summary>Steps frame by frame and notes the spawner clock at which each beat went out and the level ended.</summary>
    private static (List<float> Releases, float? End) Watch(PlayScene run, float seconds)
    {
        var releases = new List<float>();
        float? end = null;
        var spawner = run.Parts.Spawner;
        var last = 0;
        while (run.Clock < seconds)
        {
            run.Step();
            // Catches up one beat at a time, so beats released within the same frame are each
            // noted, with the same clock reading.
            for (; last < spawner.ActiveElement; last++)
                releases.Add(spawner.Clock);
            // Only the first frame that finds the level finished is noted; end stays null if none
            // does.
            if (end is null && spawner.IsGameFinished)
                end = spawner.Clock;
        }
        return (releases, end);
    }

    [Fact]
    public void BeatsWhoseTimeHasPassedGoOutOneAFixedStepAndTheLastOnlyEndsTheLevel()
    {
        using var run = new PlayScene([Beat(0f, 2), Beat(0f, 1), Beat(5f, 3)], random: new ScriptedRandom((1, 3, 2)));
        var (releases, end) = Watch(run, 6.5f);

        // Both beats are due at 0 s, yet the second waits for the next fixed step.
        Assert.Equal([0.02f, 0.04f], releases, new FloatClose(1e-4f));
        Assert.NotNull(end);
        Assert.InRange(end.Value, 5f, 5.02f + 1e-4f);
        Assert.Equal(2, run.Parts.Spawner.ActiveElement);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(11, 10)]
    public void AMapOfNBeatsReleasesAllButTheLast(int beats, int released)
    {
        // Beats come at 0.1 s, 0.2 s and so on; with 11 the last is at 1.1 s, well inside the 2.5
        // s watched.
        var map = Enumerable.Range(0, beats).Select(i => Beat(0.1f + i * 0.1f, 2)).ToArray();
        using var run = new PlayScene(map, random: new ScriptedRandom((1, 3, 2)));
        var (releases, end) = Watch(run, 2.5f);

        Assert.Equal(released, releases.Count);
        Assert.NotNull(end);
        // An empty map ends at the first fixed step; otherwise at the last beat's time.
        var endsAt = beats == 0 ? 0.02f : map[^1].TimeToSpawn + 0.02f;
        // The end may fall up to one fixed step after the last beat's time: for 11 beats, between
        // 1.1 and 1.12 s.
        Assert.InRange(end.Value, endsAt - 0.02f - 1e-4f, endsAt + 1e-4f);
    }

    [Fact]
    public void TheBeatColourChangesAfterTheTenthBeatAndObstaclesTakeIt()
    {
        var map = Enumerable.Range(0, 13).Select(i => Beat(0.1f + i * 0.1f, 2, obstacles: i == 11)).ToArray();
        // The first entry draws road 2, beat 0's own, so no pick-up comes. The second draws 2 from
        // 0 to 5, which gives Color3, counting from zero.
        using var run = new PlayScene(map, random: new ScriptedRandom((1, 3, 2), (0, 5, 2)));
        var colours = new List<Colors>();
        var spawner = run.Parts.Spawner;
        var seen = 0;
        while (seen < 12)
        {
            run.Step();
            // The ball farthest along Z is the newest, so this reads the colour of the beat just
            // released.
            for (; seen < spawner.ActiveElement; seen++)
                colours.Add(run.Active("BeatBall").MaxBy(b => b.Transform.Position.Z)!.GetComponent<BeatBall>()!.Color);
        }

        Assert.All(colours.Take(10), c => Assert.Equal(Colors.Color1, c));
        Assert.All(colours.Skip(10), c => Assert.Equal(Colors.Color3, c));
        Assert.All(run.Active("Obstacle"), o => Assert.Equal(Colors.Color3, o.GetComponent<Obstacle>()!.Color));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ABeatWithObstaclesBringsThemOnTheOtherRoadsInOrderAndNoPickUp(int road)
    {
        // A pick-up would be drawn for road 1 or 2 with beat 0 if obstacles did not forbid it.
        using var run = new PlayScene([Beat(0.1f, road, obstacles: true), Beat(3f, 2)], random: new ScriptedRandom((1, 3, road == 1 ? 2 : 1)));
        // Late enough for the beat at 0.1 s, long before the one at 3 s.
        run.RunUntil(RunStart + 0.3f);

        // RoadX counts from 0 and roads from 1. For road 2 this expects roads 1 and 3, in that
        // order.
        var others = new[] { 1, 2, 3 }.Where(r => r != road).Select(r => Rollbeat.Scenes.GameScene.RoadX[r - 1]);
        Assert.Equal(others, run.Active("Obstacle").Select(o => o.Transform.Position.X));
        Assert.Empty(run.ActiveNamed("CoinBall"));
        Assert.Empty(run.ActiveNamed("ShieldBall"));
    }

    /// <summary>
    /// An expected road of 0 means no pick-up, as in the rows where the drawn road equals the
    /// beat's.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 2, 2)]
    public void APickUpComesWithBeatZeroOnTheDrawnRoadUnlessThatIsTheBeatsOwn(int beatRoad, int drawn, int expectedRoad)
    {
        // Beat 1 shares beat 0's road, so a pick-up wrongly tied to it would appear as a second
        // one.
        using var run = new PlayScene([Beat(0.1f, beatRoad), Beat(0.2f, beatRoad), Beat(3f, 2)], random: new ScriptedRandom((1, 3, drawn)));
        run.RunUntil(RunStart + 0.4f);

        var pickUps = run.ActiveNamed("CoinBall");
        if (expectedRoad == 0)
        {
            Assert.Empty(pickUps);
            return;
        }
        // Only beat 0 of the two brings one.
        var pickUp = Assert.Single(pickUps);
        Assert.Equal(Rollbeat.Scenes.GameScene.RoadX[expectedRoad - 1], pickUp.Transform.Position.X);
    }

    private sealed class FloatClose(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
