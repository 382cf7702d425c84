/*
 * Follows a level's record from the run that earns it to the places that show it. Full runs played
 * through PlayScene check the end panel and the stored LevelBest together, while direct calls to
 * BestsStore.Record cover the merging rules without a scene. Records are read back through a new
 * BestsStore on the same storage, so they must outlive the instance that wrote them. Custom levels
 * go through CustomLevelStore, whose commits and removals also decide which records stay, and the
 * menu test writes its records before the menu opens.
 */
using Constants;
using CustomLevels;
using LevelManagers;
using Platform;
using Settings;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

/// <summary>Each level's record: kept as runs end, shown on the end panels, the song card and the list.</summary>
[Collection(PoolInstanceCollection.Name)]
public class BestsTests
{
    /// <summary>
    /// Seven beats, of which six can be caught: the last only ends the run, hence a longest combo
    /// of 6 at 100 %.
    /// </summary>
    private static readonly (float Time, int Road)[] Map = [(1f, 2), (2f, 1), (3f, 3), (4f, 3), (5f, 2), (6f, 1), (7f, 2)];

    /// <summary>
    /// Plays the map to the victory panel, steering to each beat's road half a second before it
    /// arrives. A miss is the index of the one beat to steer wrong on.
    /// </summary>
    private static void Play(PlayScene run, int? miss = null)
    {
        for (var i = 0; i < Map.Length - 1; i++)
        {
            run.RunUntil(Arrival(Map[i].Time) - 0.5f);
            // Road % 3 + 1 is the next road round, so it always differs from the right one: 1
            // gives 2, 2 gives 3 and 3 gives 1.
            run.SteerTo(i == miss ? Map[i].Road % 3 + 1 : Map[i].Road);
        }
        Assert.True(run.RunUntil(() => run.Parts.Victory.IsShown, 16f));
        // The count-ups, and the badge after them.
        run.Run(6f);
    }

    [Fact]
    public void A_run_keeps_its_record_and_only_a_better_one_replaces_the_best()
    {
        using var run = new PlayScene([.. Map.Select(b => Beat(b.Time, b.Road))], random: new ScriptedRandom((1, 3, 2)));
        var storage = run.Host.Storage;

        Play(run);
        var panel = run.Parts.Ui.Victory;
        Assert.True(panel.NewBest.ActiveSelf);
        Assert.Equal("100 % CAUGHT  ·  LONGEST COMBO 6", panel.Stats.Value);
        Assert.Equal(new LevelBest(10, 1f, 6, 1, 1), new BestsStore(storage).Get(BestsStore.BuiltInKey(0)));

        // A worse run: counted, but the best and its caught share stay.
        run.Load();
        // Missing index 2 leaves 5 of 6 caught, or 83 %, and splits the run into combos of 2 and
        // 3.
        Play(run, miss: 2);
        panel = run.Parts.Ui.Victory;
        Assert.False(panel.NewBest.ActiveSelf);
        Assert.Equal("83 % CAUGHT  ·  LONGEST COMBO 3", panel.Stats.Value);
        // Only the play count moves, from 1 to 2; the full combos stay at 1 because this run had a
        // miss.
        Assert.Equal(new LevelBest(10, 1f, 6, 2, 1), new BestsStore(storage).Get(BestsStore.BuiltInKey(0)));

        // A reset of the settings leaves the records alone.
        using var settings = new TestHost();
        var reset = Rollbeat.Tests.Settings.ResetTests.Reset(settings);
        new BestsStore(settings.Host.Storage).Record(BestsStore.BuiltInKey(3), 50, 0.5f, 4, false);
        // The record is written before the reset runs, so reading 50 afterwards shows it was left
        // alone.
        reset.ResetGame();
        Assert.Equal(50, new BestsStore(settings.Host.Storage).Get(BestsStore.BuiltInKey(3))!.Score);
    }

    /// <summary>
    /// The share belongs to the best score, so the 0.9 of a 90-point run does not replace the 0.5
    /// of the 120-point one, while the combo of 45 is taken. An equal score is no new best, and
    /// neither is a first run with 0, though both count as plays.
    /// </summary>
    public static TheoryData<(int Score, float Caught, int Combo, bool Every)[], LevelBest, bool> Sequences => new()
    {
        // runs, the record after them, whether the last was a new best
        { [(0, 0f, 0, false)], new LevelBest(0, 0f, 0, 1, 0), false },
        { [(120, 0.5f, 30, false), (90, 0.9f, 45, false)], new LevelBest(120, 0.5f, 45, 2, 0), false },
        { [(120, 0.5f, 30, false), (121, 0.6f, 10, true)], new LevelBest(121, 0.6f, 30, 2, 1), true },
        { [(120, 0.5f, 30, true), (120, 1f, 31, true)], new LevelBest(120, 0.5f, 31, 2, 2), false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_record_takes_the_higher_score_with_its_share_and_the_longest_combo_of_any_run(
        (int Score, float Caught, int Combo, bool Every)[] runs, LevelBest after, bool lastIsNew)
    {
        using var folder = new Generator.TemporaryFolder();
        var storage = new PrivateStorage(folder.Path);
        RunOutcome outcome = default;
        foreach (var r in runs)
            outcome = new BestsStore(storage).Record("level 1", r.Score, r.Caught, r.Combo, r.Every);
        // The loop keeps the outcome of the last run only, and that is what IsNewBest is checked
        // on below.
        Assert.Equal(after, new BestsStore(storage).Get("level 1"));
        Assert.Equal(lastIsNew, outcome.IsNewBest);
    }

    [Fact]
    public void A_custom_level_has_a_record_per_difficulty_and_starts_afresh_when_made_again()
    {
        using var folder = new Generator.TemporaryFolder();
        var storage = new PrivateStorage(folder.Path);
        var store = new CustomLevelStore(storage, new PreferenceStore(folder.Path));
        // Stages audio and level and then commits, as generating a song does; a second call with
        // the same name and difficulty makes that level again.
        void Make(DifficultyLevels difficulty)
        {
            var pending = store.Begin("Song", difficulty)!;
            Assert.True(pending.StageAudioCopy([1, 2, 3]));
            Assert.True(pending.StageLevel(new CustomLevel { BeatInfos = [Beat(1f, 2)] }));
            Assert.True(pending.Commit());
        }
        Make(DifficultyLevels.Easy);
        Make(DifficultyLevels.Hard);
        new BestsStore(storage).Record(BestsStore.CustomKey("Song", DifficultyLevels.Easy), 40, 0.8f, 9, false);
        new BestsStore(storage).Record(BestsStore.CustomKey("Song", DifficultyLevels.Hard), 70, 0.7f, 12, false);

        // Only the Hard record may vanish here: the beats can differ after a new generation, so
        // its old score no longer applies, while Easy was not touched.
        Make(DifficultyLevels.Hard);

        var bests = new BestsStore(storage);
        Assert.Equal(40, bests.Get(BestsStore.CustomKey("Song", DifficultyLevels.Easy))!.Score);
        Assert.Null(bests.Get(BestsStore.CustomKey("Song", DifficultyLevels.Hard)));
        // Removing the Easy entry takes its record with its level file.
        Assert.True(store.Remove(0, "Song"));
        Assert.Null(new BestsStore(storage).Get(BestsStore.CustomKey("Song", DifficultyLevels.Easy)));
    }

    [Fact]
    public void The_song_card_and_the_list_show_each_level_s_best()
    {
        using var menu = new Menus.MenuFixture();
        var storage = menu.Host.Storage;
        new BestsStore(storage).Record(BestsStore.BuiltInKey(0), 2154, 0.96f, 279, true);
        new BestsStore(storage).Record(BestsStore.BuiltInKey(1), 800, 0.5f, 40, false);
        // Difficulty 1 is Medium, so it must agree with the key the record is written under below,
        // or the row would find no best.
        LevelFiles.WriteSongDetails(storage, new SongDetails { SongNames = ["Mine"], DifficultyLevels = [1] });
        menu.Host.Prefs.SetInt(SaveRepo.CustomLevelsAmount, 1);
        new BestsStore(storage).Record(BestsStore.CustomKey("Mine", DifficultyLevels.Medium), 1234, 0.75f, 50, false);

        // Opened only now, with all records and the custom song's details in place for the card
        // and the list to read.
        var parts = menu.OpenMenu();
        Assert.True(Shown(menu, "BEST 2,154 · 96 %"));
        Assert.True(Find(menu, "Flawless Mark").ActiveSelf);
        // Moves on to built-in song 1, whose record has no full combo, so the mark shown for song
        // 0 has to disappear again.
        parts.Menu.ChooseNeighbour(1);
        menu.Step(2);
        Assert.True(Shown(menu, "BEST 800 · 50 %"));
        Assert.False(Find(menu, "Flawless Mark").ActiveSelf);
        parts.Menu.ChooseNeighbour(1);
        menu.Step(2);
        // Song 2 has no record, which must replace the previous song's figures with the fallback
        // text.
        Assert.True(Shown(menu, Audio.MelodyInfoPresenter.NoBestText));

        var row = Assert.Single(Rollbeat.Scenes.CustomSongPanel.Of(menu.Scene)!.Melodies.Rows);
        Assert.Equal("DIFFICULTY: Medium  ·  BEST 1,234 · 75 %", row.DifficultyText.Value);
    }

    private static GameObject Find(Menus.MenuFixture menu, string name) => menu.Scene.Find(name)!;

    /// <summary>
    /// Compares the whole text, so the thousands separator and the rounded percentage are checked
    /// too.
    /// </summary>
    private static bool Shown(Menus.MenuFixture menu, string text) =>
        Find(menu, "Song Best").GetComponent<Text>()!.Value == text;
}
