/*
 * Checks the settings screen's sound and vibration switches, graphics selector and frame-rate
 * counter against the stored preferences. Each test builds its own ScreenHost, which applies the
 * preference callback before it loads the scene and then steps two frames, so the first assertions
 * see the screen as opened from those values. Input then goes through simulated clicks and holds,
 * and the results are read back from labels, colours, preferences, the listener volume and the
 * list of sounds started.
 */
using Audio;
using Constants;
using Platform;
using Rollbeat.Scenes;
using Utils;

namespace Rollbeat.Tests.Settings;

public class SwitchTests
{
    private static readonly Color Dimmed = new Color32(150, 150, 150, 255).ToColor();

    /// <summary>
    /// The lit button must be white and the other dimmed, in both the image and its child named
    /// "Label", so a switch that recolours only one of the two fails. Swapping the arguments checks
    /// the opposite state.
    /// </summary>
    private static void AssertLit(ScreenHost t, string on, string off)
    {
        Assert.Equal(Color.White, t.Get<Image>(on).Color);
        Assert.Equal(Color.White, t.Object(on).Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Color);
        Assert.Equal(Dimmed, t.Get<Image>(off).Color);
        Assert.Equal(Dimmed, t.Object(off).Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void SwitchingSoundOffIsSilentAndSwitchingItOnIsHeard()
    {
        using var t = new ScreenHost(SettingsScene.Name);
        AssertLit(t, "Sound On", "Sound Off");
        Assert.Equal(1f, t.Host.Audio.MasterVolume);

        t.Click("Sound Off");
        // The fallback of -1 is neither stored choice, so a switch that wrote nothing cannot pass
        // for one that stored 0.
        Assert.Equal(0, t.Prefs.GetInt(SaveRepo.Sounds, -1));
        Assert.Equal(0f, t.Host.Audio.MasterVolume);
        // ScreenHost notes the listener volume at the moment a sound starts, so 0 here means the
        // volume was cut before the click played. Switching on expects 1 by the same rule: the new
        // volume comes first, then the click.
        Assert.Equal((nameof(SoundNames.ButtonClick), 0f), t.Played[^1]);
        AssertLit(t, "Sound Off", "Sound On");

        t.Click("Sound On");
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.Sounds, -1));
        Assert.Equal(1f, t.Host.Audio.MasterVolume);
        Assert.Equal((nameof(SoundNames.ButtonClick), 1f), t.Played[^1]);
        AssertLit(t, "Sound On", "Sound Off");
    }

    [Theory]
    // Stored "Sounds" → the button lit and the listener volume the screen applies; only 1 is on.
    [InlineData(null, "Sound On", 1f)]
    [InlineData(0, "Sound Off", 0f)]
    [InlineData(2, "Sound Off", 0f)]
    public void TheSoundSwitchShowsAndAppliesTheStoredChoice(int? stored, string lit, float volume)
    {
        using var t = new ScreenHost(SettingsScene.Name, p =>
        {
            // With null nothing is written, which tests a key that is absent rather than one
            // holding a default.
            if (stored is { } s)
                p.SetInt(SaveRepo.Sounds, s);
        });
        AssertLit(t, lit, lit == "Sound On" ? "Sound Off" : "Sound On");
        Assert.Equal(volume, t.Host.Audio.MasterVolume);
    }

    [Fact]
    public void TheVibrationSwitchStoresTheChoiceAndClicksEitherWay()
    {
        using var t = new ScreenHost(SettingsScene.Name, p => p.SetInt(SaveRepo.Vibration, 0));
        AssertLit(t, "Vibration Off", "Vibration On");
        // Clicks are counted from here, so the two presses below must add exactly two, whatever
        // played while the screen opened.
        var clicks = t.Plays(SoundNames.ButtonClick);

        t.Click("Vibration On");
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.Vibration, -1));
        AssertLit(t, "Vibration On", "Vibration Off");
        t.Click("Vibration Off");
        Assert.Equal(0, t.Prefs.GetInt(SaveRepo.Vibration, -1));
        AssertLit(t, "Vibration Off", "Vibration On");
        Assert.Equal(clicks + 2, t.Plays(SoundNames.ButtonClick));
        // Vibration has nothing to do with the volume.
        Assert.Equal(1f, t.Host.Audio.MasterVolume);
    }

    [Theory]
    // Stored level (none, or one no level has) → shown on opening; arrow → shown and stored after it.
    [InlineData(null, "ULTRA", "Graphics Right", "LOW", 0)]
    [InlineData(0, "LOW", "Graphics Left", "ULTRA", 3)]
    [InlineData(1, "MEDIUM", "Graphics Right", "HIGH", 2)]
    [InlineData(2, "HIGH", "Graphics Left", "MEDIUM", 1)]
    [InlineData(3, "ULTRA", "Graphics Left", "HIGH", 2)]
    [InlineData(7, "HIGH", "Graphics Right", "ULTRA", 3)]
    [InlineData(-1, "HIGH", "Graphics Left", "MEDIUM", 1)]
    public void TheGraphicsSelectorWrapsBothWaysAndStoresItsLevel(int? stored, string opened, string arrow, string shown, int level)
    {
        using var t = new ScreenHost(SettingsScene.Name, p =>
        {
            if (stored is { } s)
                p.SetInt(SaveRepo.GraphicsLevel, s);
        });
        var text = t.Get<Text>("Graphics Level");
        // For a stored 7 or -1 the screen shows HIGH, and the check below expects 2 in the
        // preferences: the invalid number is replaced on opening, before any arrow is pressed. The
        // fallback of -9 matches no level.
        Assert.Equal(opened, text.Value);
        // Opening the screen stores the level it shows.
        Assert.Equal((int)Enum.Parse<global::Settings.GraphicsLevel>(opened, ignoreCase: true),
            t.Prefs.GetInt(SaveRepo.GraphicsLevel, -9));

        var clicks = t.Plays(SoundNames.ButtonClick);
        t.Click(arrow);
        Assert.Equal(shown, text.Value);
        Assert.Equal(level, t.Prefs.GetInt(SaveRepo.GraphicsLevel, -9));
        Assert.Equal(clicks + 1, t.Plays(SoundNames.ButtonClick));
    }

    /// <summary>
    /// Starting from MEDIUM (1), four presses to the right pass 2, 3, 0 and 1, and four to the left
    /// pass 0, 3, 2 and 1, so both directions cross the wrap between LOW and ULTRA.
    /// </summary>
    [Fact]
    public void FourArrowPressesEachWayComeBackToTheSameLevel()
    {
        using var t = new ScreenHost(SettingsScene.Name, p => p.SetInt(SaveRepo.GraphicsLevel, 1));
        var text = t.Get<Text>("Graphics Level");
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            t.Click("Graphics Right");
            seen.Add(text.Value);
        }
        Assert.Equal(["HIGH", "ULTRA", "LOW", "MEDIUM"], seen);
        seen.Clear();
        for (var i = 0; i < 4; i++)
        {
            t.Click("Graphics Left");
            seen.Add(text.Value);
        }
        Assert.Equal(["LOW", "ULTRA", "HIGH", "MEDIUM"], seen);
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.GraphicsLevel, -9));
    }

    [Fact]
    public void HoldingTheTitleInShortPressesTogglesTheCounterOnceTheFixedStepsPassSeven()
    {
        using var t = new ScreenHost(SettingsScene.Name);
        Assert.Equal(0.02f, t.Host.Time.FixedDeltaTime);
        // 7.0 of fixed steps is 350 frames held; frames of 1/60 s would need 420 if the frame time counted.
        void Held(int frames)
        {
            // Splits the hold into presses of at most 50 frames, so 340 becomes six of 50 and one
            // of 40. Hold adds a released frame after each press, so the count has to survive
            // letting go.
            for (var done = 0; done < frames; done += 50)
                t.Hold("FPS Switch", Math.Min(50, frames - done));
        }

        // 340 held frames make 340 × 0.02 = 6.8, just short of 7; the 20 after them bring it to
        // 7.2 and toggle the counter. By frame time, 360 frames would be only 6 seconds.
        Held(340);
        Assert.Equal(-1, t.Prefs.GetInt(SaveRepo.FPS_Text, -1));
        Assert.Equal(0, t.Plays(SoundNames.RewardSound));
        Held(20);
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.FPS_Text, -1));
        Assert.Equal(1, t.Plays(SoundNames.RewardSound));

        // The count starts again from nothing after a toggle.
        Held(340);
        // Had the earlier total been kept, these 340 frames would already have toggled the counter
        // back to 0.
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.FPS_Text, -1));
        Held(20);
        Assert.Equal(0, t.Prefs.GetInt(SaveRepo.FPS_Text, -1));
        Assert.Equal(2, t.Plays(SoundNames.RewardSound));
    }

    [Theory]
    // Stored "FPS_Text" → whether the counter shows; either way the game aims at 75 frames without vsync.
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void TheFrameRateCounterIsOffUnlessSwitchedOn(int? stored, bool shown)
    {
        using var t = new ScreenHost(SettingsScene.Name, p =>
        {
            if (stored is { } s)
                p.SetInt(SaveRepo.FPS_Text, s);
        });
        // The counter component and its text sit on the same object, and both must be enabled or
        // disabled together.
        var counter = t.Get<global::Settings.FPS>("FPS");
        var text = t.Get<Text>("FPS");
        Assert.Equal(75, t.Backend.TargetFrameRate);
        Assert.False(t.Backend.VSync);
        Assert.Equal(shown, counter.Enabled);
        Assert.Equal(shown, text.Enabled);

        // Gives the smoothed reading time to settle near the simulated 60 frames a second; a
        // disabled counter must leave its text empty throughout.
        t.Step(200);
        if (shown)
            Assert.InRange(int.Parse(text.Value, System.Globalization.CultureInfo.InvariantCulture), 60, 61);
        else
            Assert.Equal("", text.Value);
    }

    [Fact]
    public void TheCounterReadsHighOnItsFirstFramesSettlesAndStandsStillInAPause()
    {
        using var t = new ScreenHost(SettingsScene.Name, p => p.SetInt(SaveRepo.FPS_Text, 1));
        // Two frames in, the smoothed frame time is a fifth of the true one.
        var text = t.Get<Text>("FPS");
        // A fifth of 1/60 s is 1/300 s, which reads as about 300, hence the bound of 250.
        Assert.True(int.Parse(text.Value, System.Globalization.CultureInfo.InvariantCulture) > 250, text.Value);
        t.Step(100);
        var settled = text.Value;
        Assert.InRange(int.Parse(settled, System.Globalization.CultureInfo.InvariantCulture), 60, 61);

        // The frames in the pause last 1/20 s instead of 1/60 s, so a counter that still measured
        // them would sink towards 20. Host.Step is called directly because the fixture's own Step
        // has a fixed frame length.
        t.Host.Time.TimeScale = 0f;
        for (var i = 0; i < 30; i++)
            t.Host.Step(1f / 20f);
        Assert.Equal(settled, text.Value);
    }
}
