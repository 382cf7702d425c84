using Platform;

namespace Rollbeat.Tests;

/// <summary>A headless host over a fresh data directory, removed again on dispose.</summary>
public sealed class TestHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestHost(string sceneName = "Test", Action<Scene>? build = null, IAudio? audio = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N"));
        Host = new Host(new HostOptions { Headless = true, DataDirectory = DataDirectory, Audio = audio });
        Host.Scenes.Register(sceneName, new SceneDefinition(build ?? (_ => { })));
        Host.Scenes.LoadScene(sceneName);
    }

    public Host Host { get; }
    public string DataDirectory { get; }
    public Scene Scene => Host.Scenes.Active;
    public HeadlessBackend Backend => (HeadlessBackend)Host.Window;

    public void Step(int frames = 1, float seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
            Host.Step(seconds);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float frame = Frame)
    {
        var frames = (int)MathF.Round(seconds / frame);
        Step(frames, frame);
    }

    public T Add<T>(string name = "Object") where T : Component, new() => Scene.CreateObject(name).AddComponent<T>();

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Tests that build a play-scene pool share the process-wide <c>Pooler.Instance</c> and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolInstanceCollection
{
    public const string Name = "Pooler.Instance";
}
