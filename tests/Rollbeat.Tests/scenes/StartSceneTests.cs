using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Scenes;

public class StartSceneTests
{
    [Fact]
    public void ShowsTheNameAndALoadingBarThatFillsInRealTime()
    {
        using var t = new TestHost();
        SceneCatalog.RegisterAll(t.Host.Scenes);
        t.Host.Scenes.LoadScene(SceneCatalog.First);
        t.Backend.RecordTexts = true;
        // Loading runs during a pause too.
        t.Host.Time.TimeScale = 0f;
        var fill = t.Scene.Find("Fill")!.GetComponent<Image>()!;

        t.Step();
        Assert.Contains("ROLLBEAT", t.Backend.LastFrameTexts);
        Assert.Contains("LOADING 1%", t.Backend.LastFrameTexts);
        Assert.InRange(fill.FillAmount, 0f, 0.01f);

        t.Run(0.75f);
        Assert.Contains("LOADING 51%", t.Backend.LastFrameTexts);
        Assert.InRange(fill.FillAmount, 0.4f, 0.6f);

        t.Run(1f);
        Assert.Contains("LOADING 100%", t.Backend.LastFrameTexts);
        Assert.Equal(1f, fill.FillAmount);
        Assert.True(t.Backend.LastFrameMeshes > 5);
    }

    [Fact]
    public async Task EscapeQuitsTheGame()
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-start-").FullName;
        try
        {
            using var host = Game.CreateHost(headless: true, dataDirectory: data);
            host.Scenes.LoadScene(SceneCatalog.First);
            var backend = (HeadlessBackend)host.Window;
            host.Step(1f / 60f);
            backend.NextInput.KeysDown[(int)Key.Escape] = true;
            // Run returns once the game has asked to quit.
            await Task.Run(host.Run).WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
