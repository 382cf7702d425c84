using Platform;

namespace Rollbeat.Tests.Platform;

/// <summary>A scene that allows it draws ten frames a second once the player has done nothing for two seconds.</summary>
public sealed class IdleDrawingTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly Host _host;

    public IdleDrawingTests()
    {
        _host = new Host(new HostOptions { Headless = true, DataDirectory = _data.Path, IdleDrawing = true });
        _host.Scenes.Register("Menu", new SceneDefinition(_ => { }).DrawingLessWhenIdle());
        _host.Scenes.Register("Run", new SceneDefinition(_ => { }));
    }

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    private HeadlessBackend Backend => (HeadlessBackend)_host.Window;

    // Frames drawn over the next second of 60 frames.
    private long DrawnInASecond()
    {
        var before = _host.DrawnFrames;
        _host.StepFrames(60);
        return _host.DrawnFrames - before;
    }

    [Fact]
    public void AnIdleMenuDrawsTenFramesASecondAndInputBringsEveryFrameBack()
    {
        _host.Scenes.LoadScene("Menu");
        Assert.Equal(60, DrawnInASecond());
        Assert.Equal(60, DrawnInASecond());
        Assert.InRange(DrawnInASecond(), 9, 11);

        // A key, the pointer moving, a press: every frame at once, for two seconds more.
        Backend.NextInput.KeysPressed[(int)Key.Right] = true;
        _host.StepFrames(1);
        Assert.Equal(60, DrawnInASecond());
        _host.StepFrames(90);
        Assert.InRange(DrawnInASecond(), 9, 11);
        Backend.NextInput.PointerPosition = new System.Numerics.Vector2(100, 200);
        Assert.InRange(DrawnInASecond(), 59, 60);

        // A picture asked for is drawn in the very next frame (a headless one then says it has none to save).
        _host.StepFrames(180);
        var before = _host.DrawnFrames;
        _host.CaptureNextFrame(Path.Combine(_data.Path, "shot.png"));
        Assert.Throws<NotSupportedException>(() => _host.StepFrames(1));
        Assert.Equal(before + 1, _host.DrawnFrames);
    }

    [Fact]
    public void ARunDrawsEveryFrameAndAHeadlessHostByDefaultToo()
    {
        _host.Scenes.LoadScene("Run");
        _host.StepFrames(180);
        Assert.Equal(60, DrawnInASecond());

        using var plain = new TempFolder();
        using var headless = new Host(new HostOptions { Headless = true, DataDirectory = plain.Path });
        headless.Scenes.Register("Menu", new SceneDefinition(_ => { }).DrawingLessWhenIdle());
        headless.Scenes.LoadScene("Menu");
        headless.StepFrames(240);
        Assert.Equal(240, headless.DrawnFrames);
    }
}
