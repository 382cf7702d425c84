using System.Globalization;
using Constants;
using Platform;
using Raylib_cs;
using Rollbeat.Content;

namespace Rollbeat.Tests.Window;

/// <summary>
/// The settings and credits screens played with a real X pointer, and the menu, a run and the settings
/// in a window resized to a wide desktop shape. Pictures are kept under screenshots/settings.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class SettingsWindowTests(RealWindow window) : IDisposable
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-settings-window-").FullName;
    private readonly string _shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots", "settings")).FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // The songs already in the cache, as on every start but the first, and the first start handled.
    private void Prepare()
    {
        new ContentLibrary(new SongCache(new PrivateStorage(_data))).PrepareAll(null, CancellationToken.None);
        var prefs = new PreferenceStore(_data);
        prefs.SetInt("NewPlayer", 1);
        prefs.SetInt("IsRamChecked", 1);
        prefs.SetInt("IsTutorialPassed", 1);
        prefs.SetInt(SaveRepo.MoneyAmount, 777);
    }

    [SkippableFact]
    public void EverySettingAnswersTheRealPointerAndTheResetShowsTheDefaults()
    {
        window.SkipUnlessAvailable();
        Prepare();
        // The pictures below are of the game's own 540 × 960 window.
        using var game = window.StartGame(_data, "--size", "540x960");
        var id = window.WaitForWindow(game, 1);
        game.WaitForScene("MenuScene", 120);
        window.Click(game, id, "Settings Button");
        game.WaitForScene("SettingsScene");
        game.WaitForText("Graphics Level", "ULTRA");

        // Each slider dragged along its track: the label follows and the store holds where it stopped.
        Drag(game, id, "Music Delay Slider", 0.5f, 0.9f);
        var delay = Stored(p => p.GetFloat(SaveRepo.MusicDelay, float.NaN));
        Assert.InRange(delay, 0.2525f, 0.2555f);
        game.WaitForText("Music Delay Value", "+" + MathF.Round((delay - 0.23f) * 10_000f).ToString(Invariant) + " MS");
        Drag(game, id, "Sensitivity Slider", 0.25f, 0.05f);
        var sensitivity = Stored(p => p.GetFloat(SaveRepo.Sensitivity, float.NaN));
        Assert.InRange(sensitivity, 0.55f, 0.65f);
        game.WaitForText("Sensitivity Value", "×" + sensitivity.ToString("0.00", Invariant));

        // Each switch both ways, and the graphics level round from Ultra to Low and back to Medium.
        window.Click(game, id, "Sound Off");
        WaitForStored(p => p.GetInt(SaveRepo.Sounds, -1) == 0, "sound off");
        window.Click(game, id, "Sound On");
        WaitForStored(p => p.GetInt(SaveRepo.Sounds, -1) == 1, "sound on");
        window.Click(game, id, "Sound Off");
        window.Click(game, id, "Vibration Off");
        WaitForStored(p => p.GetInt(SaveRepo.Sounds, -1) == 0 && p.GetInt(SaveRepo.Vibration, -1) == 0, "sound and vibration off");
        window.Click(game, id, "Vibration On");
        WaitForStored(p => p.GetInt(SaveRepo.Vibration, -1) == 1, "vibration on");
        window.Click(game, id, "Vibration Off");
        foreach (var (arrow, shown) in new[]
                 {
                     ("Graphics Right", "LOW"), ("Graphics Right", "MEDIUM"), ("Graphics Left", "LOW"), ("Graphics Left", "ULTRA"),
                     ("Graphics Left", "HIGH"),
                 })
        {
            window.Click(game, id, arrow);
            game.WaitForText("Graphics Level", shown);
        }
        WaitForStored(p => p.GetInt(SaveRepo.GraphicsLevel, -1) == 2 && p.GetInt(SaveRepo.Vibration, -1) == 0, "high, vibration off");
        Shot(game, "1-settings-changed", 540, 960);

        // Asked, confirmed: every control shows its default at once, and only the settings went.
        window.Click(game, id, "Reset Button");
        game.Locate("Reset Panel/Card/Reset Confirm", clickable: true);
        Shot(game, "2-reset-question", 540, 960);
        window.Click(game, id, "Reset Panel/Card/Reset Confirm");
        game.WaitForText("Graphics Level", "ULTRA");
        game.WaitForText("Music Delay Value", "0 MS");
        game.WaitForText("Sensitivity Value", "×1.00");
        Assert.False(game.ReadInterface().Elements.Any(e => e.Matches("Reset Confirm")), "the question stayed open");
        WaitForStored(p => p.GetInt(SaveRepo.Sounds, 1) == 1 && p.GetInt(SaveRepo.Vibration, 1) == 1 &&
                           p.GetFloat(SaveRepo.MusicDelay, 0.23f) == 0.23f && p.GetFloat(SaveRepo.Sensitivity, 1f) == 1f &&
                           p.GetInt(SaveRepo.GraphicsLevel, 3) == 3, "the defaults");
        Assert.Equal(777, Stored(p => p.GetInt(SaveRepo.MoneyAmount)));
        Shot(game, "3-settings-reset", 540, 960);

        // The credits and home again.
        window.Click(game, id, "Back Button");
        game.WaitForScene("MenuScene");
        window.Click(game, id, "Credits Button");
        game.WaitForScene("AboutScene");
        game.WaitForText("Track Name", "Neon Heartbeat — Rollbeat Studio");
        Shot(game, "4-credits", 540, 960);
        window.Click(game, id, "Home Button");
        game.WaitForScene("MenuScene");
        window.X("xdotool", "key", "--window", id, "Escape");
        game.Locate("Quit Button", clickable: true);
        window.X("xdotool", "key", "--window", id, "Return");
        Assert.True(game.WaitForExit(60_000), "Esc and Enter did not close the game:\n" + game.Output);
    }

    [SkippableFact]
    public void AWindowResizedToAWideShapeShowsTheMenuTheSettingsAndARunWhole()
    {
        window.SkipUnlessAvailable();
        Prepare();
        using (var game = window.StartGame(_data))
        {
            var id = window.WaitForWindow(game, 1);
            game.WaitForScene("MenuScene", 120);
            window.X("xdotool", "windowsize", id, "1600", "900");
            game.WaitUntil(() => window.X("xdotool", "getwindowgeometry", id).Contains("Geometry: 1600x900"), () => "the window kept its size");
            // The map is written a few times a second: wait for one laid out in the new shape.
            game.WaitUntil(() => game.Locate("Play Button").X > 540f, () => "the menu was not laid out again");
            AllInside(game, 1600, 900);
            Shot(game, "5-menu-wide", 1600, 900);

            window.Click(game, id, "Settings Button");
            game.WaitForScene("SettingsScene");
            game.WaitForText("Graphics Level", "ULTRA");
            AllInside(game, 1600, 900);
            Shot(game, "6-settings-wide", 1600, 900);
            window.X("xdotool", "key", "--window", id, "Escape");
            game.WaitForScene("MenuScene");
            window.X("xdotool", "key", "--window", id, "Escape");
            game.Locate("Quit Button", clickable: true);
            window.X("xdotool", "key", "--window", id, "Return");
            Assert.True(game.WaitForExit(60_000), "Esc and Enter did not close the game:\n" + game.Output);
        }

        // A run in a wide window, once beats are on the track.
        var png = Path.Combine(_shots, "7-run-wide.png");
        using (var run = window.StartGame(_data, "play", "--level", "2", "--autoplay", "--screenshot", png, "--at", "20", "--size", "1600x900"))
        {
            Assert.True(run.WaitForExit(180_000), "the run's screenshot did not finish:\n" + run.Output);
            Assert.True(run.ExitCode == 0, run.Output);
            AllInside(run, 1600, 900);
            Assert.Contains(run.ReadInterface().Elements, e => e.Matches("HUD/Score") && e.Text is { Length: > 0 } score && score != "0");
        }
        CheckPicture(png, 1600, 900);
    }

    /// <summary>Presses the slider at one fraction of its width, moves to another in small steps and lets go.</summary>
    private void Drag(GameProcess game, string id, string slider, float from, float to)
    {
        var e = game.Locate(slider, clickable: true);
        var y = (int)MathF.Round(e.Y + e.Height / 2f);
        int X(float f) => (int)MathF.Round(e.X + e.Width * f);
        window.PointerTo(game, id, X(from), y);
        window.PointerDown(game);
        for (var i = 1; i <= 8; i++)
            window.PointerTo(game, id, X(from + (to - from) * i / 8f), y);
        window.PointerUp(game);
    }

    private T Stored<T>(Func<PreferenceStore, T> read) => read(new PreferenceStore(_data));

    private void WaitForStored(Func<PreferenceStore, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Stored(condition))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the store never held {what}");
            Thread.Sleep(100);
        }
    }

    // Every element the map lists lies inside the window: nothing is cut off at any edge.
    private static void AllInside(GameProcess game, int width, int height)
    {
        var (scene, elements) = (game.ReadInterface().Scene, game.ReadInterface().Elements);
        Assert.NotEmpty(elements);
        var outside = elements.Where(e => e.Kind is "button" or "slider" or "text" &&
                                          (e.X < -1f || e.Y < -1f || e.X + e.Width > width + 1f || e.Y + e.Height > height + 1f)).ToList();
        Assert.True(outside.Count == 0, $"{scene} at {width}x{height} cuts off:\n" + string.Join("\n", outside));
    }

    private void Shot(GameProcess game, string name, int width, int height)
    {
        game.WaitForFadeIn();
        var png = Path.Combine(_shots, name + ".png");
        game.Screenshot(png);
        CheckPicture(png, width, height);
    }

    // The picture has the window's size and is not blank: the interface's white letters show.
    private static void CheckPicture(string png, int width, int height)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            var bright = 0;
            for (var y = 0; y < height; y += 2)
                for (var x = 0; x < width; x += 2)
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
