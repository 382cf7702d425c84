/*
 * Drives the settings and about screens headlessly through ScreenHost to check their exits: the
 * button and Escape share one path of fade, loading screen and MenuScene, with a single click
 * sound. A second test checks that the settings screen's game page link is caught in OpenedLinks
 * rather than opened.
 */
using Audio;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Settings;

public class ScreenFrameTests
{
    [Theory]
    [InlineData("SettingsScene", "Back Button", false)]
    [InlineData("SettingsScene", "Back Button", true)]
    [InlineData("AboutScene", "Home Button", false)]
    [InlineData("AboutScene", "Home Button", true)]
    public void LeavingByTheButtonOrEscFadesOutAndOpensTheMenuWithTheLoadersClickOnly(string scene, string button, bool byKey)
    {
        using var t = new ScreenHost(scene);
        // Past the fade-in, so the fade-out is seen from a clear screen.
        t.Step(40);
        var fade = t.Get<Image>("Fade");
        Assert.Equal(0f, fade.Color.A);
        if (byKey)
            t.Key(Key.Escape);
        else
            t.Click(button);
        // Ten frames land mid-transition, with the fade partly drawn and the loader active; the 60
        // frames after them let the menu scene become active.
        t.Step(10);
        Assert.True(fade.Color.A > 0f);
        Assert.True(t.Object("Loading Screen").ActiveSelf);
        // The loader's one click, nothing from the screen itself.
        Assert.Equal(1, t.Plays(SoundNames.ButtonClick));
        t.Step(60);
        Assert.Equal("MenuScene", t.Scene.Name);
    }

    [Fact]
    public void TheRateButtonClicksAndOpensTheGamesPage()
    {
        using var t = new ScreenHost(SettingsScene.Name);
        t.Click("Game Page Button");
        Assert.Equal([t.Host.Device.StorePage], t.OpenedLinks);
        Assert.Equal(DeviceInfo.DefaultStorePage, t.Host.Device.StorePage);
        Assert.Equal(1, t.Plays(SoundNames.ButtonClick));
    }
}
