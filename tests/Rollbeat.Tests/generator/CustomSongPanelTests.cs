/*
 * Follows a custom song from the menu's panel to the stored level and back: adding one past the
 * permission, the advert and the limit of ten, choosing a difficulty, passing through the real
 * custom-level scene, and then choosing or deleting rows. CustomSongMenuRig takes its host from
 * MenuFixture and adds the scene and a counting permission service, so menu and scene share one
 * data directory and one set of preferences. Tests set preferences and stored songs first, then
 * open the menu or panel, then click or press keys. Results are read from the panel's parts, the
 * preferences and the files.
 */
using System.Diagnostics;
using Ads;
using Constants;
using CustomLevels;
using LevelManagers;
using Platform;
using Rollbeat.Scenes;
using Rollbeat.Tests.Menus;

namespace Rollbeat.Tests.Generator;

/// <summary>A permission service that answers as the test says and counts the requests.</summary>
internal sealed class CountingPermissions : IPermissionService
{
    /// <summary>
    /// Granted by default, so tests that are not about refusal pass the permission step without
    /// setting anything.
    /// </summary>
    public PermissionAnswer Answer { get; set; } = PermissionAnswer.Granted;
    public int Requests { get; private set; }

    public PermissionAnswer Request(string permission)
    {
        // Checked inside the service, so a request for any other permission fails the test at the
        // click that caused it.
        Assert.Equal(PermissionManager.StoragePermission, permission);
        // Counted before the answer is given, so refused requests count too.
        Requests++;
        return Answer;
    }
}

/// <summary>
/// The menu with its custom song panel and the real custom-level scene, over a music folder of the
/// test's own; adverts end at once as the test says.
/// </summary>
internal sealed class CustomSongMenuRig : IDisposable
{
    public CustomSongMenuRig()
    {
        Game = new MenuFixture();
        // The home folder is a subdirectory of the data directory. StoredFiles lists the top level
        // only, so the player's music never shows up among the stored files.
        Music = Path.Combine(Game.DataDirectory, "home", "Music");
        Directory.CreateDirectory(Music);
        var home = Path.Combine(Game.DataDirectory, "home");
        Host.Scenes.Register(CustomLevelScene.Name, CustomLevelScene.With(name => name == "HOME" ? home : null));
        // Permissions can be handed over here because property initialisers run before the
        // constructor's body.
        PermissionServices.Use(Host, Permissions);
    }

    public MenuFixture Game { get; }
    public Host Host => Game.Host;
    public string Music { get; }
    public CountingPermissions Permissions { get; } = new();
    /// <summary>
    /// Read from the active scene each time, and throws with the scene's name when that scene has
    /// no panel. After the menu has been loaded again, parts kept from the earlier visit are out of
    /// date and must be fetched anew.
    /// </summary>
    public CustomSongPanel.Parts Panel => CustomSongPanel.Of(Game.Scene) ?? throw new InvalidOperationException($"{Game.Scene.Name} has no song panel");
    public CustomMelodies Melodies => Panel.Melodies;
    public string ActiveScene => Game.Scene.Name;

    public CustomSongPanel.Parts OpenMenu()
    {
        Game.OpenMenu();
        return Panel;
    }

    /// <summary>The menu, with the panel slid open.</summary>
    public CustomSongPanel.Parts OpenPanel()
    {
        var panel = OpenMenu();
        panel.Handle.Click();
        // Runs a little past the slide, because the panel has to finish moving before a test uses
        // it. The assertion after it makes a panel that failed to open show up here and not in a
        // later step.
        Game.Run(CustomSongPanel.SlideSeconds + 0.1f);
        Assert.True(panel.Melodies.IsPanelOpen);
        return panel;
    }

    /// <summary>Songs already made: their index entries, counter, level files and audio copies.</summary>
    public void StoreSongs(params (string Name, DifficultyLevels Difficulty)[] songs)
    {
        var storage = Host.Storage;
        foreach (var (name, difficulty) in songs)
        {
            // Files are named by song, and level files by song and difficulty, so repeated names
            // share them. ("A", Easy) and ("A", Hard) give one A.mp3 with A_Easy.json and
            // A_Hard.json; ("A", Hard) twice gives one file of each kind for two index entries.
            storage.WriteBytes(LevelFiles.AudioFileName(name), GeneratorFixtures.Bytes("clicks.mp3"));
            LevelFiles.WriteCustomLevel(storage, LevelFiles.LevelFileName(name, difficulty),
                new CustomLevel { BeatInfos = [new BeatInfo(1f, 2, Colors.Color2, 0, false), new BeatInfo(2f, 1, Colors.Color2, 0, true)] });
        }
        // With no songs there is no index file at all, the same state that deleting the last song
        // leaves. Entry i of both lists describes the same song, so they must keep the same order.
        if (songs.Length > 0)
            LevelFiles.WriteSongDetails(storage, new SongDetails
            {
                SongNames = [.. songs.Select(s => s.Name)], DifficultyLevels = [.. songs.Select(s => (int)s.Difficulty)],
            });
        // The counter is kept apart from the index and has to agree with its length.
        Host.Prefs.SetInt(SaveRepo.CustomLevelsAmount, songs.Length);
    }

    public void StepUntil(Func<bool> done, string what, int seconds = 60)
    {
        // Limited by real time, since decoding and analysis do not follow the game's clock. The
        // message names the active scene to show where the flow got stuck.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException($"{what}: still not there after {seconds} s, on {ActiveScene}");
            Game.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Ordinal order puts capitals first, so "Older.mp3" comes before "clicks.mp3" in the expected
    /// lists.
    /// </summary>
    public string[] StoredFiles() =>
        Directory.GetFiles(Game.DataDirectory).Select(Path.GetFileName)
            .Where(n => !n!.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray()!;

    public string[] RowNames() => [.. Melodies.Rows.Select(r => r.MelodyText.Value)];

    public void Dispose() => Game.Dispose();
}

[Collection(CustomLevelFlowCollection.Name)]
public class CustomSongPanelTests
{
    [Fact]
    public void The_first_song_is_free_and_the_permission_is_asked_once_then_every_further_song_costs_an_advert()
    {
        using var rig = new CustomSongMenuRig();
        var panel = rig.OpenPanel();
        // No advert icon while the free song is still to be had.
        Assert.False(panel.AdsIcon.ActiveSelf);

        panel.Add.Click();
        Assert.True(panel.Permission.IsPanelOpen);
        // Add only opens the explaining panel; the request itself goes out with its OK button.
        Assert.Equal(0, rig.Permissions.Requests);
        Assert.Equal(0, rig.Game.Adverts.Shown);
        panel.PermissionOk.Click();
        Assert.Equal(1, rig.Permissions.Requests);
        Assert.False(panel.Permission.IsPanelOpen);
        Assert.True(panel.Difficulty.IsPanelOpen);
        Assert.True(rig.Host.Prefs.GetFlag(SaveRepo.IsAccessGranted));
        // The free song counts as used once the permission is granted, before a difficulty is
        // chosen. Closing the difficulty panel does not give it back, as the next visit shows.
        Assert.True(rig.Host.Prefs.GetFlag(SaveRepo.CustomSongTrialUsed));

        // Changing one's mind on the difficulty panel stores nothing.
        panel.Difficulty.Close();
        Assert.False(panel.Difficulty.IsPanelOpen);
        Assert.Equal(MenuScene.Name, rig.ActiveScene);
        // The default of -1 tells a key that was never written from Easy, which is stored as 0.
        Assert.Equal(-1, rig.Host.Prefs.GetInt(SaveRepo.DifficultyLevel, -1));

        // The next visit: the free song is used up, the permission is not asked again.
        panel = rig.OpenPanel();
        Assert.True(panel.AdsIcon.ActiveSelf);
        panel.Add.Click();
        // The advert ends within the click and by default counts as watched, so the difficulty
        // panel is already open without a frame in between.
        Assert.Equal(1, rig.Game.Adverts.Shown);
        Assert.False(panel.Permission.IsPanelOpen);
        Assert.True(panel.Difficulty.IsPanelOpen);
        Assert.Equal(1, rig.Permissions.Requests);
    }

    [Theory]
    [InlineData(PermissionAnswer.Denied)]
    [InlineData(PermissionAnswer.ShouldAsk)]
    public void A_refused_permission_closes_its_panel_and_keeps_the_free_song(PermissionAnswer answer)
    {
        using var rig = new CustomSongMenuRig();
        rig.Permissions.Answer = answer;
        var panel = rig.OpenPanel();
        panel.Add.Click();
        panel.PermissionOk.Click();
        Assert.False(panel.Permission.IsPanelOpen);
        Assert.False(panel.Difficulty.IsPanelOpen);
        // -1 means that the keys were not written at all, not even as false, so the free song is
        // still there.
        Assert.Equal(-1, rig.Host.Prefs.GetInt(SaveRepo.IsAccessGranted, -1));
        Assert.Equal(-1, rig.Host.Prefs.GetInt(SaveRepo.CustomSongTrialUsed, -1));

        // The player can try again from the list.
        rig.Permissions.Answer = PermissionAnswer.Granted;
        panel.Add.Click();
        panel.PermissionOk.Click();
        Assert.True(panel.Difficulty.IsPanelOpen);
        // A refusal is not remembered: the second OK asks the service again.
        Assert.Equal(2, rig.Permissions.Requests);
    }

    [Theory]
    [InlineData(AdvertResult.Finished, true, false)]
    [InlineData(AdvertResult.Skipped, false, false)]
    [InlineData(AdvertResult.Failed, false, true)]
    public void Only_an_advert_watched_to_the_end_opens_the_way_to_a_further_song(AdvertResult result, bool opens, bool errorShown)
    {
        using var rig = new CustomSongMenuRig();
        // With the free song used and access already granted, Add leads straight to the advert,
        // and its result alone decides what opens.
        rig.Host.Prefs.SetFlag(SaveRepo.CustomSongTrialUsed, true);
        rig.Host.Prefs.SetFlag(SaveRepo.IsAccessGranted, true);
        rig.StoreSongs(("First", DifficultyLevels.Easy));
        rig.Game.Adverts.Result = result;
        var panel = rig.OpenPanel();
        panel.Add.Click();
        Assert.Equal(1, rig.Game.Adverts.Shown);
        Assert.Equal(opens, panel.Difficulty.IsPanelOpen);
        // Only a failed advert shows an error. One that was skipped opens neither the error nor
        // the difficulty panel.
        Assert.Equal(errorShown, rig.Game.Parts.Ads.IsErrorPanelShown);
        Assert.Equal(0, rig.Permissions.Requests);
    }

    [Fact]
    public void An_advert_that_ends_while_the_panel_is_shut_makes_no_song()
    {
        using var rig = new CustomSongMenuRig();
        // Access is granted beforehand, so a missing permission cannot be what keeps the
        // difficulty panel shut.
        rig.Host.Prefs.SetFlag(SaveRepo.IsAccessGranted, true);
        var panel = rig.OpenMenu();
        Assert.False(panel.Melodies.IsPanelOpen);
        // Starts the rewarded advert directly and not through Add, as if it had been asked for
        // elsewhere. It ends as watched, so the shut panel is what stops it from leading to a
        // song.
        rig.Game.Parts.Ads.WatchAd(AdsPresenter.RewardedPlacement);
        Assert.False(panel.Difficulty.IsPanelOpen);
        Assert.False(panel.Permission.IsPanelOpen);
    }

    [Theory]
    [InlineData(9, false, true)]
    [InlineData(10, false, false)]
    [InlineData(10, true, false)]
    public void A_full_list_of_ten_says_so_for_a_while_and_offers_no_advert(int stored, bool freeSongLeft, bool offered)
    {
        using var rig = new CustomSongMenuRig();
        // The preference holds the opposite of the parameter: a free song is left as long as the
        // trial is not marked as used.
        rig.Host.Prefs.SetFlag(SaveRepo.CustomSongTrialUsed, !freeSongLeft);
        rig.Host.Prefs.SetFlag(SaveRepo.IsAccessGranted, true);
        // The names are all different, so each row has files of its own. Nine songs leave room for
        // the tenth; with ten stored even an unused free song is refused.
        rig.StoreSongs([.. Enumerable.Range(1, stored).Select(i => ($"Song {i}", DifficultyLevels.Medium))]);
        var panel = rig.OpenPanel();
        Assert.Equal($"{stored}/10", rig.Game.Scene.Find("Counter")!.GetComponent<Text>()!.Value);
        Assert.Equal(stored, panel.Melodies.Rows.Count);

        panel.Add.Click();
        Assert.Equal(offered ? 1 : 0, rig.Game.Adverts.Shown);
        Assert.Equal(offered, panel.Difficulty.IsPanelOpen);
        Assert.Equal(!offered, panel.Melodies.IsLimitWarningShown);
        // Checked on both sides of the limit: 0.1 s before the end the warning still shows, and
        // after 0.2 s more, 0.1 s past the end, it is gone. In the row with nine songs it is
        // absent both times.
        rig.Game.Run(CustomMelodies.LimitWarningSeconds - 0.1f);
        Assert.Equal(!offered, panel.Melodies.IsLimitWarningShown);
        rig.Game.Run(0.2f);
        Assert.False(panel.Melodies.IsLimitWarningShown);
    }

    [Theory]
    [InlineData(0, DifficultyLevels.Easy)]
    [InlineData(1, DifficultyLevels.Medium)]
    [InlineData(2, DifficultyLevels.Hard)]
    public void The_chosen_difficulty_is_stored_before_the_custom_level_scene_is_made(int button, DifficultyLevels difficulty)
    {
        using var rig = new CustomSongMenuRig();
        rig.Host.Prefs.SetFlag(SaveRepo.IsAccessGranted, true);
        DifficultyLevels? seen = null;
        var real = CustomLevelScene.With(_ => rig.Music);
        // Registered under the same name in place of the rig's scene. The wrapper reads the
        // preference at the moment the scene is built and then lets the real definition build it,
        // so a difficulty stored too late would be seen as -1 or an old value.
        rig.Host.Scenes.Register(CustomLevelScene.Name, new SceneDefinition(scene =>
        {
            seen = (DifficultyLevels)rig.Host.Prefs.GetInt(SaveRepo.DifficultyLevel, -1);
            real.Build(scene);
        }));
        var panel = rig.OpenPanel();
        panel.Add.Click();
        panel.DifficultyButtons[button].Click();
        Assert.Equal(difficulty, seen);
        // No frame is stepped after the click, so the scene change happens within it.
        Assert.Equal(CustomLevelScene.Name, rig.ActiveScene);
        Assert.Equal(difficulty, CustomLevelScene.Of(rig.Game.Scene)!.Runner.DifficultyLevel);
    }

    [Fact]
    public void Keys_add_a_song_confirm_each_panel_and_back_out_of_the_topmost_one()
    {
        using var rig = new CustomSongMenuRig();
        var panel = rig.OpenPanel();
        // With the panel open and nothing above it, Enter stands for Add; on the permission panel
        // it stands for OK.
        rig.Game.Press(Key.Enter);
        Assert.True(panel.Permission.IsPanelOpen);
        rig.Game.Press(Key.Enter);
        Assert.True(panel.Difficulty.IsPanelOpen);
        // The Enter that opened the difficulty panel chose nothing on it.
        Assert.Equal(MenuScene.Name, rig.ActiveScene);
        Assert.Equal(-1, rig.Host.Prefs.GetInt(SaveRepo.DifficultyLevel, -1));

        // Escape closes one layer at a time: first the difficulty panel, then the song panel
        // beneath it, without leaving the menu.
        rig.Game.Press(Key.Escape);
        Assert.False(panel.Difficulty.IsPanelOpen);
        Assert.True(panel.Melodies.IsPanelOpen);
        rig.Game.Press(Key.Escape);
        Assert.False(panel.Melodies.IsPanelOpen);
        Assert.Equal(MenuScene.Name, rig.ActiveScene);

        // Down from the middle button, then Enter: Hard.
        panel.Handle.Click();
        rig.Game.Run(CustomSongPanel.SlideSeconds + 0.1f);
        panel.Add.Click();
        panel.PermissionOk.Click();
        rig.Game.Press(Key.Down);
        rig.Game.Press(Key.Enter);
        Assert.Equal(CustomLevelScene.Name, rig.ActiveScene);
        Assert.Equal((int)DifficultyLevels.Hard, rig.Host.Prefs.GetInt(SaveRepo.DifficultyLevel, -1));
    }

    [Fact]
    public void Cancelling_the_browser_comes_back_to_the_menu_having_stored_nothing()
    {
        using var rig = new CustomSongMenuRig();
        File.WriteAllBytes(Path.Combine(rig.Music, "clicks.mp3"), GeneratorFixtures.Bytes("clicks.mp3"));
        var panel = rig.OpenPanel();
        panel.Add.Click();
        panel.PermissionOk.Click();
        panel.DifficultyButtons[1].Click();
        // Read after the difficulty button, because that click writes the difficulty. The
        // comparison below therefore covers just the visit to the browser.
        var keys = File.ReadAllText(Path.Combine(rig.Game.DataDirectory, PreferenceStore.FileName));
        // The scene opens its browser in its first frame, so Escape would come too early without
        // this step.
        rig.Game.Step();
        Assert.True(CustomLevelScene.Of(rig.Game.Scene)!.Browser.IsBusy);

        rig.Game.Press(Key.Escape);
        Assert.Equal(MenuScene.Name, rig.ActiveScene);
        Assert.Empty(rig.StoredFiles());
        Assert.Equal(keys, File.ReadAllText(Path.Combine(rig.Game.DataDirectory, PreferenceStore.FileName)));
        // Read through the rig again: the menu was loaded anew, so its rows are rebuilt and its
        // panel starts shut.
        Assert.Empty(rig.Melodies.Rows);
        Assert.False(rig.Melodies.IsPanelOpen);
    }

    [Fact]
    public void A_made_song_comes_back_to_the_menu_chosen_with_its_details_and_preview()
    {
        using var rig = new CustomSongMenuRig();
        // One song is there already, so the new one has to be added behind it and not replace it.
        // The free song is still unused, and with access granted below, Add goes straight to the
        // difficulty panel.
        rig.StoreSongs(("Older", DifficultyLevels.Easy));
        rig.Host.Prefs.SetFlag(SaveRepo.IsAccessGranted, true);
        File.WriteAllBytes(Path.Combine(rig.Music, "clicks.mp3"), GeneratorFixtures.Bytes("clicks.mp3"));
        var panel = rig.OpenPanel();
        panel.Add.Click();
        panel.DifficultyButtons[2].Click();
        rig.Game.Step();
        rig.Game.Press(Key.Enter);
        rig.StepUntil(() => rig.ActiveScene == MenuScene.Name, "back in the menu");
        rig.Game.Step();

        Assert.Equal(["Older.mp3", "Older_Easy.json", "clicks.mp3", "clicks_Hard.json", "save.txt"], rig.StoredFiles());
        // The new song goes to the end of both lists: "Older" keeps 0 for Easy and "clicks" gets 2
        // for Hard.
        Assert.Equal("{\"SongNames\":[\"Older\",\"clicks\"],\"DifficultyLevels\":[0,2]}",
            File.ReadAllText(Path.Combine(rig.Game.DataDirectory, "save.txt")));
        var prefs = rig.Host.Prefs;
        Assert.Equal(2, prefs.GetInt(SaveRepo.CustomLevelsAmount));
        // The custom-level scene sets this flag when it stores a level; the menu has acted on it
        // and cleared it by now.
        Assert.False(prefs.GetFlag(SaveRepo.IsNewLevelCreated));
        // Rows are counted from zero, so 1 is the second song, the one just made.
        Assert.Equal(1, prefs.GetInt(SaveRepo.MelodyNumber));
        Assert.True(prefs.GetFlag(SaveRepo.IsCustomLevel));
        Assert.Equal("clicks", prefs.GetString(SaveRepo.CustomLevelName, ""));

        var menu = rig.Game.Parts;
        Assert.Equal(["Older", "clicks"], rig.RowNames());
        Assert.Equal(["DIFFICULTY: Easy", "DIFFICULTY: Hard"], rig.Melodies.Rows.Select(r => r.DifficultyText.Value));
        Assert.Equal("clicks", menu.NameText.Value);
        Assert.Equal(CustomMelodies.AuthorText, menu.AuthorText.Value);
        Assert.True(menu.PlayButton.ActiveSelf);
        Assert.False(menu.BlockPanel.ActiveSelf);
        Assert.True(menu.Background.IsCustomShowing);
        // -1 means that no built-in song is marked while a custom one is chosen.
        Assert.Equal(-1, menu.Strip.Marked);

        // The preview plays once the copy has been read, and the menu music waits meanwhile.
        var preview = rig.Melodies.AudioSource;
        rig.StepUntil(() => preview.IsPlaying, "the preview");
        Assert.Equal(rig.Panel.ClipLoader.AudioClip, preview.Clip);
        Assert.False(menu.Presenter.BackgroundMelody!.IsPlaying);
        // Runs just past the preview's length, after which the menu music must take over again.
        rig.Game.Run(CustomMelodies.PreviewSeconds + 0.1f);
        Assert.False(preview.IsPlaying);
        Assert.True(menu.Presenter.BackgroundMelody!.IsPlaying);
    }

    [Fact]
    public void A_chosen_row_sets_the_song_to_play_and_slides_the_panel_shut()
    {
        using var rig = new CustomSongMenuRig();
        const string longName = "Two Hearts In The Night (Extended Mix)";
        rig.StoreSongs(("One", DifficultyLevels.Easy), (longName, DifficultyLevels.Hard));
        var panel = rig.OpenPanel();
        rig.Melodies.Rows[1].ChooseButton.Click();
        var prefs = rig.Host.Prefs;
        // The number is the row's index, and the preference keeps the full name; shortening
        // applies to the title on show and not to what is stored.
        Assert.Equal(1, prefs.GetInt(SaveRepo.MelodyNumber));
        Assert.True(prefs.GetFlag(SaveRepo.IsCustomLevel));
        Assert.Equal(longName, prefs.GetString(SaveRepo.CustomLevelName, ""));
        // The menu's title line holds the start of a long name.
        Assert.Equal("Two Hearts In The Night\u2026", rig.Game.Parts.NameText.Value);
        // Shutting takes two stages, a pause after the choice and then the slide, so both have to
        // pass. The sheet is switched off at the end as well as moved away.
        rig.Game.Run(CustomMelodies.CloseDelaySeconds + CustomSongPanel.SlideSeconds + 0.1f);
        Assert.False(panel.Melodies.IsPanelOpen);
        Assert.False(panel.Sheet.ActiveSelf);
    }

    /// <summary>
    /// The first row deletes B beside two songs named A, whose files stay untouched. The second
    /// deletes the Easy A: its level file goes, but A.mp3 stays because the Hard A still plays it.
    /// In the third, two entries are the same in name and difficulty, so deleting one removes no
    /// file of A. The last deletes the only song, and the index file goes with it.
    /// </summary>
    public static TheoryData<string[], int[], int, string[], string[]> Deletions => new()
    {
        // Index, row to delete → names left, files left.
        {
            ["A", "B", "A"], [0, 1, 2], 1,
            ["A", "A"], ["A.mp3", "A_Easy.json", "A_Hard.json", "save.txt"]
        },
        {
            ["A", "B", "A"], [0, 1, 2], 0,
            ["B", "A"], ["A.mp3", "A_Hard.json", "B.mp3", "B_Medium.json", "save.txt"]
        },
        {
            ["A", "A", "B"], [2, 2, 0], 1,
            ["A", "B"], ["A.mp3", "A_Hard.json", "B.mp3", "B_Easy.json", "save.txt"]
        },
        { ["Only"], [1], 0, [], [] },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void Deleting_a_song_keeps_every_other_entry_playable(string[] names, int[] difficulties, int row, string[] namesLeft,
        string[] filesLeft)
    {
        using var rig = new CustomSongMenuRig();
        // Joins the two arrays by position, so names[i] gets difficulties[i]; 0, 1 and 2 are Easy,
        // Medium and Hard.
        rig.StoreSongs([.. names.Select((n, i) => (n, (DifficultyLevels)difficulties[i]))]);
        var panel = rig.OpenPanel();
        // Chosen first so that the deletion has a choice to undo; otherwise the checks on the
        // preferences and the title below would hold from the start.
        rig.Melodies.Rows[row].ChooseButton.Click();

        // The row's button only opens the warning. Nothing is deleted until the warning's own
        // Delete is clicked.
        rig.Melodies.Rows[row].DeleteButton.Click();
        Assert.True(panel.WarningPanel.ActiveSelf);
        panel.Delete.Click();
        Assert.False(panel.WarningPanel.ActiveSelf);

        Assert.Equal(namesLeft, rig.RowNames());
        Assert.Equal(filesLeft, rig.StoredFiles());
        Assert.Equal(namesLeft.Length, rig.Host.Prefs.GetInt(SaveRepo.CustomLevelsAmount));
        Assert.False(rig.Host.Prefs.GetFlag(SaveRepo.IsCustomLevel));
        Assert.Equal(0, rig.Host.Prefs.GetInt(SaveRepo.MelodyNumber));
        Assert.Equal($"{namesLeft.Length}/10", rig.Game.Scene.Find("Counter")!.GetComponent<Text>()!.Value);
        Assert.Equal("Song 1", rig.Game.Parts.NameText.Value);

        // Every entry left still has its audio copy and its level.
        var details = LevelFiles.ReadSongDetails(rig.Host.Storage);
        // With the last song gone there is no index to read, so null counts as an empty list.
        Assert.Equal(namesLeft, details?.SongNames ?? []);
        for (var i = 0; i < namesLeft.Length; i++)
        {
            Assert.True(rig.Host.Storage.Exists(LevelFiles.AudioFileName(namesLeft[i])));
            // The details cannot be null here: the loop runs only when names are left, and the
            // comparison above has already matched them.
            Assert.NotNull(LevelFiles.ReadCustomLevel(rig.Host.Storage,
                LevelFiles.LevelFileName(namesLeft[i], (DifficultyLevels)details!.DifficultyLevels[i])));
        }
    }

    [Fact]
    public void After_a_deletion_the_play_button_starts_built_in_song_1_not_the_song_chosen_before()
    {
        using var rig = new CustomSongMenuRig();
        rig.StoreSongs(("One", DifficultyLevels.Easy), ("Two", DifficultyLevels.Easy), ("Three", DifficultyLevels.Easy),
            ("Four", DifficultyLevels.Easy));
        // Custom song 4 was chosen on an earlier visit: the menu then holds number 3 as well.
        rig.Host.Prefs.SetInt(SaveRepo.MelodyNumber, 3);
        rig.Host.Prefs.SetFlag(SaveRepo.IsCustomLevel, true);
        // Number, flag and name describe one choice together: index 3 is the fourth song, "Four".
        rig.Host.Prefs.SetString(SaveRepo.CustomLevelName, "Four");
        var panel = rig.OpenPanel();
        Assert.Equal("Four", rig.Game.Parts.NameText.Value);

        // Deletes the first row, not the chosen one. The choice is reset all the same, since the
        // indexes of the songs behind the deleted row move down by one.
        rig.Melodies.Rows[0].DeleteButton.Click();
        panel.Delete.Click();
        rig.Game.Step();
        var menu = rig.Game.Parts;
        Assert.Equal(0, menu.Menu.ActiveMelody);
        // The strip marks built-in song 0 again, where a chosen custom song leaves it at -1.
        Assert.Equal(0, menu.Strip.Marked);
        Assert.Equal("Song 1", menu.NameText.Value);
        Assert.True(menu.PlayButton.ActiveSelf);
        Assert.False(menu.Presenter.Preview!.IsPlaying);
        Assert.True(menu.Presenter.BackgroundMelody!.IsPlaying);

        menu.PlayButton.GetComponent<Button>()!.Click();
        rig.Game.RunUntilScene("GameScene");
        // Read after the game scene has been reached, to show that the play button did not bring
        // back the earlier choice.
        Assert.Equal(0, rig.Host.Prefs.GetInt(SaveRepo.MelodyNumber, -1));
        Assert.False(rig.Host.Prefs.GetFlag(SaveRepo.IsCustomLevel));
    }

    [Fact]
    public void The_confirmation_deletes_the_row_that_opened_it_last()
    {
        using var rig = new CustomSongMenuRig();
        rig.StoreSongs(("One", DifficultyLevels.Easy), ("Two", DifficultyLevels.Medium), ("Three", DifficultyLevels.Hard));
        var panel = rig.OpenPanel();
        // Opens the warning for "Three" and cancels it. If that row were still remembered, the
        // next confirmation would delete "Three" and not "One".
        rig.Melodies.Rows[2].DeleteButton.Click();
        panel.CancelDelete.Click();
        Assert.False(panel.WarningPanel.ActiveSelf);
        Assert.Equal(["One", "Two", "Three"], rig.RowNames());

        rig.Melodies.Rows[0].DeleteButton.Click();
        panel.Delete.Click();
        Assert.Equal(["Two", "Three"], rig.RowNames());
        // Only the files of "One" are gone, and the index stays because two songs are left.
        Assert.Equal(["Three.mp3", "Three_Hard.json", "Two.mp3", "Two_Medium.json", "save.txt"], rig.StoredFiles());
    }
}
