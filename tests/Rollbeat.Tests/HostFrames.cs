using System.Numerics;
using Platform;

namespace Rollbeat.Tests;

/// <summary>Driving a headless host frame by frame, as the scene fixtures do.</summary>
public static class HostFrames
{
    public static void StepFrames(this Host host, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            host.Step(TestHost.Frame);
    }

    /// <summary>Runs frames until the active scene is <paramref name="scene"/>; fails after a minute of game frames.</summary>
    public static void RunUntilScene(this Host host, string scene)
    {
        for (var i = 0; i < 3600 && host.Scenes.Active.Name != scene; i++)
            host.StepFrames();
        Assert.Equal(scene, host.Scenes.Active.Name);
    }

    /// <summary>Presses and releases a key over two frames, as a player would.</summary>
    public static void Press(this Host host, Key key)
    {
        var input = ((HeadlessBackend)host.Window).NextInput;
        input.KeysDown[(int)key] = true;
        host.StepFrames();
        input.KeysDown[(int)key] = false;
        host.StepFrames();
    }

    /// <summary>Presses and releases a gamepad button over two frames, plugging the pad in first if it is not.</summary>
    public static void PressPad(this Host host, PadButton button)
    {
        var input = ((HeadlessBackend)host.Window).NextInput;
        input.PadConnected = true;
        input.PadButtonsDown[(int)button] = true;
        host.StepFrames();
        input.PadButtonsDown[(int)button] = false;
        host.StepFrames();
    }

    /// <summary>Tilts the gamepad's left stick for <paramref name="frames"/> frames, then lets it go back to rest for one.</summary>
    public static void PushStick(this Host host, Vector2 tilt, int frames = 1)
    {
        var input = ((HeadlessBackend)host.Window).NextInput;
        input.PadConnected = true;
        input.PadStick = tilt;
        host.StepFrames(frames);
        input.PadStick = Vector2.Zero;
        host.StepFrames();
    }
}
