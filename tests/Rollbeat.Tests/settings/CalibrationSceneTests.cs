using System.Numerics;
using Constants;
using Platform;
using Rollbeat.Scenes;
using Settings;

namespace Rollbeat.Tests.Settings;

/// <summary>
/// The calibration screen in the headless host, opened from the settings, with taps injected at exact
/// places of the click track: each tap lands in the frame whose start the song's clock reads as the
/// tap's moment, as the screen times them.
/// </summary>
public class CalibrationSceneTests
{
    public enum Tap
    {
        Space,
        Mouse,
        Pad,
    }

    // Median 0, and half of them within 3 ms of it: twenty taps `late` plus these have median `late`, spread 3.
    private static readonly double[] Wobble = [-10, -5, -3, -1, 0, 0, 1, 3, 5, 10, 10, 5, 3, 1, 0, 0, -1, -3, -5, -10];

    private static double Click(int counted) => CalibrationScene.FirstCountedSeconds + counted * CalibrationScene.BeatSeconds;

    private static ScreenHost OpenFromSettings(Action<PreferenceStore>? prefs = null)
    {
        var t = new ScreenHost(SettingsScene.Name, prefs);
        t.Click("Calibrate Button");
        t.Host.RunUntilScene(CalibrationScene.Name);
        // Its first frame starts the clicks.
        t.Step();
        return t;
    }

    private static AudioSource Clicks(ScreenHost t) => t.Get<AudioSource>("Click Track");

    /// <summary>Runs frames until the click track stands at <paramref name="songSeconds"/>, the last one pressing <paramref name="tap"/>.</summary>
    private static void TapAt(ScreenHost t, double songSeconds, Tap tap)
    {
        var clicks = Clicks(t);
        while (clicks.Position + ScreenHost.Frame < songSeconds)
            t.Step();
        var remaining = songSeconds - clicks.Position;
        Assert.True(remaining >= 0, $"the song was already at {clicks.Position} s before the tap at {songSeconds} s");
        var input = t.Backend.NextInput;
        switch (tap)
        {
            case Tap.Space:
                input.KeysPressed[(int)Key.Space] = true;
                break;
            case Tap.Mouse:
                // Low on the screen, where no button is.
                input.PointerPosition = new Vector2(270f, 860f);
                input.PointerDown = true;
                break;
            default:
                input.PadConnected = true;
                input.PadButtonsDown[(int)PadButton.A] = true;
                break;
        }
        var ui = t.Find<CalibrationUI>();
        var before = ui.Taps.Length;
        t.Host.Step((float)remaining);
        // A tap that counts is timed by the song's clock in the frame that read it.
        if (ui.Taps.Length > before)
            Assert.Equal(songSeconds, ui.Taps[^1], 6);
        input.PointerDown = false;
        input.PadButtonsDown[(int)PadButton.A] = false;
        t.Step();
    }

    private static void TapTwenty(ScreenHost t, Func<int, double> lateMs, Func<int, Tap> kind)
    {
        for (var i = 0; i < CalibrationScene.TapsWanted; i++)
            TapAt(t, Click(i) + lateMs(i) / 1000, kind(i));
    }

    private static string Shown(ScreenHost t, string name) => t.Get<Text>(name).Value;

    [Theory]
    // How late the player taps (ms) and with what → the offset APPLY stores.
    [InlineData(45, Tap.Space, -45)]
    [InlineData(-18, Tap.Mouse, 20)]
    [InlineData(122, Tap.Pad, -120)]
    public void TwentyTapsAreMeasuredOnTheSongsClockAndApplyStoresTheOppositeOffset(double lateMs, Tap kind, int offsetMs)
    {
        using var t = OpenFromSettings();
        Assert.Equal("0 / 20", Shown(t, "Tap Count"));

        // Taps in the count-in set the player's beat and do not count.
        TapAt(t, CalibrationScene.FirstClickSeconds + CalibrationScene.BeatSeconds, kind);
        TapAt(t, CalibrationScene.FirstClickSeconds + 2 * CalibrationScene.BeatSeconds, kind);
        Assert.Equal("0 / 20", Shown(t, "Tap Count"));
        Assert.Equal("3", Shown(t, "Status"));

        TapTwenty(t, i => lateMs + Wobble[i], _ => kind);
        var ui = t.Find<CalibrationUI>();
        Assert.True(ui.IsResultShown);
        Assert.Equal(CalibrationVerdict.Steady, ui.Result.Verdict);
        Assert.Equal(lateMs, ui.Result.MedianMilliseconds, 3);
        Assert.False(Clicks(t).IsPlaying);
        var late = (int)Math.Abs(lateMs);
        Assert.Equal($"{late} MS {(lateMs > 0 ? "LATE" : "EARLY")}", Shown(t, "Result Title"));
        Assert.Equal("Median of 20 taps · spread ±3 ms", Shown(t, "Result Line"));
        Assert.Equal("Spread: half of your taps fell within 3 ms of the median.", Shown(t, "Result Note"));
        Assert.Equal($"Audio offset 0 MS now, {MusicDelay.Format(offsetMs)} with APPLY", Shown(t, "Result Advice"));
        Assert.True(t.Object("Apply Button").ActiveInHierarchy);
        Assert.Equal(Widgets.Secondary.Face.Top, t.Get<Image>("Try Again Button").Color);
        Assert.True(float.IsNaN(t.Prefs.GetFloat(SaveRepo.MusicDelay, float.NaN)), "the offset was stored before APPLY");

        // One tap too many (a pad's A is Enter) does not answer the result at once.
        t.Key(Key.Enter);
        Assert.True(ui.IsResultShown);
        t.Step(60);
        if (kind == Tap.Mouse)
            t.Click("Apply Button");
        else
            t.Key(Key.Enter);
        t.Host.RunUntilScene(SettingsScene.Name);
        t.Step(2);
        Assert.Equal(MusicDelay.ValueForOffset(offsetMs), t.Prefs.GetFloat(SaveRepo.MusicDelay, float.NaN));
        Assert.Equal(MusicDelay.Format(offsetMs), Shown(t, "Music Delay Value"));
        Assert.Equal(MusicDelay.ValueForOffset(offsetMs), t.Get<Slider>("Music Delay Slider").Value);
    }

    [Fact]
    public void AWideSpreadAsksToTryAgainAndBackLeavesTheOffsetAlone()
    {
        using var t = OpenFromSettings(p => p.SetFloat(SaveRepo.MusicDelay, 0.232f));
        TapTwenty(t, i => 30 + (i % 2 == 0 ? 60 : -60), i => (Tap)(i % 3));
        var ui = t.Find<CalibrationUI>();
        Assert.Equal(CalibrationVerdict.TooUneven, ui.Result.Verdict);
        Assert.Equal("TOO UNEVEN", Shown(t, "Result Title"));
        Assert.Equal("Median of 20 taps · spread ±60 ms", Shown(t, "Result Line"));
        Assert.Equal("Spread: half of your taps fell within 60 ms of the median.", Shown(t, "Result Note"));
        Assert.Equal("Steady is 30 ms or less: tap evenly and try again.", Shown(t, "Result Advice"));
        Assert.False(t.Object("Apply Button").ActiveInHierarchy);
        Assert.True(t.Object("Try Again Button").ActiveInHierarchy);
        // Without APPLY, TRY AGAIN is the main action and the card is one button shorter.
        var tryAgain = t.Get<Image>("Try Again Button");
        Assert.Equal((Widgets.Primary.Face.Top, Widgets.Primary.Face.Bottom), (tryAgain.Color, tryAgain.BottomColor));
        // 505 for three buttons, less one button's step of 84.
        Assert.Equal(421f, t.Get<RectTransform>("Card").SizeDelta.Y);

        // TRY AGAIN starts over: the clicks from the top, no taps.
        t.Step(60);
        t.Click("Try Again Button");
        Assert.False(ui.IsResultShown);
        Assert.False(t.Object("Result Panel").ActiveSelf);
        Assert.True(Clicks(t).IsPlaying);
        Assert.True(Clicks(t).Position < 0.1, $"the clicks went on at {Clicks(t).Position} s");
        Assert.Equal("0 / 20", Shown(t, "Tap Count"));
        Assert.Equal("LISTEN", Shown(t, "Status"));
        TapAt(t, Click(0) + 0.02, Tap.Space);
        Assert.Equal("1 / 20", Shown(t, "Tap Count"));

        // A pad's B goes back without a result: the stored offset is as it was.
        t.Host.PressPad(PadButton.B);
        t.Host.RunUntilScene(SettingsScene.Name);
        t.Step(2);
        Assert.Equal(0.232f, t.Prefs.GetFloat(SaveRepo.MusicDelay, float.NaN));
        Assert.Equal("+20 MS", Shown(t, "Music Delay Value"));
    }

    [Fact]
    public void TappingAllocatesNothing()
    {
        using var t = OpenFromSettings();
        // Warmed up: the count-in's numbers and a first counted tap shown.
        TapAt(t, Click(0), Tap.Space);
        var clicks = Clicks(t);
        var input = t.Backend.NextInput;
        long allocated = 0;
        void Frame(float seconds)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Host.Step(seconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        for (var i = 1; i < 12; i++)
        {
            var at = Click(i) + 0.01;
            while (clicks.Position + ScreenHost.Frame < at)
                Frame(ScreenHost.Frame);
            input.KeysPressed[(int)Key.Space] = true;
            Frame((float)(at - clicks.Position));
        }
        Assert.Equal(0, allocated);
        Assert.Equal("12 / 20", Shown(t, "Tap Count"));
    }

    [Theory]
    // The sound switch and the music volume → what the screen says of the clicks (they play as music).
    [InlineData(1, 100, "")]
    [InlineData(1, 5, "")]
    [InlineData(0, 100, "The sound is off in the settings: the clicks are silent.")]
    [InlineData(1, 0, "The music volume is 0 %: the clicks are silent.")]
    public void ThePlayerIsToldWhenTheClicksCannotBeHeard(int sounds, int musicVolume, string note)
    {
        using var t = OpenFromSettings(p =>
        {
            p.SetInt(SaveRepo.Sounds, sounds);
            p.SetInt(MixerVolumes.MusicVolumeKey, musicVolume);
        });
        Assert.Equal(note, Shown(t, "Sound Note"));
        Assert.Same(MixerVolumes.Music(t.Host.Mixer), Clicks(t).OutputAudioMixerGroup);
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("Back button")]
    public void WhenTheClicksRunOutAFewTapsGiveNoOffset(string leave)
    {
        using var t = OpenFromSettings();
        for (var i = 0; i < 5; i++)
            TapAt(t, Click(i) + 0.03, Tap.Space);
        var ui = t.Find<CalibrationUI>();
        var last = Click(CalibrationScene.CountedClicks - 1);
        while (!ui.IsResultShown && Clicks(t).Position <= last + 2)
            t.Step();
        Assert.True(ui.IsResultShown, "no result after the last click");
        Assert.Equal("TOO FEW TAPS", Shown(t, "Result Title"));
        Assert.Equal("5 of 5 taps landed on a click of their own", Shown(t, "Result Line"));
        Assert.Equal("At least 12 are needed for a measure.", Shown(t, "Result Note"));
        Assert.False(t.Object("Apply Button").ActiveInHierarchy);
        Assert.True(t.Object("Result Back Button").ActiveInHierarchy);

        t.Step(60);
        if (leave == "Esc")
            t.Key(Key.Escape);
        else
            t.Click("Result Back Button");
        t.Host.RunUntilScene(SettingsScene.Name);
        Assert.True(float.IsNaN(t.Prefs.GetFloat(SaveRepo.MusicDelay, float.NaN)));
    }
}
