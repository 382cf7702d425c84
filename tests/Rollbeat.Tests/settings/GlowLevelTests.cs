using Constants;
using Platform;
using Rollbeat.Content;
using Rollbeat.Scenes;
using Settings;

namespace Rollbeat.Tests.Settings;

/// <summary>The screens around the run draw the same glow as the run, and the lowest graphics level takes it away there too.</summary>
public class GlowLevelTests
{
    [Theory]
    [InlineData("StartScene", null, true)]
    [InlineData("StartScene", GraphicsLevel.Low, false)]
    [InlineData("StartScene", GraphicsLevel.Medium, true)]
    [InlineData("ShopScene", null, true)]
    [InlineData("ShopScene", GraphicsLevel.Low, false)]
    [InlineData("ShopScene", GraphicsLevel.Medium, true)]
    [InlineData("RecorderScene", null, true)]
    [InlineData("RecorderScene", GraphicsLevel.Low, false)]
    [InlineData("RecorderScene", GraphicsLevel.Medium, true)]
    public void TheLowGraphicsLevelTurnsTheGlowOffInEveryScreenThatDrawsIt(string sceneName, GraphicsLevel? stored, bool glows)
    {
        using var t = new TestHost();
        BuiltInContent.Register(t.Host);
        SceneCatalog.RegisterAll(t.Host.Scenes);
        // A returning player, so the start scene's first-start reset keeps the level.
        t.Host.Prefs.SetInt(Managers.IntroScene.NewPlayer, 1);
        t.Host.Prefs.SetInt(RAMChecker.IsRamChecked, 1);
        if (stored is { } level)
            t.Host.Prefs.SetInt(SaveRepo.GraphicsLevel, (int)level);

        t.Host.Scenes.LoadScene(sceneName);
        t.Step(2);

        Assert.Equal(sceneName, t.Scene.Name);
        Assert.True(t.Backend.LastFrameMeshes > 0, $"{sceneName} drew no 3D stage");
        Assert.Equal(glows, t.Backend.LastFrameGlow is not null);
    }
}
