/*
 * Drives the menu and the play scene against a fake song supply whose readiness the test switches
 * by hand. Fixture registers the fake under the library path before a scene is loaded, so the
 * scenes and the test share one object: the test changes Ready, Progress or ThemeReady, runs
 * frames, and then looks at the card, the players and the calls the fake recorded. Tests of the
 * run's preparation also wait in real time, because that work reports from its own thread; the
 * list of reports is therefore locked wherever it is touched.
 */
using Audio;
using Constants;
using Platform;
using Rollbeat.Content;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Menus;

/// <summary>
/// On a first start the songs are made in the background: the menu shows a song still being made with
/// a progress mark on its card, asks for it first and plays its preview once it is ready; the menu's
/// music starts when it is there; a run waits for its own song only.
/// </summary>
public sealed class PreparingSongTests
{
    /// <summary>Songs whose readiness the test sets, as the background work would.</summary>
    private sealed class Songs : ISongSupply
    {
        /// <summary>
        /// Indexed from zero, while clip names count from one: song 3 plays "Preview 4".
        /// </summary>
        public readonly bool[] Ready = new bool[MenuScene.SongCount];
        public readonly float[] Progress = new float[MenuScene.SongCount];
        public readonly List<int> Preferred = [];
        public bool ThemeReady { get; set; } = true;
        /// <summary>
        /// True stands for background work that is still going; with false, a song that is not
        /// ready will not be made by it.
        /// </summary>
        public bool Working { get; set; } = true;

        public bool IsSongReady(int song) => Ready[song];
        /// <summary>
        /// Readiness wins over the stored figure, so a test that sets Ready need not also raise
        /// Progress to 1.
        /// </summary>
        public float SongProgress(int song) => Ready[song] ? 1f : Progress[song];
        public void Prefer(int song) => Preferred.Add(song);
        public readonly List<int> Started = [];
        public void StartPreparing(int chosen) => Started.Add(chosen);
        /// <summary>
        /// Null until the song is ready, then eight seconds of silence, long enough to be still
        /// playing after the few frames a test runs.
        /// </summary>
        public AudioClip? LoadPreview(int song) =>
            Ready[song] ? AudioClip.FromPcm16($"Preview {song + 1}", new short[8 * MenuFixture.SampleRate], MenuFixture.SampleRate, 1) : null;
        public bool IsMenuThemeReady => ThemeReady;
        public bool IsPreparing => Working;
    }

    /// <summary>
    /// Marks every song ready before setUp runs, so a test names only the songs that are not; the
    /// other order would wipe out its choices. The registered factory hands out this same instance,
    /// which is why changes made after the menu is open still reach it.
    /// </summary>
    private static (MenuFixture Menu, Songs Songs) Fixture(Action<Songs>? setUp = null)
    {
        var t = new MenuFixture();
        var songs = new Songs();
        Array.Fill(songs.Ready, true);
        setUp?.Invoke(songs);
        t.Host.Resources.Register(BuiltInContent.LibraryPath, () => songs);
        return (t, songs);
    }

    /// <summary>
    /// The mark hangs beside the cover image under the same parent and is looked up again on each
    /// call. It must be found while hidden too, since tests assert that it is inactive.
    /// </summary>
    private static GameObject Mark(MenuScene.Parts parts) => parts.CoverImage.Transform.Parent!.Find("Preparing Mark")!.GameObject;

    private static string MarkText(MenuScene.Parts parts) => Mark(parts).Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value;

    private static float MarkFill(MenuScene.Parts parts) => Mark(parts).Transform.Find("Fill")!.GameObject.GetComponent<Image>()!.FillAmount;

    [Fact]
    public void ASongStillBeingMadeShowsItsProgressOnItsCardAndPlaysItsPreviewOnceReady()
    {
        var (t, songs) = Fixture(s =>
        {
            s.Ready[3] = false;
            s.Progress[3] = 0.4f;
        });
        using var _ = t;
        var parts = t.OpenMenu();
        Assert.False(Mark(parts).ActiveInHierarchy);
        var music = parts.Presenter.BackgroundMelody!;
        Assert.True(music.IsPlaying);

        parts.Menu.ChooseMelody(3);
        t.Step();
        Assert.True(Mark(parts).ActiveInHierarchy);
        Assert.Equal("PREPARING 40%", MarkText(parts));
        Assert.Equal(0.4f, MarkFill(parts), 3);
        // The whole list is compared, so asking for the song a second time would fail as well.
        Assert.Equal([3], songs.Preferred);
        Assert.Equal(3, parts.Presenter.WaitingSong);
        // Nothing to hear yet: the menu's music plays on.
        Assert.False(parts.Presenter.Preview!.IsPlaying);
        Assert.True(music.IsPlaying);

        songs.Progress[3] = 0.75f;
        t.Step();
        Assert.Equal("PREPARING 75%", MarkText(parts));

        // Progress is left at 0.75: readiness alone must take the mark away and start the preview.
        songs.Ready[3] = true;
        t.Step();
        Assert.False(Mark(parts).ActiveInHierarchy);
        Assert.True(parts.Presenter.Preview.IsPlaying);
        Assert.Equal("Preview 4", parts.Presenter.Preview.Clip!.Name);
        Assert.False(music.IsPlaying);
        // -1 means that no song is being waited for.
        Assert.Equal(-1, parts.Presenter.WaitingSong);
    }

    [Fact]
    public void TheMenuStartsMakingTheSongsAfterItsFirstFrameTheChosenOneFirst()
    {
        var (t, songs) = Fixture();
        using var _ = t;
        // Stored before the scene loads, so the menu finds song 6 already chosen when it is built.
        t.Host.Prefs.SetInt(SaveRepo.MelodyNumber, 6);
        t.Host.Scenes.LoadScene(MenuScene.Name);
        t.Step();
        // The first frame must pass without a call; the second makes exactly one, carrying the
        // chosen song.
        Assert.Empty(songs.Started);
        t.Step();
        Assert.Equal([6], songs.Started);
    }

    [Fact]
    public void OnlyTheSongStillChosenPlaysWhenItBecomesReady()
    {
        var (t, songs) = Fixture(s => s.Ready[3] = s.Ready[5] = false);
        using var _ = t;
        var parts = t.OpenMenu();
        // Two choices with no frame between them: both are asked for, in order, but only the later
        // one may be heard.
        parts.Menu.ChooseMelody(3);
        parts.Menu.ChooseMelody(5);
        t.Step();
        Assert.Equal([3, 5], songs.Preferred);
        songs.Ready[3] = true;
        // Song 3 is ready but no longer chosen. Two frames give a wrong start the chance to show,
        // and the mark stays because song 5 is still missing.
        t.Step(2);
        Assert.False(parts.Presenter.Preview!.IsPlaying);
        Assert.True(Mark(parts).ActiveInHierarchy);
        songs.Ready[5] = true;
        t.Step();
        Assert.Equal("Preview 6", parts.Presenter.Preview.Clip!.Name);
        Assert.True(parts.Presenter.Preview.IsPlaying);
    }

    [Fact]
    public void TheMenusMusicStartsOnceItIsReadyUnlessAPreviewHasTheStage()
    {
        var (t, songs) = Fixture(s => s.ThemeReady = false);
        using var _ = t;
        var parts = t.OpenMenu();
        var music = parts.Presenter.BackgroundMelody!;
        // The player exists from the start, but has no clip until the theme is ready.
        Assert.Null(music.Clip);
        t.Step(3);
        Assert.False(music.IsPlaying);
        songs.ThemeReady = true;
        t.Step();
        Assert.NotNull(music.Clip);
        Assert.True(music.IsPlaying);

        // Again, with a preview chosen before the music was ready: the music waits for the preview to end.
        var (t2, songs2) = Fixture(s => s.ThemeReady = false);
        using var __ = t2;
        var parts2 = t2.OpenMenu();
        // Song 2 is ready, so its preview takes the stage while the theme is still missing.
        parts2.Menu.ChooseMelody(2);
        t2.Step();
        songs2.ThemeReady = true;
        t2.Step(2);
        var music2 = parts2.Presenter.BackgroundMelody!;
        // The clip is put in place as soon as it is ready; only the playing is held back until the
        // preview stops.
        Assert.NotNull(music2.Clip);
        Assert.False(music2.IsPlaying);
        parts2.Presenter.StopShortMelody();
        t2.Step();
        Assert.True(music2.IsPlaying);
    }

    [Fact]
    public async Task ARunWaitsForItsOwnSongOnlyAndTheBarFollowsIt()
    {
        var (t, songs) = Fixture(s => s.Ready[6] = false);
        using var _ = t;
        var host = t.Host;
        host.Prefs.SetInt(SaveRepo.MelodyNumber, 6);
        // One instance is returned from the music path, so the identity check below proves that
        // the task's result came from there.
        var song = AudioClip.FromPcm16("Song 7", new short[1000], 1000, 1);
        host.Resources.Register(BuiltInContent.MusicPath(6), () => song, keep: false);
        var reports = new List<float>();
        var progress = new Progress(reports);

        // Not awaited here: the task has to stay open while the test moves the song along.
        var preparing = GameScene.PrepareSong(host, progress);
        // Checked straight after the call, so the song must be asked for before PrepareSong hands
        // back its task.
        Assert.Equal([6], songs.Preferred);
        songs.Progress[6] = 0.5f;
        // The song's own progress fills the first nine tenths of the bar: 0.5 is reported as 0.45.
        // The expected value is computed in float because Contains compares exactly.
        await WaitUntil(() => { lock (reports) return reports.Contains(0.9f * 0.5f); });
        Assert.False(preparing.IsCompleted);
        songs.Ready[6] = true;
        // The cast reaches the clip the task carries. The time limit turns a wait that never ends
        // into a failure instead of a hanging test run.
        Assert.Same(song, await ((Task<AudioClip?>)preparing).WaitAsync(TimeSpan.FromSeconds(30)));
        lock (reports)
            Assert.All(reports, r => Assert.InRange(r, 0f, 1f));

        // A custom song, or a built-in one that is ready, waits for nothing.
        host.Prefs.SetInt(SaveRepo.MelodyNumber, 2);
        Assert.False(GameScene.PrepareSong(host, progress).IsFaulted);
        // With the custom flag set the task must be complete on return, whatever melody number is
        // stored.
        host.Prefs.SetFlag(SaveRepo.IsCustomLevel, true);
        Assert.True(GameScene.PrepareSong(host, progress).IsCompleted);
    }

    [Fact]
    public async Task PlayOnASongStillBeingMadeShowsTheBarOverTheFadeUntilTheRunBegins()
    {
        var (t, songs) = Fixture(s => s.Ready[0] = false);
        using var _ = t;
        // Gives the preparation a clip to load once song 0 is ready.
        t.Host.Resources.Register(BuiltInContent.MusicPath(0), () => AudioClip.FromPcm16("Song 1", new short[1000], 1000, 1), keep: false);
        // The play scene as the game has it: it waits for its song.
        t.Host.Scenes.Register(GameScene.Name, SceneDefinition.WithPreparation(_ => { }, GameScene.PrepareSong));
        var parts = t.OpenMenu();
        var loading = parts.Root.Find("Loading Screen")!;
        parts.PlayButton.GetComponent<Button>()!.Click();
        songs.Progress[0] = 0.3f;
        t.Run(0.5f);
        Assert.True(loading.GameObject.ActiveSelf);
        // The last child lies on top. Half a second in, that is not yet the loading screen; a
        // second later it is.
        Assert.NotSame(loading, parts.Root.GetChild(parts.Root.ChildCount - 1));
        t.Run(1f);
        // Still waiting, past the fade: the bar is on top, following the song.
        Assert.Equal(MenuScene.Name, t.Scene.Name);
        Assert.Same(loading, parts.Root.GetChild(parts.Root.ChildCount - 1));
        var fill = loading.Find("Bar")!.Find("Fill")!.GameObject.GetComponent<Image>()!;
        // The preparation reports from its own thread: give it real time between frames.
        await StepUntil(t, () => fill.FillAmount > 0.2f);
        // The song's 0.3 is reported as 0.9 × 0.3 = 0.27, which the range allows for.
        Assert.InRange(fill.FillAmount, 0.25f, 0.35f);
        Assert.Equal(MenuScene.Name, t.Scene.Name);

        songs.Ready[0] = true;
        await StepUntil(t, () => t.Scene.Name == GameScene.Name);
        Assert.Equal(GameScene.Name, t.Scene.Name);
    }

    [Fact]
    public async Task ARunWhoseSongTheBackgroundWorkLeftUnmadeMakesItItself()
    {
        // Neither ready nor being worked on: waiting for Ready would never end, so the task has to
        // finish while Ready[1] is still false.
        var (t, songs) = Fixture(s =>
        {
            s.Ready[1] = false;
            s.Working = false;
        });
        using var _ = t;
        t.Host.Prefs.SetInt(SaveRepo.MelodyNumber, 1);
        var made = AudioClip.FromPcm16("Song 2", new short[1000], 1000, 1);
        t.Host.Resources.Register(BuiltInContent.MusicPath(1), () => made, keep: false);
        var preparing = GameScene.PrepareSong(t.Host, new Progress([]));
        Assert.Same(made, await ((Task<AudioClip?>)preparing).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Records each report at once on the thread that makes it, whereas the library's
    /// Progress&lt;T&gt; posts its callback elsewhere. Readers must lock the same list, as a report
    /// can arrive while they look.
    /// </summary>
    private sealed class Progress(List<float> reports) : IProgress<float>
    {
        public void Report(float value)
        {
            lock (reports)
                reports.Add(value);
        }
    }

    /// <summary>
    /// Runs a frame and then sleeps briefly, because the scene moves only with frames and the
    /// preparation only with real time. It returns quietly after 30 seconds, so the caller must
    /// assert the outcome itself.
    /// </summary>
    private static async Task StepUntil(MenuFixture t, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            t.Step();
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Waits in real time without running frames, for work that needs none. Unlike StepUntil it
    /// fails by itself when the time is up.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        // Asked once more, so a condition that comes true just at the deadline still passes.
        Assert.True(condition());
    }
}
