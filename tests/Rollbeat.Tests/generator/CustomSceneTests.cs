/*
 * Plays the custom-level scene from start to end in a headless host. A song is put in a temporary
 * music folder, chosen by key or dropped on the window, and followed until a level is stored, an
 * error popup opens or the menu scene is back. Each test builds its own CustomSceneRig, puts its
 * songs in place, calls Open and then moves the game on by stepping frames. Decoding and analysis
 * work beside the frame loop, so tests wait for them with RunUntil instead of counting frames.
 * Results are read from the scene's parts, the data directory and the preferences.
 */
using System.Diagnostics;
using Constants;
using CustomLevels;
using LevelManagers;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Generator;

/// <summary>
/// The custom-level scene as a player meets it: a browser over a music folder of the test's own, a
/// stand-in menu to come back to, keys and drops through the headless window.
/// </summary>
internal sealed class CustomSceneRig : IDisposable
{
    public const string Menu = CustomLevelCreator.MenuSceneName;

    public CustomSceneRig(int difficulty = 0, AudioFileDecoder? decoder = null)
    {
        // The new GUID gives each rig a tree of its own, so runs never find one another's songs or
        // preferences.
        Root = Path.Combine(Path.GetTempPath(), "rollbeat-scene-" + Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(Root, "data");
        Music = Path.Combine(Root, "home", "Music");
        // Only the music folder is made here. StoredFiles and the reads of the preference file
        // rely on the host having made the data directory.
        Directory.CreateDirectory(Music);
        Host = new Host(new HostOptions { Headless = true, DataDirectory = DataDirectory, AudioDecoder = decoder });
        // Stored before any scene is loaded, so the runner finds its difficulty when the scene is
        // built. The number is the enum's value, for example 2 for Hard.
        Host.Prefs.SetInt(SaveRepo.DifficultyLevel, difficulty);
        var home = Path.Combine(Root, "home");
        // Only HOME is answered and every other name gives null, so the browser starts in this
        // tree's Music folder and not in that of whoever runs the tests.
        Host.Scenes.Register(CustomLevelScene.Name, CustomLevelScene.With(name => name == "HOME" ? home : null));
        // The menu is empty because the tests only look at the name of the active scene. Nothing
        // here reacts to the flags the custom-level scene leaves for a menu.
        Host.Scenes.Register(Menu, new SceneDefinition(_ => { }));
    }

    public string Root { get; }
    public string DataDirectory { get; }
    public string Music { get; }
    public Host Host { get; }
    /// <summary>
    /// The cast holds because the host is created with Headless set.
    /// </summary>
    public HeadlessBackend Backend => (HeadlessBackend)Host.Window;
    /// <summary>
    /// Looked up again on each read, so after a scene change it no longer gives the parts of the
    /// earlier visit. A test that follows one visit keeps the value in a local.
    /// </summary>
    public CustomLevelScene.Parts Parts => CustomLevelScene.Of(Host.Scenes.Active)!;
    public string ActiveScene => Host.Scenes.Active.Name;

    /// <summary>Opens the scene as the difficulty panel does and lets its first frame run, which opens the browser.</summary>
    public CustomSceneRig Open()
    {
        Host.Scenes.LoadScene(CustomLevelScene.Name);
        Step();
        return this;
    }

    public string AddSong(string fileName, byte[] bytes, string? folder = null)
    {
        // Without a folder the song lies directly in Music. Creating a directory that exists does
        // nothing, and a second song of the same name overwrites the first.
        var directory = folder is null ? Music : Path.Combine(Music, folder);
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Step(int frames = 1)
    {
        // Each frame is worth 1/60 s of game time however long it really takes, so 60 steps are
        // one game second.
        for (var i = 0; i < frames; i++)
            Host.Step(1f / 60f);
    }

    /// <summary>A tap: down for one frame, up the next.</summary>
    public void Press(Key key)
    {
        // Set in the input of the coming frame only. The second step lets the scene see the key
        // up, so pressing the same key again counts as a new tap.
        Backend.NextInput.KeysPressed[(int)key] = true;
        Step(2);
    }

    /// <summary>Steps frames (letting the decoder and the analysis work between them) until the condition holds.</summary>
    public void RunUntil(Func<bool> done, string what, int seconds = 60)
    {
        // The limit is in real time, because the awaited work runs at its own pace and not by game
        // time. A condition that already holds returns without stepping a frame.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException($"{what}: still not there after {seconds} s");
            Step();
            // Yields the processor to the background work; without it the loop would run through
            // far more frames while waiting.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Looks at the top level of the data directory only and leaves out names that begin with the
    /// preference file's name. Ordinal order makes the result comparable as a list: "clicks.mp3"
    /// comes before "clicks_Hard.json" because '.' sorts before '_'.
    /// </summary>
    public string[] StoredFiles() =>
        Directory.GetFiles(DataDirectory).Select(Path.GetFileName)
            .Where(n => !n!.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the files when the tree is deleted. A
        // tree that still cannot be removed is left behind and does not fail the test.
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// xUnit runs classes of the same collection one after another, so these tests do not run at the
/// same time as CustomSongPanelTests.
/// </summary>
[Collection(CustomLevelFlowCollection.Name)]
public class CustomSceneTests
{
    [Fact]
    public void The_browser_opens_on_the_music_folder_and_a_cancel_goes_back_to_the_menu_writing_nothing()
    {
        using var rig = new CustomSceneRig();
        rig.AddSong("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        // The upper-case extension must still be listed, and the name must sort without regard to
        // case: plain ordinal order would put "Other.FLAC" before "clicks.mp3".
        rig.AddSong("Other.FLAC", GeneratorFixtures.Bytes("clicks9s.flac"));
        rig.AddSong("cover.jpg", [1, 2, 3]);
        // Read before the scene opens, so the comparison at the end covers opening the browser as
        // well as cancelling it.
        var keysBefore = File.ReadAllText(Path.Combine(rig.DataDirectory, PreferenceStore.FileName));
        rig.Open();
        var browser = rig.Parts.Browser;
        Assert.True(browser.IsBusy);
        Assert.Equal(rig.Music, browser.Folder);
        Assert.Equal(["clicks.mp3", "Other.FLAC"], browser.Entries.Select(e => e.Name));

        rig.Press(Key.Escape);
        Assert.Equal(CustomSceneRig.Menu, rig.ActiveScene);
        Assert.Empty(rig.StoredFiles());
        Assert.Equal(keysBefore, File.ReadAllText(Path.Combine(rig.DataDirectory, PreferenceStore.FileName)));
    }

    [Fact]
    public void A_song_picked_in_a_folder_is_analysed_on_the_bar_stored_and_the_menu_comes_back_with_it_new()
    {
        using var rig = new CustomSceneRig(difficulty: (int)DifficultyLevels.Hard);
        rig.AddSong("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"), folder: "Albums");
        rig.Open();
        var parts = rig.Parts;
        Assert.Equal(DifficultyLevels.Hard, parts.Runner.DifficultyLevel);
        // The browser's own cancel stands in for the back button while it is open.
        Assert.False(parts.Back.GameObject.ActiveSelf);

        // Into the folder and onto the song, by keys.
        rig.Press(Key.Enter);
        Assert.Equal(Path.Combine(rig.Music, "Albums"), parts.Browser.Folder);
        rig.Press(Key.Enter);
        Assert.False(parts.Browser.IsBusy);
        Assert.True(parts.Back.GameObject.ActiveSelf);

        // One sample is taken per frame while the bar is visible, through the parts kept from this
        // visit.
        var fills = new List<float>();
        rig.RunUntil(() =>
        {
            if (parts.ProgressPanel.ActiveSelf)
                fills.Add(parts.ProgressFill.FillAmount);
            return rig.ActiveScene == CustomSceneRig.Menu;
        }, "back in the menu");

        // With too few samples the order check below would prove next to nothing.
        Assert.True(fills.Count > 2, "the bar was on show while the song was analysed");
        // A list equal to its sorted self never goes backwards; equal neighbours are allowed.
        Assert.Equal(fills.Order(), fills);
        Assert.InRange(fills[^1], 0.99f, 1f);
        Assert.Equal(["clicks.mp3", "clicks_Hard.json", "save.txt"], rig.StoredFiles());
        // The exact text pins the format of the index: the two lists run in parallel, and 2 is
        // Hard.
        Assert.Equal("{\"SongNames\":[\"clicks\"],\"DifficultyLevels\":[2]}", File.ReadAllText(Path.Combine(rig.DataDirectory, "save.txt")));
        Assert.Equal(1, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
        Assert.True(rig.Host.Prefs.GetFlag(SaveRepo.IsNewLevelCreated));
    }

    /// <summary>
    /// The first two rows share a title but not a message: text cannot be decoded, while the
    /// six-channel file is reported as unplayable. The two long rows reach the same popup from
    /// different formats.
    /// </summary>
    public static TheoryData<string, byte[], string, string> SongsWithoutLevel => new()
    {
        { "text.mp3", "not a song at all"u8.ToArray(), CustomLevelSceneUI.NotDecodedTitle, CustomLevelSceneUI.NotDecodedMessage },
        { "surround.wav", GeneratorFixtures.Wav(8000, channels: 6), CustomLevelSceneUI.NotDecodedTitle, CustomLevelSceneUI.UnplayableMessage },
        { "long.flac", GeneratorFixtures.Bytes("silence420.flac"), CustomLevelSceneUI.TooLongTitle, CustomLevelSceneUI.TooLongMessage },
        { "long.mp3", GeneratorFixtures.SilentMp3(8750), CustomLevelSceneUI.TooLongTitle, CustomLevelSceneUI.TooLongMessage },
        { "silence.mp3", GeneratorFixtures.SilentMp3(400), CustomLevelSceneUI.TooFewBeatsTitle, CustomLevelSceneUI.TooFewBeatsMessage },
    };

    [Theory]
    [MemberData(nameof(SongsWithoutLevel))]
    public void A_song_that_gives_no_level_says_why_on_the_popup_and_stores_no_level(string fileName, byte[] bytes, string title,
        string message)
    {
        using var rig = new CustomSceneRig();
        rig.AddSong(fileName, bytes);
        rig.Open();
        rig.Press(Key.Enter);
        var parts = rig.Parts;
        rig.RunUntil(() => parts.Ui.IsErrorPopupOpen, "the popup");
        Assert.Equal(title, parts.Ui.ErrorTitle);
        Assert.Equal(message, parts.Ui.ErrorMessage);
        // The check covers the level file and the index, the two things that would make the song a
        // level.
        Assert.DoesNotContain(rig.StoredFiles(), f => f.EndsWith(".json", StringComparison.Ordinal) || f == "save.txt");
        Assert.Equal(0, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));

        // Enter on the popup is "choose another song": the browser again in this visit, or a fresh
        // visit once an analysis has run.
        rig.Press(Key.Enter);
        Assert.Equal(CustomLevelScene.Name, rig.ActiveScene);
        // A fresh visit opens its browser in its first frame, so one more step is needed. The
        // parts are then read through the rig again, as the scene may be a new one.
        rig.Step();
        Assert.True(rig.Parts.Browser.IsBusy);
        Assert.False(rig.Parts.Ui.IsErrorPopupOpen);
    }

    [Fact]
    public void A_decoder_that_crashes_on_a_song_shows_the_popup_and_the_browser_comes_back()
    {
        // A stand-in for raylib crashing on a crafted file: the child dies of a segmentation fault.
        var decoder = new AudioFileDecoder
        {
            ChildStart = _ =>
            {
                var start = new ProcessStartInfo("/bin/sh");
                start.ArgumentList.Add("-c");
                // The shell reads two lines from its standard input before it signals itself ($$
                // is its own process id), so it does not die straight at the start. The test needs
                // a system with /bin/sh.
                start.ArgumentList.Add("read l; read p; kill -SEGV $$");
                return start;
            },
        };
        using var rig = new CustomSceneRig(decoder: decoder);
        // The bytes are a playable fixture, which the drop test below turns into a level, so the
        // failure comes from the child and not from the song.
        rig.AddSong("Crafted.ogg", GeneratorFixtures.Bytes("clicks9s.ogg"));
        rig.Open();
        rig.Press(Key.Enter);
        var parts = rig.Parts;
        rig.RunUntil(() => parts.Ui.IsErrorPopupOpen, "the popup");
        Assert.Equal(CustomLevelSceneUI.NotDecodedTitle, parts.Ui.ErrorTitle);
        Assert.StartsWith("the decoder failed", parts.Creator.FailureReason);
        Assert.Empty(rig.StoredFiles());
        rig.Press(Key.Enter);
        rig.Step();
        Assert.True(rig.Parts.Browser.IsBusy);
    }

    [Theory]
    [InlineData("Dropped.MP3", "clicks.mp3")]
    [InlineData("Dropped.Flac", "clicks9s.flac")]
    [InlineData("Dropped.OGG", "clicks9s.ogg")]
    public void A_file_dropped_on_the_window_is_picked_and_anything_else_is_refused_with_a_word_why(string fileName, string fixture)
    {
        using var rig = new CustomSceneRig();
        // Lies outside the music folder, which shows that a drop is not tied to where the browser
        // stands.
        var elsewhere = Path.Combine(rig.Root, "Downloads");
        Directory.CreateDirectory(elsewhere);
        var notes = Path.Combine(elsewhere, "notes.txt");
        File.WriteAllText(notes, "no song");
        var song = Path.Combine(elsewhere, fileName);
        File.WriteAllBytes(song, GeneratorFixtures.Bytes(fixture));
        rig.Open();
        var parts = rig.Parts;

        rig.Backend.NextInput.DroppedFiles.Add(notes);
        rig.Step();
        Assert.True(parts.Browser.IsBusy);
        Assert.Equal("Only mp3, ogg, flac, wav or qoa files can be used", parts.Browser.Message);

        // A folder is neither picked nor refused: the browser moves to it and stays open.
        rig.Backend.NextInput.DroppedFiles.Add(elsewhere);
        rig.Step();
        Assert.Equal(elsewhere, parts.Browser.Folder);

        rig.Backend.NextInput.DroppedFiles.Add(song);
        rig.Step();
        Assert.False(parts.Browser.IsBusy);
        rig.RunUntil(() => parts.Creator.Stage == CustomLevelStage.Stored, "the level");
        // The song is named after its file without the extension, whatever the extension's case.
        Assert.Equal("Dropped", parts.Creator.SongName);
    }

    // Near the end of clicks.mp3's 390 frames: the pass frees the samples as it goes, and the decode is
    // in only once the pass is within the ring's length of the end.
    private const int PauseFrame = 385;

    [Fact]
    public void The_window_coming_back_to_the_front_during_the_analysis_abandons_it_and_stores_no_level()
    {
        using var rig = new CustomSceneRig();
        rig.AddSong("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        rig.Open();
        var parts = rig.Parts;
        using var atPause = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Must be set before Enter starts the analysis. The hook blocks the analysis while the
        // test goes on stepping frames, and the wait has a limit so a failed test cannot hold it
        // for good.
        parts.Runner.FrameFed = k =>
        {
            if (k != PauseFrame)
                return;
            atPause.Set();
            release.Wait(TimeSpan.FromSeconds(20));
        };
        rig.Press(Key.Enter);
        // The pass begins while the song is still decoding; the scene says so once the decode is in.
        rig.RunUntil(() => atPause.IsSet && parts.Creator.Stage == CustomLevelStage.Analysing, "the analysis under way");

        // Losing the focus alone must change nothing; it is the return that abandons the analysis.
        // Each change gets its own frame so the scene sees both.
        rig.Backend.IsFocused = false;
        rig.Step();
        Assert.Equal(CustomLevelStage.Analysing, parts.Creator.Stage);
        rig.Backend.IsFocused = true;
        rig.Step();
        // Released only after the focus is back, so the analysis cannot finish before it is
        // abandoned.
        release.Set();
        rig.RunUntil(() => rig.ActiveScene == CustomSceneRig.Menu, "back in the menu");

        Assert.Empty(rig.StoredFiles());
        Assert.Equal(0, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
        Assert.False(rig.Host.Prefs.GetFlag(SaveRepo.IsNewLevelCreated));
    }

    [Fact]
    public void Back_during_the_analysis_leaves_with_the_fade_and_stores_no_level()
    {
        using var rig = new CustomSceneRig();
        rig.AddSong("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        rig.Open();
        var parts = rig.Parts;
        using var release = new ManualResetEventSlim();
        parts.Runner.FrameFed = k =>
        {
            if (k == PauseFrame)
                release.Wait(TimeSpan.FromSeconds(20));
        };
        rig.Press(Key.Enter);
        rig.RunUntil(() => parts.Creator.Stage == CustomLevelStage.Analysing, "the analysis under way");
        // The click only starts the fade, and the scene changes some frames later. The analysis is
        // still held here, so it cannot have produced a level before the player left.
        parts.Back.Click();
        Assert.True(parts.Loader.IsLoading);
        release.Set();
        rig.RunUntil(() => rig.ActiveScene == CustomSceneRig.Menu, "back in the menu");
        Assert.DoesNotContain("save.txt", rig.StoredFiles());
        Assert.Equal(0, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
    }
}
