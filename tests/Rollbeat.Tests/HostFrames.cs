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
}
