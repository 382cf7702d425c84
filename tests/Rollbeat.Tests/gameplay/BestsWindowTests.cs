using System.Globalization;
using LevelManagers;
using Rollbeat.Tests.Generator;
using Rollbeat.Tests.Window;

namespace Rollbeat.Tests.Gameplay;

/// <summary>A record set in the real window: on the victory panel, then on the menu's song card.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class BestsWindowTests(RealWindow window) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-bests-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void A_run_to_its_end_shows_its_new_best_on_the_panel_and_then_on_the_song_card()
    {
        window.SkipUnlessAvailable();
        // A level of nine seconds, so the run ends soon.
        var song = Path.Combine(_data + "-song", "clicks.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(song)!);
        File.Copy(GeneratorFixtures.Path("clicks.mp3"), song);
        var made = GameCommand.Run(_data, "generate", song, "--difficulty", "medium");
        Assert.True(made.Code == 0, made.Error);

        using var game = window.StartGame(_data, "play", "--custom", "1", "--autoplay");
        var id = window.WaitForWindow(game, 1);
        game.WaitUntil(() => game.Lines.Any(l => l.StartsWith("Run ready", StringComparison.Ordinal)), () => "the run never got ready", 120);
        // The tutorial's tap for a first-time player.
        window.X("xdotool", "key", "--window", id, "space");

        game.Locate("New Best", timeoutSeconds: 90);
        // The bot catches every beat unless the machine is too busy to give it frames: the panel, the store
        // and the card must agree on whatever share it caught.
        var stats = game.Await(() => game.ReadInterface().Elements.FirstOrDefault(e => e.Matches("Stats") && e.Text?.Contains("% CAUGHT", StringComparison.Ordinal) == true)?.Text,
            () => "the panel never showed the caught share", 20);
        var percent = int.Parse(stats[..stats.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        game.Screenshot(Path.Combine(_data, "victory.png"));
        var best = new BestsStore(new global::Platform.PrivateStorage(_data)).Get(BestsStore.CustomKey("clicks", DifficultyLevels.Medium));
        Assert.NotNull(best);
        Assert.Equal((1, percent == 100 ? 1 : 0, percent), (best.Plays, best.FullCombos, LevelBest.Percent(best.CaughtShare)));

        window.Click(game, id, "Victory Panel/Card/Menu");
        game.WaitForScene("MenuScene");
        game.WaitForText("Song Best", string.Create(CultureInfo.InvariantCulture, $"BEST {best.Score:N0} · {percent} %"));
        Assert.Equal(percent == 100, game.ReadInterface().Elements.Any(e => e.Matches("Flawless Mark")));
    }
}
