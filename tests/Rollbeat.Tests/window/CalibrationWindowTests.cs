using System.Diagnostics;
using System.Globalization;
using Constants;
using Platform;
using Raylib_cs;
using Rollbeat.Content;
using Rollbeat.Scenes;
using Settings;

namespace Rollbeat.Tests.Window;

/// <summary>
/// The audio offset calibration in a real window, tapped with real X key events. The taps are timed by
/// this machine, not the song, so only what holds whatever their phase is asserted: an uneven series
/// is refused, a steady one stores an offset inside the setting's range on one of its steps.
/// Pictures are kept under screenshots/calibration.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class CalibrationWindowTests(RealWindow window) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-calibration-window-").FullName;
    private readonly string _shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots", "calibration")).FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void TappingAlongStoresAnOffsetOnAStepAndAnUnevenSeriesIsRefused()
    {
        window.SkipUnlessAvailable();
        new ContentLibrary(new SongCache(new PrivateStorage(_data))).PrepareAll(null, CancellationToken.None);
        var prefs = new PreferenceStore(_data);
        prefs.SetInt("NewPlayer", 1);
        prefs.SetInt("IsRamChecked", 1);

        // The pictures are of the game's own 540 × 960 window.
        using var game = window.StartGame(_data, "--size", "540x960");
        var id = window.WaitForWindow(game, 1);
        game.WaitForScene("MenuScene", 120);
        window.Click(game, id, "Settings Button");
        game.WaitForScene("SettingsScene");
        game.WaitForText("Music Delay Value", "0 MS");
        Shot(game, "1-settings");
        window.Click(game, id, "Calibrate Button");
        game.WaitForScene("CalibrationScene");

        // Half the taps 100 ms before the beat, half 100 ms after: far too uneven to trust.
        Tap(game, id, i => i % 2 == 0 ? -0.1 : 0.1, "2-tapping");
        game.WaitForText("Result Title", "TOO UNEVEN");
        Assert.DoesNotContain(game.ReadInterface().Elements, e => e.Matches("Apply Button"));
        Shot(game, "3-too-uneven");
        window.Click(game, id, "Try Again Button");
        game.WaitUntil(() => !game.ReadInterface().Elements.Any(e => e.Matches("Result Title")), () => "the result stayed after TRY AGAIN");

        // Steady taps: whatever their phase against the clicks, they give an offset to apply. A machine
        // busy enough to scatter this test's own key presses gets two more tries.
        var refused = new List<string>();
        for (var attempt = 0; ; attempt++)
        {
            Tap(game, id, _ => 0, null);
            var shown = game.ReadInterface().Elements;
            if (shown.Any(e => e.Matches("Apply Button")))
                break;
            refused.Add(shown.FirstOrDefault(e => e.Matches("Result Line"))?.Text ?? "?");
            Assert.True(attempt < 2, "steady taps were refused every time: " + string.Join("; ", refused));
            window.Click(game, id, "Try Again Button");
            game.WaitUntil(() => !game.ReadInterface().Elements.Any(e => e.Matches("Result Title")), () => "the result stayed after TRY AGAIN");
        }
        game.Locate("Apply Button", clickable: true);
        Shot(game, "4-steady");
        var advice = game.ReadInterface().Elements.First(e => e.Matches("Result Advice")).Text ?? "";
        window.Click(game, id, "Apply Button");
        game.WaitForScene("SettingsScene");

        var stored = new PreferenceStore(_data).GetFloat(SaveRepo.MusicDelay, float.NaN);
        Assert.False(float.IsNaN(stored), "APPLY stored no offset:\n" + game.Output);
        Assert.InRange(stored, MusicDelay.Min, MusicDelay.Max);
        var ms = MusicDelay.OffsetMilliseconds(stored);
        Assert.True(ms % MusicDelay.StepMilliseconds == 0, $"{ms} ms is not on a step");
        Assert.Equal(MusicDelay.ValueForOffset(ms), stored);
        Assert.EndsWith(MusicDelay.Format(ms) + " with APPLY", advice);
        game.WaitForText("Music Delay Value", MusicDelay.Format(ms));
        Shot(game, "5-settings-applied");

        window.X("xdotool", "key", "--window", id, "Escape");
        game.WaitForScene("MenuScene");
        window.X("xdotool", "key", "--window", id, "Escape");
        game.Locate("Quit Button", clickable: true);
        window.X("xdotool", "key", "--window", id, "Return");
        Assert.True(game.WaitForExit(60_000), "Esc and Enter did not close the game:\n" + game.Output);
    }

    /// <summary>
    /// Presses Space on this machine's own 100-BPM grid, each press <paramref name="shift"/> seconds off it,
    /// until the screen shows its result; with <paramref name="shot"/>, a picture is taken mid-way.
    /// </summary>
    private void Tap(GameProcess game, string id, Func<int, double> shift, string? shot)
    {
        var clock = Stopwatch.StartNew();
        // The count-in, the taps asked for, and room for taps a busy frame loop saw late.
        var most = CalibrationScene.CountInClicks + CalibrationScene.TapsWanted + 12;
        for (var i = 0; i < most; i++)
        {
            var due = 1.0 + i * CalibrationScene.BeatSeconds + shift(i);
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            window.X("xdotool", "key", "--window", id, "space");
            if (shot is not null && i == CalibrationScene.CountInClicks + 8)
                game.Screenshot(Path.Combine(_shots, shot + ".png"));
            if (i > CalibrationScene.TapsWanted && game.ReadInterface().Elements.Any(e => e.Matches("Result Title")))
                return;
        }
        game.WaitUntil(() => game.ReadInterface().Elements.Any(e => e.Matches("Result Title")),
            () => $"no result after {most} taps; the count reads " +
                  $"\"{game.ReadInterface().Elements.FirstOrDefault(e => e.Matches("Tap Count"))?.Text}\"");
    }

    private void Shot(GameProcess game, string name)
    {
        game.WaitForFadeIn();
        var png = Path.Combine(_shots, name + ".png");
        game.Screenshot(png);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var bright = 0;
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                    if (Raylib.GetImageColor(image, x, y) is { R: > 200, G: > 200, B: > 200 })
                        bright++;
            Assert.True(bright > 50, $"{png} looks blank");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
