/*
 * Checks how frames of any length become game time, real time and fixed steps. A counting
 * component is added to a host, the host is stepped with chosen frame lengths, and the recorded
 * steps are compared with the time that passed. Time left over from a frame carries into the next
 * one, which keeps the step count independent of the frame rate.
 */
using Platform;

namespace Rollbeat.Tests.Platform;

public class ClockTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public readonly List<float> Deltas = [];
        public readonly List<double> Times = [];

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed step DeltaTime reads the fixed duration, not the length of the frame.
            Deltas.Add(Time.DeltaTime);
            Times.Add(Time.FixedTime);
        }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.013f, 100, 65)]
    public void FixedStepsAdvanceByExactlyTheFixedDuration(float frame, int frames, int expectedSteps)
    {
        // A step lasts 20 ms, so one second gives 50 steps at any frame length; the last row
        // covers 100 × 0.013 = 1.3 s and gives 65.
        using var t = new TestHost();
        var counter = t.Add<FixedCounter>();
        t.Step(frames, frame);

        Assert.Equal(expectedSteps, counter.Steps);
        Assert.All(counter.Deltas, d => Assert.Equal(GameTime.DefaultFixedDeltaTime, d));
        // The time of step n is compared with n times the duration, so an error building up from
        // step to step would show.
        for (var i = 0; i < counter.Times.Count; i++)
            Assert.Equal((i + 1) * (double)GameTime.DefaultFixedDeltaTime, counter.Times[i], 9);
    }

    [Fact]
    public void NoFixedStepsAndNoGameTimeAtTimeScaleZero()
    {
        using var t = new TestHost();
        var counter = t.Add<FixedCounter>();
        t.Step(10);
        var stepsBefore = counter.Steps;
        var gameTime = t.Host.Time.Time;

        t.Host.Time.TimeScale = 0f;
        // Real time goes on during these frames; only scaled time and the fixed steps stand still.
        t.Step(120);

        Assert.Equal(stepsBefore, counter.Steps);
        Assert.Equal(gameTime, t.Host.Time.Time);
        Assert.Equal(0f, t.Host.Time.FrameDeltaTime);
        Assert.Equal(TestHost.Frame, t.Host.Time.UnscaledDeltaTime);

        t.Host.Time.TimeScale = 1f;
        t.Step(60);
        Assert.True(counter.Steps > stepsBefore);
    }

    [Fact]
    public void AHitchIsCutShortAndEveryStepOfWhatIsLeftRuns()
    {
        using var t = new TestHost();
        var counter = t.Add<FixedCounter>();
        t.Step(1, 5f);

        Assert.Equal(GameTime.MaximumDeltaTime, t.Host.Time.UnscaledDeltaTime);
        Assert.Equal(16, counter.Steps); // a third of a second: 16 steps and 13 ms towards the next
        // The remainder not yet stepped must be shorter than one step.
        Assert.InRange(t.Host.Time.Time - t.Host.Time.FixedTime, 0, GameTime.DefaultFixedDeltaTime);

        // The 13 ms left plus 20 ms make 33 ms: one more step, with 13 ms left again.
        t.Step(1, GameTime.DefaultFixedDeltaTime);
        Assert.Equal(17, counter.Steps);
    }

    [Fact]
    public void HalfSpeedHalvesGameTimeButNotRealTime()
    {
        using var t = new TestHost();
        t.Host.Time.TimeScale = 0.5f;
        t.Run(1f);

        Assert.Equal(0.5, t.Host.Time.Time, 4);
        Assert.Equal(1.0, t.Host.Time.UnscaledTime, 4);
    }
}
