using System.Numerics;
using Platform;

namespace Rollbeat.Tests.Platform;

public class InputTests
{
    [Fact]
    public void KeysReportTheFrameTheyWentDownAndUp()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        t.Backend.NextInput.KeysDown[(int)Key.Left] = true;
        t.Step();
        Assert.True(input.GetKeyDown(Key.Left) && input.GetKey(Key.Left) && input.AnyKeyDown);
        t.Step();
        Assert.True(input.GetKey(Key.Left));
        Assert.False(input.GetKeyDown(Key.Left) || input.AnyKeyDown);
        t.Backend.NextInput.KeysDown[(int)Key.Left] = false;
        t.Step();
        Assert.True(input.GetKeyUp(Key.Left));
        Assert.False(input.GetKey(Key.Left));
    }

    [Fact]
    public void ATapShorterThanAFrameIsSeenForOneFrame()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        t.Backend.NextInput.KeysPressed[(int)Key.Escape] = true;
        t.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        t.Step();
        Assert.False(input.GetKey(Key.Escape));
        Assert.True(input.GetKeyUp(Key.Escape));
        t.Step();
        Assert.False(input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void TheHeldMouseIsOneTouchThatBeginsMovesAndEnds()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        var raw = t.Backend.NextInput;
        raw.PointerPosition = new Vector2(100f, 500f);
        t.Step();
        Assert.Equal(0, input.TouchCount);

        raw.PointerDown = true;
        t.Step();
        Assert.Equal(new Touch(0, new Vector2(100f, 500f), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));

        raw.PointerPosition = new Vector2(130f, 490f);
        t.Step();
        Assert.Equal(new Touch(0, new Vector2(130f, 490f), new Vector2(30f, -10f), TouchPhase.Moved), input.GetTouch(0));

        t.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        raw.PointerDown = false;
        t.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(0, input.TouchCount);
    }
}
