using Constants;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Settings;

public class SliderTests
{
    [Theory]
    // Slider, its key, default, range and step, the label for the default and for each end.
    [InlineData("Music Delay", SaveRepo.MusicDelay, 0.23f, 0.2f, 0.26f, 0.0005f, "0 MS", "-300 MS", "+300 MS")]
    [InlineData("Sensitivity", SaveRepo.Sensitivity, 1f, 0.5f, 2.5f, 0.05f, "×1.00", "×0.50", "×2.50")]
    public void ASliderShowsItsDefaultWritesNothingUntilDraggedThenStoresEveryStep(string name, string key, float defaultValue,
        float min, float max, float step, string defaultLabel, string minLabel, string maxLabel)
    {
        using var t = new ScreenHost(SettingsScene.Name);
        var slider = t.Get<Slider>(name + " Slider");
        var label = t.Get<Text>(name + " Value");
        Assert.Equal(defaultValue, slider.Value);
        Assert.Equal(defaultLabel, label.Value);
        Assert.True(float.IsNaN(t.Prefs.GetFloat(key, float.NaN)), "opening the screen wrote the setting");

        // One window pixel a frame from the left end to the right: every step of the way is written
        // the frame it is reached, in order, and the label follows.
        var written = new List<float>();
        var width = t.Get<RectTransform>(name + " Slider").ScreenRect.Width;
        t.Drag(name + " Slider", 0f, 1f, (int)width, () =>
        {
            var stored = t.Prefs.GetFloat(key, float.NaN);
            Assert.Equal(slider.Value, stored);
            if (written.Count == 0 || written[^1] != stored)
                written.Add(stored);
        });
        var steps = (int)MathF.Round((max - min) / step);
        Assert.Equal(steps + 1, written.Count);
        for (var i = 0; i <= steps; i++)
            Assert.Equal(min + i * step, written[i], 4);
        Assert.Equal(maxLabel, label.Value);

        // Back to the left end in one move; leaving and coming back shows the last value.
        t.Drag(name + " Slider", 0.98f, 0f, 1);
        Assert.Equal(minLabel, label.Value);
        t.Host.Scenes.LoadScene(SettingsScene.Name);
        t.Step(2);
        Assert.Equal(min, t.Get<Slider>(name + " Slider").Value, 4);
        Assert.Equal(minLabel, t.Get<Text>(name + " Value").Value);
    }

    [Theory]
    // Stored value → the offset the player reads beside the slider.
    [InlineData(0.23f, "0 MS")]
    [InlineData(0.232f, "+20 MS")]
    [InlineData(0.2255f, "-45 MS")]
    [InlineData(0.5f, "+2700 MS")]
    public void TheMusicDelayShowsItsOffsetFromTheTrackInMilliseconds(float stored, string shown)
    {
        using var t = new ScreenHost(SettingsScene.Name, p => p.SetFloat(SaveRepo.MusicDelay, stored));
        Assert.Equal(shown, t.Get<Text>("Music Delay Value").Value);
        // A value beyond the slider's end is shown as it is and kept until the player moves the slider.
        Assert.Equal(stored, t.Prefs.GetFloat(SaveRepo.MusicDelay, float.NaN));
    }
}
