using Raylib_cs;

namespace Rollbeat.Tests.Window;

/// <summary>The interface's kept layers, drawn back into the real window, look as drawing every element does.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class InterfaceLayerWindowTests(RealWindow window) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-layers-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void AStillScreenKeptInLayersLooksAsOneDrawnElementByElement()
    {
        window.SkipUnlessAvailable();
        var (layered, shown) = Shot("1");
        var (straight, none) = Shot("0");
        Assert.True(shown > 0, "the settings screen was never drawn from a kept layer");
        Assert.Equal(0, none);

        var a = Raylib.LoadImage(layered);
        var b = Raylib.LoadImage(straight);
        try
        {
            Assert.Equal((540, 960), (a.Width, a.Height));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // Blending a layer rounds once more than blending its elements: a step or two of 255 at most.
            // A layer drawn flipped, moved or blended wrong would differ by far more, over whole panels.
            var worst = 0;
            var differing = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    var d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Abs(p.B - q.B));
                    worst = Math.Max(worst, d);
                    if (d > 0)
                        differing++;
                }
            Assert.True(worst <= 3, $"a pixel differs by {worst} ({differing} differ at all)");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    // The settings screen after two seconds of frames, and how many layers its last mapped frame showed.
    private (string Png, long Layers) Shot(string layers)
    {
        var png = Path.Combine(_data, $"settings-{layers}.png");
        var environment = new Dictionary<string, string> { ["ROLLBEAT_INTERFACE_LAYERS"] = layers };
        using var game = window.StartGame(_data, environment, "screenshot", "--scene", "SettingsScene", "--out", png, "--frames", "120",
            "--size", "540x960");
        Assert.True(game.WaitForExit(60_000), "the screenshot did not finish:\n" + game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        return (png, game.ReadInterface().Layers);
    }
}
