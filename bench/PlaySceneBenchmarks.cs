using BenchmarkDotNet.Attributes;
using LevelManagers;
using Platform;
using Rollbeat.Gameplay;
using Rollbeat.Scenes;

namespace Rollbeat.Bench;

/// <summary>
/// One frame of a run of the play scene over a dense level (four beats a second, a fifth of them with
/// obstacles, a pick-up every ten), played by the bot. The memory column is the bytes a frame
/// allocates once the pool is filled and must read "-"; the time column bounds the simulation speed.
/// </summary>
[MemoryDiagnoser]
public class PlaySceneBenchmarks
{
    private PlayWorkload? _workload;

    [GlobalSetup]
    public void Setup() => _workload = new PlayWorkload();

    [Benchmark]
    public void Frame() => _workload!.Step();

    [GlobalCleanup]
    public void Cleanup() => _workload?.Dispose();
}

/// <summary>A headless play scene over a long dense level, warmed up and played by the bot; plays again if the level ends.</summary>
public sealed class PlayWorkload : IDisposable
{
    public const float BeatsPerSecond = 4f;
    // Long enough that a benchmark's frames are all frames of play (two hours is 432,000 frames).
    public const float SongSeconds = 7200f;

    private readonly string _directory = Directory.CreateTempSubdirectory("rollbeat-play-bench-").FullName;
    private readonly Autoplay _bot;

    public PlayWorkload(int warmUpFrames = 600)
    {
        Host = new Host(new HostOptions { Headless = true, DataDirectory = _directory });
        Host.Haptics = new QuietHaptics();
        Host.Resources.Register("Levels/1", () => DenseLevel(BeatsPerSecond, SongSeconds));
        Host.Resources.Register("Music/1_Beat_this_love", () => AudioClip.FromSamples("silence", new float[(int)(SongSeconds * 100)], 100, 1));
        Host.Prefs.SetInt("IsTutorialPassed", 1);
        Host.Scenes.Register(GameScene.Name, GameScene.Definition);
        _bot = new Autoplay(Host);
        Host.Scenes.LoadScene(GameScene.Name);
        for (var i = 0; i < warmUpFrames; i++)
            Step();
    }

    public Host Host { get; }

    public GameScene.Parts Parts => GameScene.Of(Host.Scenes.Active)!;

    public void Step()
    {
        Host.Step(RunCommands.SimulatedFrame);
        // Should a measurement outlast the level, play it again rather than time the still end panel.
        if (Host.Time.TimeScale == 0f && Parts.Victory.IsShown)
            Host.Scenes.LoadScene(GameScene.Name);
    }

    public static LevelData DenseLevel(float beatsPerSecond, float seconds)
    {
        var beats = new BeatInfo[(int)(beatsPerSecond * seconds)];
        for (var i = 0; i < beats.Length; i++)
        {
            // Roads walk 2, 3, 2, 1 so every beat asks for a move; every fifth beat brings obstacles.
            var road = (i % 4) switch { 0 => 2, 1 => 3, 2 => 2, _ => 1 };
            beats[i] = new BeatInfo(0.5f + i / beatsPerSecond, road, Colors.Color1, 0, i % 5 == 4);
        }
        return new LevelData { BeatInfos = beats };
    }

    public void Dispose()
    {
        GC.KeepAlive(_bot);
        Host.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private sealed class QuietHaptics : IHaptics
    {
        public void Initialize() { }
        public void Release() { }
        public void Vibrate() { }
        public void Play(HapticType type) { }
    }
}
