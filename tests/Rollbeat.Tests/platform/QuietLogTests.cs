using Platform;
using Rollbeat.Tests.Gameplay;
using Rollbeat.Tests.Generator;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Platform;

/// <summary>The log holds real events; the trace lines a session makes by the hundred come only with --verbose.</summary>
[Collection(PoolInstanceCollection.Name)]
public class QuietLogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShortRunLogsItsHapticsTraceOnlyWhenVerbose(bool verbose)
    {
        var lines = new List<string>();
        Log.Verbose = verbose;
        try
        {
            using var listening = Log.Listen(l =>
            {
                lock (lines)
                    lines.Add(l);
            });
            // The map's last beat only ends the level.
            using var run = new PlayScene([Beat(1f, 2), Beat(2f, 2), Beat(3f, 2), Beat(9f, 2)], random: new ScriptedRandom((1, 3, 2)), load: false);
            // The desktop's own haptics, which log what a phone would feel.
            run.Host.Haptics = new DesktopHaptics();
            run.Load();
            run.RunUntil(Arrival(3f) + 0.2f);
            Assert.Equal(3, run.Parts.Combo.Combo);
        }
        finally
        {
            Log.Verbose = false;
        }

        lock (lines)
        {
            // Other tests log at the same time: only the haptics lines tell this run's trace.
            var haptics = lines.Count(l => l == "Haptics: LightImpact");
            if (verbose)
                Assert.True(haptics >= 3, $"{haptics} haptics lines");
            else
                Assert.Equal(0, haptics);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGeneratorCommandPrintsItsTraceOnlyWithVerbose(bool verbose)
    {
        using var folder = new TemporaryFolder();
        var song = folder.Write("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        string[] args = verbose ? ["generate", song, "--difficulty", "easy", "--verbose"] : ["generate", song, "--difficulty", "easy"];
        var (code, _, error) = GameCommand.Run(Path.Combine(folder.Path, "data"), args);
        Assert.True(code == 0, error);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(verbose, lines.Any(l => l.StartsWith("Pattern: ", StringComparison.Ordinal)));
        Assert.Equal(verbose, lines.Any(l => l.StartsWith("Group size: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheGameAndItsCommandsTakeVerbose()
    {
        using var folder = new TemporaryFolder();
        var data = Path.Combine(folder.Path, "data");
        // With no display the game gets as far as opening its window: --verbose was taken.
        var (code, _, error) = GameCommand.Run(data, "--verbose");
        Assert.True(code == 1, error);
        Assert.Contains("cannot open a window", error);
        (code, _, error) = GameCommand.Run(data, "simulate", "--level", "99", "--verbose");
        Assert.Equal(2, code);
        Assert.Contains("--level must be", error);
        (code, var output, _) = GameCommand.Run(data, "--help");
        Assert.Equal(0, code);
        Assert.Contains("usage: rollbeat [--size WxH] [--verbose]", output);
    }
}
