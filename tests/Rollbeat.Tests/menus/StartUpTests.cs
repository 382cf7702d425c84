/*
 * Follows the game from launch to its first menu: the start scene resets the store once,
 * IntroScene fills its bar and loads the menu, and RAMChecker picks haptics and graphics from the
 * memory size. The steps meet in the host's preferences and storage, where the NewPlayer key tells
 * a first start from a later one. Their order matters, since a reset after the memory check would
 * undo its result. Values are mostly read back with a default of -1, so that a deleted key can be
 * told from a stored zero.
 */
using Constants;
using LevelManagers;
using Managers;
using Platform;
using Rollbeat.Scenes;
using Settings;

namespace Rollbeat.Tests.Menus;

public class StartUpTests
{
    /// <summary>
    /// The balance is set to 500, not added to: nothing, a large sum and a debt all end the same.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9999)]
    [InlineData(-40)]
    public void TheFirstStartLeavesExactly500CoinsDeletesTheSongIndexAndKeepsTheLevelFiles(int storedCoins)
    {
        using var t = new MenuFixture();
        var prefs = t.Host.Prefs;
        prefs.SetInt(SaveRepo.MoneyAmount, storedCoins);
        prefs.SetInt(SaveRepo.Indexed(SaveRepo.FinishedLevel, 0), 1);
        prefs.SetInt(SaveRepo.CustomLevelsAmount, 2);
        prefs.SetInt(RAMChecker.IsRamChecked, 1);
        prefs.SetString(SaveRepo.CustomLevelName, "old");
        Assert.True(t.Host.Storage.WriteText(LevelFiles.SongDetailsFileName, "{}"));
        Assert.True(t.Host.Storage.WriteText("Song_Easy.json", "{\"BeatInfos\":[]}"));

        // No frame is run after this, so the reset must be done by the time LoadScene returns.
        t.Host.Scenes.LoadScene(StartScene.Name);

        Assert.Equal(500, prefs.GetInt(SaveRepo.MoneyAmount, -1));
        // Written by the reset itself; with this key in place the next start leaves the store
        // alone.
        Assert.Equal(1, prefs.GetInt(IntroScene.NewPlayer, -1));
        Assert.Equal(-1, prefs.GetInt(SaveRepo.Indexed(SaveRepo.FinishedLevel, 0), -1));
        Assert.Equal(-1, prefs.GetInt(SaveRepo.CustomLevelsAmount, -1));
        Assert.Equal(-1, prefs.GetInt(RAMChecker.IsRamChecked, -1));
        Assert.Equal("none", prefs.GetString(SaveRepo.CustomLevelName, "none"));
        Assert.False(t.Host.Storage.Exists(LevelFiles.SongDetailsFileName));
        Assert.True(t.Host.Storage.Exists("Song_Easy.json"));
    }

    [Fact]
    public void ALaterStartTouchesNothing()
    {
        using var t = new MenuFixture();
        var prefs = t.Host.Prefs;
        // Stands for an earlier start; without it the values below would be reset.
        prefs.SetInt(IntroScene.NewPlayer, 1);
        prefs.SetInt(SaveRepo.MoneyAmount, 1234);
        prefs.SetInt(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 4), 1);
        Assert.True(t.Host.Storage.WriteText(LevelFiles.SongDetailsFileName, "{}"));

        t.Host.Scenes.LoadScene(StartScene.Name);
        t.Step();

        Assert.Equal(1234, prefs.GetInt(SaveRepo.MoneyAmount, -1));
        Assert.Equal(1, prefs.GetInt(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 4), -1));
        Assert.True(t.Host.Storage.Exists(LevelFiles.SongDetailsFileName));
    }

    [Fact]
    public void TheStartSceneOpensTheMenuWhereTheMemoryCheckRunsAfterTheReset()
    {
        // 3500 MB lies in the band from 3072 to 4095, which gives medium graphics and no
        // vibration.
        using var t = new MenuFixture(memoryMb: 3500);
        t.Host.Scenes.LoadScene(StartScene.Name);
        var bar = t.Scene.Find("Fill")!.GetComponent<Image>()!;
        var shown = new List<float>();
        // The limit of 600 frames lets a load that never ends fail at the scene name below instead
        // of looping forever.
        for (var i = 0; i < 600 && t.Scene.Name != MenuScene.Name; i++)
        {
            t.Step();
            // The bar belongs to the start scene, so its value counts only while that scene is
            // active.
            if (t.Scene.Name == StartScene.Name)
                shown.Add(bar.FillAmount);
        }

        Assert.Equal(MenuScene.Name, t.Scene.Name);
        Assert.Equal(1f, shown[^1]);
        for (var i = 1; i < shown.Count; i++)
            Assert.True(shown[i] >= shown[i - 1], "the bar ran backwards");
        // The check's result is the one that stays: the reset came before it.
        var prefs = t.Host.Prefs;
        Assert.Equal(1, prefs.GetInt(RAMChecker.IsRamChecked, 0));
        Assert.Equal((int)GraphicsLevel.Medium, prefs.GetInt(SaveRepo.GraphicsLevel, -1));
        Assert.Equal(0, prefs.GetInt(SaveRepo.Vibration, -1));
        Assert.Equal(500, prefs.GetInt(SaveRepo.MoneyAmount, -1));
        // The first menu shows the starting coins.
        Assert.Equal("500", t.Parts.Column.Find("Balance")!.Find("Coins")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Theory]
    // What the menu shows first is ready at once (a later start): the load begins after half a second.
    [InlineData(0f, 0.45f, 0.55f)]
    // Ready late (pictures painted on a first start): the load begins the frame after.
    [InlineData(3f, 3f, 3.05f)]
    public void TheMenuLoadBeginsHalfASecondAfterTheStartAndNeverBeforeTheMenuIsReady(float readyAt, float notYet, float loading)
    {
        using var t = new MenuFixture();
        // An empty scene, so that the test can set up IntroScene itself with its own bar and
        // readiness check.
        t.Host.Scenes.Register("Intro", new SceneDefinition(_ => { }));
        t.Host.Scenes.LoadScene("Intro");
        // Only a readyAt of zero is read here. Otherwise ready stays false until it is set below,
        // and the lambda given to Setup sees that change.
        var ready = readyAt == 0f;
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var bar = t.Scene.CreateObject("Bar", canvas.Transform).AddComponent<Image>();
        // A leftover value, to show that Setup empties the bar.
        bar.FillAmount = 0.7f;
        var intro = t.Scene.CreateObject("Intro").AddComponent<IntroScene>(i => i.Setup(bar, () => ready));
        Assert.Equal(0f, bar.FillAmount);
        // Loading runs in real time, during a pause too.
        t.Host.Time.TimeScale = 0f;

        // Stops 0.02 seconds short of notYet, then runs on to exactly loading: 0.43 and 0.55
        // seconds in the first case, 2.98 and 3.05 in the second.
        t.Run(notYet - 0.02f);
        Assert.False(intro.IsLoading);
        ready = true;
        t.Run(loading - notYet + 0.02f);
        // A quick load may already have reached the menu, where IsLoading no longer tells
        // anything.
        Assert.True(intro.IsLoading || t.Scene.Name == MenuScene.Name);
        t.Step(3);
        Assert.Equal(MenuScene.Name, t.Scene.Name);
    }

    /// <summary>
    /// Each pair sits on the two sides of a limit: 3072, 4096 and 6144 MB raise the graphics level,
    /// and vibration comes on at 4096.
    /// </summary>
    [Theory]
    [InlineData(2048, 0, GraphicsLevel.Low)]
    [InlineData(3071, 0, GraphicsLevel.Low)]
    [InlineData(3072, 0, GraphicsLevel.Medium)]
    [InlineData(4095, 0, GraphicsLevel.Medium)]
    [InlineData(4096, 1, GraphicsLevel.High)]
    [InlineData(6143, 1, GraphicsLevel.High)]
    [InlineData(6144, 1, GraphicsLevel.Ultra)]
    [InlineData(32768, 1, GraphicsLevel.Ultra)]
    public void TheMemoryCheckChoosesHapticsAndGraphicsOnceFromTheMemorySize(int memoryMb, int vibration, GraphicsLevel level)
    {
        using var t = new MenuFixture(memoryMb: memoryMb);
        t.Host.Scenes.Register("Check", new SceneDefinition(s => s.CreateObject("Check").AddComponent<RAMChecker>()));
        t.Host.Scenes.LoadScene("Check");
        var prefs = t.Host.Prefs;
        Assert.Equal(vibration, prefs.GetInt(SaveRepo.Vibration, -1));
        Assert.Equal((int)level, prefs.GetInt(SaveRepo.GraphicsLevel, -1));

        // Once checked, a changed setting stays: the check does not run again.
        prefs.SetInt(SaveRepo.GraphicsLevel, 1 - vibration + 1);
        // A second check would write this key back, so its absence after the reload shows that
        // none ran.
        prefs.DeleteKey(SaveRepo.Vibration);
        t.Host.Scenes.LoadScene("Check");
        Assert.Equal(1 - vibration + 1, prefs.GetInt(SaveRepo.GraphicsLevel, -1));
        Assert.Equal(-1, prefs.GetInt(SaveRepo.Vibration, -1));
    }
}
