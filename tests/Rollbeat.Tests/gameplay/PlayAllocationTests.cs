using LevelManagers;
using Rollbeat.Gameplay;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

[Collection(PoolInstanceCollection.Name)]
public class PlayAllocationTests
{
    // Four beats a second, every move a road change, every fifth beat with obstacles.
    private static BeatInfo[] DenseMap(float seconds) =>
    [
        .. Enumerable.Range(0, (int)(seconds * 4)).Select(i =>
            Beat(0.5f + i / 4f, (i % 4) switch { 0 => 2, 1 => 3, 2 => 2, _ => 1 }, obstacles: i % 5 == 4)),
    ];

    [Fact]
    public void ARunOverADenseLevelAllocatesNothingPerFrameAndThePoolNeverGrows()
    {
        using var run = new PlayScene(DenseMap(120f), songSeconds: 130f);
        // The test's own recorders would allocate: texts read back each frame, haptics kept in a list.
        run.Backend.RecordTexts = false;
        run.Host.Haptics = new QuietHaptics();
        var bot = new Autoplay(run.Host);
        // Warm up: every kind of object has been handed out, hit and taken back.
        run.Run(12f);
        var pooled = Pooler.Instance!.PooledObjects.Count;
        var score = run.Parts.Score.Score;

        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Run(60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(pooled, Pooler.Instance.PooledObjects.Count);
        // The minute was busy, and played without a miss or a death.
        Assert.True(run.Parts.Score.Score - score > 1500);
        Assert.True(run.Parts.LevelManager.IsPerfectLevel);
        Assert.True(run.Parts.Player.ActiveSelf);
        GC.KeepAlive(bot);
    }

    private sealed class QuietHaptics : global::Platform.IHaptics
    {
        public int Count;
        public void Initialize() { }
        public void Release() { }
        public void Vibrate() => Count++;
        public void Play(global::Platform.HapticType type) => Count++;
    }
}
