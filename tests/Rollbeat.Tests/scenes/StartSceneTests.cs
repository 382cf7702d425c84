using System.Globalization;
using Platform;
using Rollbeat.Content;
using Managers;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Scenes;

public class StartSceneTests
{
    [Fact]
    public async Task TheBarFollowsWhatTheMenuShowsFirstAndTheSongsAreMadeOnceTheMenuIsUpTheChosenOneFirst()
    {
        using var t = new TestHost();
        // A later start whose cache was lost: song 5 is the chosen one.
        t.Host.Prefs.SetInt(IntroScene.NewPlayer, 1);
        t.Host.Prefs.SetInt(Constants.SaveRepo.MelodyNumber, 4);
        BuiltInContent.Register(t.Host);
        SceneCatalog.RegisterAll(t.Host.Scenes);
        t.Host.Scenes.LoadScene(SceneCatalog.First);
        t.Backend.RecordTexts = true;
        // Loading runs during a pause too.
        t.Host.Time.TimeScale = 0f;
        var fill = t.Scene.Find("Fill")!.GetComponent<Image>()!;
        var library = t.Host.Resources.Load<ContentLibrary>(BuiltInContent.LibraryPath)!;

        t.Step();
        Assert.Contains("ROLLBEAT", t.Backend.LastFrameTexts);
        // The painting has begun behind the first frame; on a busy machine it may be a little way in.
        var first = Assert.Single(t.Backend.LastFrameTexts, text => text.StartsWith("LOADING ", StringComparison.Ordinal));
        Assert.InRange(int.Parse(first["LOADING ".Length..].TrimEnd('%'), CultureInfo.InvariantCulture), 0, 50);
        Assert.InRange(fill.FillAmount, 0f, 0.5f);
        Assert.True(t.Backend.LastFrameMeshes > 5);

        // The bar only ever grows, and reads 100 % once the covers and the chosen song's backdrop are
        // painted into their cache; no song is waited for.
        var seen = new List<float>();
        await StepUntilFull(t.Host, fill, () =>
        {
            seen.Add(fill.FillAmount);
            if (fill.FillAmount < 1f)
                Assert.DoesNotContain("LOADING 100%", t.Backend.LastFrameTexts);
        });
        Assert.Equal(1f, fill.FillAmount);
        for (var i = 1; i < seen.Count; i++)
            Assert.True(seen[i] >= seen[i - 1]);
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, PictureCache.FileName("cover01"))));
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, PictureCache.FileName("menu05"))));
        // Nothing of the songs has begun: they start once the menu has drawn its first frame.
        Assert.False(library.IsPreparing);
        Assert.Empty(Directory.GetFiles(t.DataDirectory, "music-*"));
        await StepUntil(t.Host, () => t.Host.Scenes.Active.Name == MenuScene.Name);
        Assert.Equal(MenuScene.Name, t.Host.Scenes.Active.Name);
        t.Step(2);
        Assert.True(library.IsPreparing);

        // Behind it, song 5 first, then the menu's theme, then the rest; every one ends in the cache.
        library.WaitForPreparing();
        Assert.All(Enumerable.Range(0, ContentLibrary.SongCount), s => Assert.True(library.IsReady(s)));
        Assert.True(library.IsMenuThemeReady);
        var written = Directory.GetFiles(t.DataDirectory, "music-*.qoa").OrderBy(File.GetLastWriteTimeUtc).Select(f => Path.GetFileName(f)).ToArray();
        Assert.Equal([SongCache.FileName("song05"), SongCache.FileName("menu")], written.Take(2));
    }

    [Fact]
    public async Task WithEverythingCachedTheBarFillsWithoutRenderingAgain()
    {
        using var first = new TestHost();
        var library = BuiltInContent.Register(first.Host);
        library.PrepareAll(null, CancellationToken.None);
        var written = Directory.GetFiles(first.DataDirectory, "music-*").ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.Equal(11, written.Count);

        // A second start on the same data directory only checks the cache.
        using var host = new Host(new HostOptions { Headless = true, DataDirectory = first.DataDirectory });
        BuiltInContent.Register(host);
        SceneCatalog.RegisterAll(host.Scenes);
        host.Scenes.LoadScene(SceneCatalog.First);
        var fill = host.Scenes.Active.Find("Fill")!.GetComponent<Image>()!;
        await StepUntilFull(host, fill, () => { });
        Assert.Equal(1f, fill.FillAmount);
        Assert.All(written, w => Assert.Equal(w.Value, File.GetLastWriteTimeUtc(w.Key)));
    }

    [Fact]
    public void TheBarGlidesTowardsTheReportedShareAndShowsFullOnlyAtTheEnd()
    {
        using var t = new TestHost();
        var progress = 0f;
        var cancelled = false;
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var bar = t.Scene.CreateObject("Bar", canvas.Transform).AddComponent<Image>();
        var label = t.Scene.CreateObject("Label", canvas.Transform).AddComponent<Text>();
        var screen = t.Scene.CreateObject("Screen").AddComponent<Managers.StartScreen>();
        screen.Setup(bar, label, () => progress, () => cancelled = true);
        t.Step();
        progress = 0.5f;
        t.Step();
        Assert.InRange(bar.FillAmount, 0.05f, 0.3f);
        t.Run(1f);
        Assert.InRange(bar.FillAmount, 0.49f, 0.5f);
        Assert.Equal("LOADING 49%", label.Value);
        progress = 0.9999f;
        t.Run(2f);
        Assert.Equal("LOADING 99%", label.Value);
        progress = 1f;
        t.Run(1f);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("LOADING 100%", label.Value);
        screen.GameObject.Destroy();
        t.Step();
        Assert.False(cancelled);
    }

    [Fact]
    public void LeavingBeforeTheEndStopsTheWork()
    {
        using var t = new TestHost();
        var cancelled = false;
        var screen = t.Scene.CreateObject("Screen").AddComponent<Managers.StartScreen>();
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        screen.Setup(t.Scene.CreateObject("Bar", canvas.Transform).AddComponent<Image>(),
            t.Scene.CreateObject("Label", canvas.Transform).AddComponent<Text>(), () => 0.3f, () => cancelled = true);
        t.Step(10);
        screen.GameObject.Destroy();
        t.Step();
        Assert.True(cancelled);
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
            await Task.Run(host.Run).WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // Frames of 1/60 s until the bar is full; the work runs on its own thread, so give it real time
    // between frames. The deadline only keeps a broken build from hanging the suite.
    private static Task StepUntilFull(Host host, Image fill, Action afterFrame) => StepUntil(host, () => fill.FillAmount >= 1f, afterFrame);

    private static async Task StepUntil(Host host, Func<bool> done, Action? afterFrame = null)
    {
        var deadline = DateTime.UtcNow.AddMinutes(3);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.Step(TestHost.Frame);
            afterFrame?.Invoke();
            await Task.Delay(5);
        }
    }
}
