/*
 * Checks how routines started on a component wait, resume and stop as a TestHost steps frames.
 * Each test starts Probe routines that record a label before and after one wait, then moves time
 * on with Step or Run and compares the events. Because the list keeps their order, it shows when a
 * routine resumed relative to others as well as whether it did.
 */
using Platform;

namespace Rollbeat.Tests.Platform;

public class RoutineTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Events = [];

        /// <summary>
        /// As an iterator it runs nothing until the host advances it, so "started" in the list
        /// proves that StartRoutine ran the body up to its yield.
        /// </summary>
        public IEnumerator<Wait> WaitThen(Wait wait, string label)
        {
            Events.Add(label + " started");
            yield return wait;
            Events.Add(label + " done");
        }
    }

    [Fact]
    public void GameTimeWaitsHaltAtTimeScaleZeroAndRealTimeWaitsDoNot()
    {
        using var t = new TestHost();
        var probe = t.Add<Probe>();
        t.Host.Time.TimeScale = 0f;
        probe.StartRoutine(probe.WaitThen(Wait.Seconds(0.5f), "game"));
        probe.StartRoutine(probe.WaitThen(Wait.RealSeconds(0.5f), "real"));

        t.Run(1f);
        // A full second passed, twice the wait, but at scale zero the game clock gained nothing
        // and only the real-time wait ended.
        Assert.Equal(["game started", "real started", "real done"], probe.Events);

        t.Host.Time.TimeScale = 1f;
        // The game wait still needs its whole 0.5 seconds: 0.45 falls short, and the 0.1 after it
        // brings the total to 0.55.
        t.Run(0.45f);
        Assert.DoesNotContain("game done", probe.Events);
        t.Run(0.1f);
        Assert.Contains("game done", probe.Events);
    }

    [Fact]
    public void ARoutineRunsAtOnceUpToItsFirstWaitAndOneFrameWaitResumesNextFrame()
    {
        using var t = new TestHost();
        var probe = t.Add<Probe>();
        t.Step();
        probe.StartRoutine(probe.WaitThen(Wait.NextFrame, "frame"));
        Assert.Equal(["frame started"], probe.Events);
        t.Step();
        Assert.Equal(["frame started", "frame done"], probe.Events);
    }

    [Fact]
    public void UntilResumesOnTheFirstFrameTheConditionHolds()
    {
        using var t = new TestHost();
        var probe = t.Add<Probe>();
        var open = false;
        probe.StartRoutine(probe.WaitThen(Wait.Until(() => open), "until"));
        // Five frames with the condition false show that the wait is not a fixed number of frames.
        t.Step(5);
        Assert.DoesNotContain("until done", probe.Events);
        open = true;
        t.Step();
        Assert.Contains("until done", probe.Events);
    }

    [Fact]
    public void StoppedRoutinesNeverResume()
    {
        using var t = new TestHost();
        var probe = t.Add<Probe>();
        var one = probe.StartRoutine(probe.WaitThen(Wait.Seconds(0.1f), "one"));
        probe.StartRoutine(probe.WaitThen(Wait.Seconds(0.1f), "two"));
        var other = t.Add<Probe>("Other");
        other.StartRoutine(other.WaitThen(Wait.Seconds(0.1f), "other"));

        probe.StopRoutine(one);
        t.Step();
        // "one" was stopped alone and "two" goes with this call, both well before their 0.1
        // seconds are up. "other" belongs to another component, so it must still finish.
        probe.StopAllRoutines();
        t.Run(0.5f);

        Assert.Equal(["one started", "two started"], probe.Events);
        Assert.Equal(["other started", "other done"], other.Events);
        Assert.False(one.IsRunning);
    }

    [Fact]
    public void SwitchingTheObjectOffStopsItsRoutines()
    {
        using var t = new TestHost();
        var probe = t.Add<Probe>();
        var routine = probe.StartRoutine(probe.WaitThen(Wait.RealSeconds(0.1f), "r"));
        probe.GameObject.SetActive(false);
        // Switching the object back on at once shows that the routine was ended rather than
        // paused: the 0.5 seconds that follow would be ample for its 0.1 second wait.
        probe.GameObject.SetActive(true);
        t.Run(0.5f);

        Assert.False(routine.IsRunning);
        Assert.Equal(["r started"], probe.Events);
    }

    [Fact]
    public void WaitForAnotherRoutineResumesAfterItEnds()
    {
        using var t = new TestHost();
        var probe = t.Add<Probe>();
        var inner = probe.StartRoutine(probe.WaitThen(Wait.Seconds(0.2f), "inner"));
        probe.StartRoutine(probe.WaitThen(Wait.For(inner), "outer"));
        // After 0.1 seconds the inner routine is halfway through its 0.2. By 0.3 it has ended, and
        // the outer one must come after it.
        t.Run(0.1f);
        Assert.DoesNotContain("outer done", probe.Events);
        t.Run(0.2f);
        Assert.Equal(["inner started", "outer started", "inner done", "outer done"], probe.Events);
    }
}
