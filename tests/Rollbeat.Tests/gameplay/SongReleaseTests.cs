using System.Runtime.CompilerServices;
using Constants;
using LevelManagers;
using Platform;
using Rollbeat.Content;
using Rollbeat.Scenes;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

/// <summary>A song is held while its run plays and given back once the run is left.</summary>
[Collection(PoolInstanceCollection.Name)]
public sealed class SongReleaseTests
{
    // Each stand-in song holds 40 MB, as a real one of three minutes does.
    private const int SongSamples = 20_000_000;

    [Fact]
    public void PlayingSongAfterSongInOneSessionHoldsOnlyTheOnePlaying()
    {
        using var run = new PlayScene([Beat(1f, 2), Beat(2f, 1)], load: false);
        var host = run.Host;
        for (var level = 0; level < 4; level++)
        {
            host.Resources.Register(BuiltInContent.LevelPath(level), () => new LevelData { BeatInfos = [Beat(1f, 2), Beat(2f, 1)] });
            // Songs are registered as the game's content registers them: let go when unused.
            host.Resources.Register(BuiltInContent.MusicPath(level), () => AudioClip.FromPcm16("song", new short[SongSamples], 44100, 2),
                keep: false);
        }
        host.Scenes.Register("Menu stand-in", new SceneDefinition(_ => { }));
        host.Scenes.LoadScene("Menu stand-in");
        run.Step();
        var baseline = GC.GetTotalMemory(forceFullCollection: true);

        for (var level = 0; level < 4; level++)
        {
            host.Prefs.SetInt(SaveRepo.MelodyNumber, level);
            host.Scenes.LoadScene(GameScene.Name);
            run.Run(3f);
            Assert.True(host.Resources.IsLoaded(BuiltInContent.MusicPath(level)));
            Assert.True(MelodyIsPlaying(run));

            host.Scenes.LoadScene("Menu stand-in");
            // The frame after the change has taken the song back, with nothing left holding it.
            run.Step();
            for (var played = 0; played <= level; played++)
                Assert.False(host.Resources.IsLoaded(BuiltInContent.MusicPath(played)), $"song {played} is still held after song {level}");
            var held = GC.GetTotalMemory(forceFullCollection: false) - baseline;
            Assert.True(held < 20_000_000, $"{held / 1e6:0} MB more than before the first song, after song {level + 1}");
        }
    }

    // In a method of its own: an unoptimised (Debug) build keeps a method's temporaries alive to its
    // end, and the play scene's parts read in the loop above would hold the song past its run.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool MelodyIsPlaying(PlayScene run) => run.Parts.Melody.IsPlaying;

    [Fact]
    public void ARestartKeepsTheSongItIsPlaying()
    {
        using var run = new PlayScene([Beat(1f, 2), Beat(2f, 1)], load: false);
        var host = run.Host;
        var loads = 0;
        host.Resources.Register(BuiltInContent.MusicPath(0), () =>
        {
            loads++;
            return AudioClip.FromPcm16("song", new short[441_000], 44100, 2);
        }, keep: false);
        run.Load();
        run.Run(1f);
        var song = run.Parts.Audio.Clip;
        Assert.NotNull(song);
        // The restart reloads the play scene under its own name: the new one takes the same song.
        host.Scenes.LoadScene(GameScene.Name);
        run.Run(4f);
        Assert.Same(song, run.Parts.Audio.Clip);
        Assert.Equal(1, loads);
    }
}
