/*
 * Checks when the song starts, which clip a level plays and how a pause holds it, in a play scene
 * that PlayScene steps one frame at a time. Each test builds its own run, waits for a condition
 * with RunUntil and compares readings of run.Clock, which counts real seconds even while game time
 * stands still. An event is only seen at a frame's end, so times are checked within a few frames.
 */
using Constants;
using LevelManagers;
using Platform;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

[Collection(PoolInstanceCollection.Name)]
public class MusicTests
{
    [Theory]
    [InlineData(0.23f, 2.3f)]
    [InlineData(0.3f, 3.0f)]
    [InlineData(0f, 0f)]
    public void TheSongStartsTheStoredDelayTimesTenAfterTheRun(float setting, float delay)
    {
        using var run = new PlayScene([Beat(20f, 2)], p => p.SetFloat(SaveRepo.MusicDelay, setting));
        Assert.True(run.RunUntil(() => run.Parts.Spawner.Enabled, 1f));
        var started = run.Clock;
        Assert.Equal(delay, run.Parts.Audio.Delay, 4);
        Assert.True(run.RunUntil(() => run.Parts.Melody.IsPlaying, delay + 0.5f));
        // The upper bound allows two and a half frames, about 0.04 s; the lower one allows only
        // rounding.
        Assert.InRange(run.Clock - started, delay - 0.001, delay + 2.5 * Frame);
    }

    [Theory]
    [InlineData(0, "Music/1_Beat_this_love")]
    [InlineData(9, "Music/10_Sweet_dreams")]
    public void BuiltInLevelNPlaysItsOwnSong(int level, string path)
    {
        // Loading waits until the clip, the map and the chosen level are in place. Stored levels
        // count from 0 and map names from 1, so level 9 reads Levels/10.
        using var run = new PlayScene([], load: false);
        run.Host.Resources.Register($"Levels/{level + 1}", () => new LevelData { BeatInfos = [Beat(30f, 2)] });
        run.Host.Resources.Register(path, () => AudioClip.FromSamples(path, new float[5000], 1000, 1));
        run.Prefs.SetInt(SaveRepo.MelodyNumber, level);
        run.Load();
        run.Run(3.5f);
        Assert.Equal(path, run.Parts.Melody.Clip!.Name);
        Assert.True(run.Parts.Melody.IsPlaying);
    }

    [Fact]
    public void APauseHoldsTheSongAndTheBarWhereTheyWereAndTheBarEndsTheDelayAndTheStartBeforeTheSong()
    {
        using var run = new PlayScene([Beat(30f, 2)], songSeconds: 10f);
        var bar = run.Parts.Ui.ProgressBar;
        run.RunUntil(5f);
        run.TapKey(Key.Escape);
        run.Step();
        var song = run.Parts.Melody.PlaybackTime;
        var filled = bar.Value;
        run.Run(10f);
        Assert.Equal(song, run.Parts.Melody.PlaybackTime);
        Assert.Equal(filled, bar.Value);

        run.Click(run.Parts.Ui.PauseResume);
        Assert.True(run.RunUntil(() => run.TimeScale == 1f, 4f));
        var resumed = run.Clock;
        Assert.True(run.RunUntil(() => bar.Value >= bar.MaxValue, 10f));
        var full = run.Clock;
        Assert.True(run.RunUntil(() => !run.Parts.Melody.IsPlaying, 10f));
        // The bar must fill 2.75 to 2.85 s before the song stops.
        Assert.InRange(run.Clock - full, 2.8 - 3 * Frame, 2.8 + 3 * Frame);
        // The song went on from where it was paused, not from its start.
        Assert.InRange(run.Clock - resumed, 10f - song - 3 * Frame, 10f - song + 3 * Frame);
    }
}
