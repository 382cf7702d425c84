/*
 * Checks the element map that the game reports against real pointer clicks: the pause button is
 * found by name and pressed, and the panel this opens must then make that button unclickable while
 * it is still listed.
 */
namespace Rollbeat.Tests.Window;

/// <summary>Tests find buttons by name in the real window and press them with the X pointer.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class InterfaceMapTests(RealWindow window) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-map-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void AButtonFoundByNameIsPressedByAPointerClickAndACoveredOneIsNotClickable()
    {
        window.SkipUnlessAvailable();
        using var game = window.StartGame(_data, "play", "--level", "1");
        var id = window.WaitForWindow(game, 1);
        game.WaitForScene("GameScene", 180);
        window.X("xdotool", "key", "--window", id, "space");

        var pause = window.Click(game, id, "Pause Button", 120);
        Assert.Equal("button", pause.Kind);
        var resume = game.Locate("Resume", clickable: true, 10);
        // The size floor shows that the map gives the button real bounds, not an empty rectangle.
        Assert.True(resume.Width > 100 && resume.Height > 30, resume.ToString());
        // The pause panel's backdrop now lies over the pause button.
        game.WaitUntil(() => game.ReadInterface().Elements.Any(e => e.Name == "Pause Button" && !e.Clickable),
            () => "the pause button stayed clickable under the panel");
        Assert.Contains(game.ReadInterface().Elements, e => e.Path.EndsWith("Resume/Label", StringComparison.Ordinal) && e.Text == "RESUME");

        window.Click(game, id, "Resume");
        // The click only sends input, so the panel's absence is polled for until a later reading
        // of the interface no longer lists Resume.
        game.WaitUntil(() => !game.ReadInterface().Elements.Any(e => e.Name == "Resume"), () => "the pause panel stayed");
    }
}
