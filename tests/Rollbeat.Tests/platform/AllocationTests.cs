/*
 * Steps a busy headless scene for 600 frames and requires that the frame loop allocates no managed
 * memory on its thread. The scene uses the shared Pooler.Instance, so the class joins the
 * collection for it and does not run in parallel with that collection's other tests.
 */
using Rollbeat.Bench;

namespace Rollbeat.Tests.Platform;

[Collection(PoolInstanceCollection.Name)]
public class AllocationTests
{
    [Fact]
    public void TheFrameLoopAllocatesNothingWithHundredsOfActiveObjects()
    {
        var directory = Path.Combine(Path.GetTempPath(), "rollbeat-alloc-" + Guid.NewGuid().ToString("N"));
        using var host = FrameWorkload.CreateHost(directory, movers: 300);
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++)
                host.Step(1f / 60f);
            // Read before any assertion, since the assertions may allocate themselves.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            // The scene was busy: balls were handed out and taken back, animations ran.
            var balls = Pooler.Instance!.PooledObjects;
            // Guards against a zero that only means nothing happened.
            Assert.True(balls.Count >= 40);
            Assert.Contains(balls, b => b.ActiveSelf);
            Assert.Contains(balls, b => !b.ActiveSelf);
            Assert.True(host.Animations.RunningCount >= 70);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
