using System.Globalization;
using System.Numerics;
using Constants;
using Platform;
using Rollbeat.Scenes;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

/// <summary>A run played with a gamepad plugged into the headless host.</summary>
[Collection(PoolInstanceCollection.Name)]
public class PadTests
{
    // Short enough that the keys at sensitivity 2 stop short of the border.
    private const int Frames = 5;

    [Theory]
    // Sensitivity, what the pad does (a d-pad button, or the stick's raw tilt "x,y"), and the share of
    // the keys' distance it steers in the same time.
    [InlineData(1f, "-1,0", 1f)]
    [InlineData(2f, "-1,0", 1f)]
    [InlineData(1f, "DpadLeft", 1f)]
    [InlineData(1f, "-0.575,0", 0.5f)]
    [InlineData(1f, "-0.6,0.8", 0.6f)]
    [InlineData(1f, "-0.1,0", 0f)]
    [InlineData(1f, "0,1", 0f)]
    public void TheStickSteersAsFastAsTheKeysAtFullTiltAndByItsTiltBelow(float sensitivity, string pad, float share)
    {
        using var run = new PlayScene([Beat(30f, 2)], p => p.SetFloat(SaveRepo.Sensitivity, sensitivity));
        run.RunUntil(RunStart + 1f);
        var player = run.Parts.Player.Transform;
        var raw = run.Backend.NextInput;
        raw.KeysDown[(int)Key.Right] = true;
        run.Step(Frames);
        raw.KeysDown[(int)Key.Right] = false;
        var byKeys = player.Position.X;
        Assert.True(byKeys > 0.5f && byKeys < GameScene.Borders, $"the keys steered to {byKeys}");

        raw.PadConnected = true;
        if (Enum.TryParse<PadButton>(pad, out var button))
        {
            raw.PadButtonsDown[(int)button] = true;
        }
        else
        {
            var xy = pad.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            raw.PadStick = new Vector2(xy[0], xy[1]);
        }
        run.Step(Frames);
        Assert.Equal(byKeys * (1f - share), player.Position.X, 3);
    }

    [Fact]
    public void APadPluggedInMidRunSteersPausesAndResumesTheRun()
    {
        using var run = new PlayScene([Beat(30f, 2)]);
        var player = run.Parts.Player.Transform;
        var raw = run.Backend.NextInput;
        run.RunUntil(RunStart + 1f);
        Assert.False(run.Host.Input.PadConnected);

        // Plugged in while the run plays: read from its first frame, and no pause for it.
        raw.PadConnected = true;
        raw.PadStick = new Vector2(1f, 0f);
        run.Step(Frames);
        Assert.Equal(GameScene.KeySteerSpeed * Frames * Frame, player.Position.X, 3);
        Assert.False(run.Parts.Buttons.IsPaused);

        // Start pauses; the held stick does not steer a paused run; Start again counts down and goes on.
        run.Host.PressPad(PadButton.Start);
        Assert.True(run.Parts.Buttons.IsPaused);
        var paused = player.Position.X;
        run.Step(Frames);
        Assert.Equal(paused, player.Position.X);
        raw.PadStick = Vector2.Zero;
        run.Host.PressPad(PadButton.Start);
        Assert.False(run.Parts.Buttons.IsPaused);
        Assert.True(run.RunUntil(() => run.TimeScale == 1f, 4f));

        // B pauses as Esc does, and A resumes as Enter does.
        run.Host.PressPad(PadButton.B);
        Assert.True(run.Parts.Buttons.IsPaused);
        run.Host.PressPad(PadButton.A);
        Assert.False(run.Parts.Buttons.IsPaused);
        Assert.True(run.RunUntil(() => run.TimeScale == 1f, 4f));

        // Pulled out with the stick held: the ball stops where it is.
        raw.PadStick = new Vector2(-1f, 0f);
        run.Step(2);
        raw.PadConnected = false;
        run.Step();
        var unplugged = player.Position.X;
        run.Step(Frames);
        Assert.Equal(unplugged, player.Position.X);
        Assert.False(run.Parts.Buttons.IsPaused);
    }
}
