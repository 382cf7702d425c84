/*
 * Checks how raw keyboard, pointer and gamepad state becomes the keys, touches and stick values
 * the game reads. Tests write into the backend's NextInput and step the host; each step turns that
 * state into one frame of input. Held state such as KeysDown or PadStick stays until a test
 * changes it, while an entry in KeysPressed counts for one frame. Gamepad buttons and the stick
 * also act as keys, so the pad tests read both sides.
 */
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
        // The raw key is still down, but the press belongs only to the frame in which it began.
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
        // KeysDown is never set: the key was pressed and let go between two frames, and only
        // KeysPressed tells of it.
        t.Backend.NextInput.KeysPressed[(int)Key.Escape] = true;
        t.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        t.Step();
        Assert.False(input.GetKey(Key.Escape));
        // The release comes one frame after the press, so code waiting for either sees both.
        Assert.True(input.GetKeyUp(Key.Escape));
        t.Step();
        Assert.False(input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void TapsInTwoFramesInARowAreTwoPressesAndAPressDuringAHoldIsANewOne()
    {
        // On a slow machine Esc to pause and Esc to resume can land in two frames one after the other.
        using var t = new TestHost();
        var input = t.Host.Input;
        t.Backend.NextInput.KeysPressed[(int)Key.Escape] = true;
        t.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        // The key still counted as held from the frame before, so comparing held states would miss
        // this press.
        t.Backend.NextInput.KeysPressed[(int)Key.Escape] = true;
        t.Step();
        Assert.True(input.GetKeyDown(Key.Escape));

        // Held, let go and pressed again within one frame.
        t.Backend.NextInput.KeysDown[(int)Key.Enter] = true;
        t.Step();
        Assert.True(input.GetKeyDown(Key.Enter));
        t.Step();
        Assert.False(input.GetKeyDown(Key.Enter));
        // KeysDown stays true throughout, so only the press entry can mark the new press.
        t.Backend.NextInput.KeysPressed[(int)Key.Enter] = true;
        t.Step();
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKey(Key.Enter));
    }

    [Fact]
    public void TheHeldMouseIsOneTouchThatBeginsMovesAndEnds()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        var raw = t.Backend.NextInput;
        raw.PointerPosition = new Vector2(100f, 500f);
        t.Step();
        // A pointer that moves with no button held is no touch.
        Assert.Equal(0, input.TouchCount);

        raw.PointerDown = true;
        t.Step();
        Assert.Equal(new Touch(0, new Vector2(100f, 500f), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));

        // The delta is measured from the previous frame: (130, 490) less (100, 500) is (30, -10).
        raw.PointerPosition = new Vector2(130f, 490f);
        t.Step();
        Assert.Equal(new Touch(0, new Vector2(130f, 490f), new Vector2(30f, -10f), TouchPhase.Moved), input.GetTouch(0));

        // The raw position was not touched, so the same finger now rests.
        t.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        // The touch lives one frame longer with the phase Ended, so a reader can see the release
        // before the count drops to 0.
        raw.PointerDown = false;
        t.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(0, input.TouchCount);
    }
    // ── The gamepad ───────────────────────────────────────────────────────────────────────────────

    public static TheoryData<float, float, float, float> Tilts => new()
    {
        // Raw tilt (x, y) → what the game reads: rest inside the dead zone, then rising evenly to 1.
        { 0.1f, 0f, 0f, 0f },
        { 0.15f, 0f, 0f, 0f },
        { 0.1f, -0.1f, 0f, 0f },
        { 0.575f, 0f, 0.5f, 0f },
        { -1f, 0f, -1f, 0f },
        { 0f, 0.3275f, 0f, 0.2087f },
        // The dead zone is round: a diagonal keeps its direction, and a square gate's corner reads length 1.
        { 0.6f, 0.8f, 0.6f, 0.8f },
        { 0.95f, -0.95f, 0.7071f, -0.7071f },
        { float.NaN, 0.5f, 0f, 0f },
        { float.PositiveInfinity, 0f, 0f, 0f },
    };

    /// <summary>
    /// The tilt's length is rescaled as (length - 0.15) / 0.85 and capped at 1, with the direction
    /// kept: 0.575 gives 0.425 / 0.85 = 0.5. The pair (0.1, -0.1) has length 0.141 and is still at
    /// rest. A value that is not finite on one axis puts both axes at rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tilts))]
    public void TheStickReadsAtRestInsideASmallDeadZoneAndRisesEvenlyToFullTiltPastIt(float x, float y, float readX, float readY)
    {
        using var t = new TestHost();
        t.Backend.NextInput.PadConnected = true;
        t.Backend.NextInput.PadStick = new Vector2(x, y);
        t.Step();
        Assert.Equal(readX, t.Host.Input.PadStick.X, 3);
        Assert.Equal(readY, t.Host.Input.PadStick.Y, 3);
    }

    [Theory]
    [InlineData(PadButton.A, Key.Enter)]
    [InlineData(PadButton.B, Key.Escape)]
    [InlineData(PadButton.DpadLeft, Key.Left)]
    [InlineData(PadButton.DpadRight, Key.Right)]
    [InlineData(PadButton.DpadUp, Key.Up)]
    [InlineData(PadButton.DpadDown, Key.Down)]
    // Start and the rest are only the pad's: where Esc quits, Start must not.
    [InlineData(PadButton.Start, Key.None)]
    [InlineData(PadButton.X, Key.None)]
    [InlineData(PadButton.Back, Key.None)]
    public void APadButtonIsTheKeyItStandsInForWhileItIsHeld(PadButton button, Key key)
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        t.Backend.NextInput.PadConnected = true;
        t.Backend.NextInput.PadButtonsDown[(int)button] = true;
        t.Step();
        Assert.True(input.GetPadButtonDown(button) && input.GetPadButton(button));
        // A button that stands for no key does not count as a key press either.
        Assert.Equal(key != Key.None, input.AnyKeyDown);
        // Goes through all keys, so a button that also pressed a second key would fail.
        foreach (var other in Enum.GetValues<Key>())
            Assert.Equal(other == key && key != Key.None, input.GetKeyDown(other));
        t.Step();
        Assert.False(input.GetPadButtonDown(button) || input.AnyKeyDown);
        Assert.Equal(key != Key.None, input.GetKey(key));
        t.Backend.NextInput.PadButtonsDown[(int)button] = false;
        t.Step();
        Assert.False(input.GetPadButton(button));
        // Letting go of the button releases its key in the same frame.
        Assert.Equal(key != Key.None, input.GetKeyUp(key));
    }

    public static TheoryData<string, string> StickPushes => new()
    {
        // Raw tilts frame by frame → the arrow keys held in each frame ("-" for none).
        { "-0.6,0", "Left" },
        // Past half tilt (raw 0.575) it presses; it lets go only below a third (raw 0.405).
        { "-0.56,0 -0.6,0 -0.45,0 -0.41,0 -0.4,0 -0.45,0 -0.6,0", "- Left Left Left - - Left" },
        { "0.7,0.3 0.7,0.7 0.2,0.7", "Right Right Down" },
        { "0,0.9 0,-0.9", "Down Up" },
        // A diagonal leaning neither way is no arrow, so one push never moves twice.
        { "0.6,0.6 0.6,-0.6", "- -" },
        { "0.8,0 0,0 0.8,0", "Right - Right" },
    };

    /// <summary>
    /// The thresholds apply to the rescaled tilt: raw 0.56 reads 0.482 and does not press, 0.6
    /// reads 0.529 and does. Once pressed, 0.41 (0.306) still holds and 0.4 (0.294) lets go. After
    /// that 0.45 is too little to press again, although it was enough to hold. Positive y is Down.
    /// </summary>
    [Theory]
    [MemberData(nameof(StickPushes))]
    public void APushedStickIsAnArrowKeyThatDoesNotFlickerNearItsThreshold(string tilts, string arrows)
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        t.Backend.NextInput.PadConnected = true;
        var expected = arrows.Split(' ');
        var frames = tilts.Split(' ');
        Key[] directions = [Key.Left, Key.Right, Key.Up, Key.Down];
        // One host serves the whole row, since what an arrow does depends on whether it was held
        // in the frame before.
        for (var i = 0; i < frames.Length; i++)
        {
            var xy = frames[i].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            t.Backend.NextInput.PadStick = new Vector2(xy[0], xy[1]);
            t.Step();
            // Held arrows are joined, so two at once would give a text such as "Left+Up" that
            // matches no expected entry.
            var held = string.Join("+", directions.Where(input.GetKey));
            Assert.True((held.Length == 0 ? "-" : held) == expected[i], $"frame {i} ({frames[i]}): held {held}, expected {expected[i]}");
        }
    }

    [Fact]
    public void APadUnpluggedWhileHeldLetsGoOfEverythingAndOnePluggedInLaterIsReadAtOnce()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        var raw = t.Backend.NextInput;
        // The raw button and stick are set once and stay as they are for the whole test; from here
        // on only PadConnected changes.
        raw.PadButtonsDown[(int)PadButton.A] = true;
        raw.PadStick = new Vector2(1f, 0f);
        t.Step();
        // What a pad that is not there reports is not read.
        Assert.False(input.PadConnected || input.GetPadButton(PadButton.A) || input.GetKey(Key.Enter) || input.GetKey(Key.Right));
        Assert.Equal(Vector2.Zero, input.PadStick);

        // The button was held before the pad appeared, yet its first frame counts as a press, for
        // the button and for its key.
        raw.PadConnected = true;
        t.Step();
        Assert.True(input.PadConnected && input.GetPadButtonDown(PadButton.A) && input.GetKeyDown(Key.Enter) && input.GetKeyDown(Key.Right));
        Assert.Equal(1f, input.PadStick.X);

        // The raw state still shows the button down and the stick tilted, so the releases must
        // come from the lost connection. Without them Enter and Right would stay held.
        raw.PadConnected = false;
        t.Step();
        Assert.True(input.GetKeyUp(Key.Enter) && input.GetKeyUp(Key.Right));
        Assert.False(input.GetPadButton(PadButton.A));
        Assert.Equal(Vector2.Zero, input.PadStick);
    }
}
