/*
 * Checks number, vector and colour animations: where they end, when they complete, how stopping
 * works and which clock they follow. Each test starts animations on a fresh host whose callbacks
 * write into local variables, then steps frames and compares those variables. Nothing moves until
 * the host is stepped.
 */
using System.Numerics;
using Platform;

namespace Rollbeat.Tests.Platform;

public class AnimationTests
{
    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    public void EndsExactlyOnItsTargetAtItsDurationAndCompletesOnce(Ease ease)
    {
        using var t = new TestHost();
        var value = 0f;
        var completions = 0;
        var valueAtCompletion = float.NaN;
        t.Host.Animations.Number(0.1f, 0.7f, 0.5f, v => value = v, () =>
        {
            completions++;
            valueAtCompletion = value;
        }, ease: ease);

        // The 0.5 s must end after frame 29 and by frame 31, which leaves room for rounding in the
        // summed frame times.
        t.Step(29);
        Assert.Equal(0, completions);
        t.Step(2);
        Assert.Equal(1, completions);
        // Recorded inside the completion callback, so the setter must have received the final
        // value before completion is reported. The comparison is exact, although interpolating
        // from 0.1 may miss 0.7 by a rounding error and OutBack passes its target on the way.
        Assert.Equal(0.7f, valueAtCompletion);
        t.Step(10);
        Assert.Equal(1, completions);
        Assert.Equal(0.7f, value);
    }

    [Fact]
    public void VectorAndColourAnimationsLandOnTheirTargets()
    {
        using var t = new TestHost();
        var v = Vector3.Zero;
        var c = Color.Black;
        var target = new Vector3(1.1f, -2.3f, 0.3f);
        var colour = new Color(0.3f, 0.6f, 0.9f, 0.5f);
        t.Host.Animations.Vector(Vector3.Zero, target, 0.3f, x => v = x);
        t.Host.Animations.Colour(Color.Black, colour, 0.3f, x => c = x);
        t.Run(0.4f);
        Assert.Equal(target, v);
        Assert.Equal(colour, c);
    }

    [Fact]
    public void AStoppedAnimationNeverCompletesAndKeepsItsLastValue()
    {
        using var t = new TestHost();
        var value = 0f;
        var completed = false;
        var tween = t.Host.Animations.Number(0f, 1f, 1f, v => value = v, () => completed = true);
        t.Run(0.5f);
        tween.Stop();
        var stoppedAt = value;
        t.Run(1f);

        Assert.False(completed);
        Assert.False(tween.IsRunning);
        Assert.Equal(stoppedAt, value);
        // A wide range, as the easing decides the exact value; it only shows the animation was
        // under way when stopped.
        Assert.InRange(stoppedAt, 0.5f, 0.9f);
    }

    [Fact]
    public void GameTimeAnimationsHaltAtTimeScaleZeroAndRealTimeOnesDoNot()
    {
        using var t = new TestHost();
        var game = 0f;
        var real = 0f;
        t.Host.Time.TimeScale = 0f;
        t.Host.Animations.Number(0f, 1f, 0.5f, v => game = v, ease: Ease.Linear);
        t.Host.Animations.Number(0f, 1f, 0.5f, v => real = v, realTime: true, ease: Ease.Linear);
        // Run counts real seconds, so both had twice their duration to finish.
        t.Run(1f);

        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void AStaleHandleCannotStopTheAnimationThatReusedItsState()
    {
        using var t = new TestHost();
        var first = t.Host.Animations.Number(0f, 1f, 0.05f, _ => { });
        t.Run(0.1f);
        var second = 0f;
        var secondTween = t.Host.Animations.Number(0f, 1f, 0.2f, v => second = v);

        // The first animation ended long before, so its handle must do nothing now. Had it stopped
        // the second one, that would also report not running, so the value of 1 is checked as
        // well.
        first.Stop();
        t.Run(0.3f);

        Assert.True(!secondTween.IsRunning && second == 1f);
    }
}
