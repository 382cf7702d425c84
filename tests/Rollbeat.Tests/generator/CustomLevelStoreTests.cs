/*
 * Checks that the store of custom levels survives being cut off in the middle of a change. A
 * change goes through Begin, which writes a journal, then staging of the audio copy and the level,
 * then Commit, which writes the index save.txt and publishes the staged files. The tests stop that
 * sequence by hand at several points, call Repair as the next start would, and compare the files,
 * the index and the counter in the preferences. The constructor commits a level named Old, which
 * serves as the neighbour that must not be harmed.
 */
using Constants;
using CustomLevels;
using LevelManagers;
using Platform;

namespace Rollbeat.Tests.Generator;

public sealed class CustomLevelStoreTests : IDisposable
{
    private static readonly byte[] OldAudio = [1, 2, 3, 4];
    private static readonly byte[] NewAudio = [9, 8, 7];
    private static readonly CustomLevel NewLevel = new() { BeatInfos = [new BeatInfo(1f, 2, Colors.Color2, 0, false)] };

    private readonly TemporaryFolder _folder = new();
    private readonly PrivateStorage _storage;
    private readonly PreferenceStore _prefs;
    private readonly CustomLevelStore _store;
    private readonly string _oldLevelText;

    public CustomLevelStoreTests()
    {
        _storage = new PrivateStorage(_folder.Path);
        // Preferences and storage share one folder, so a second store or preference object opened
        // on it sees just what reached the disk.
        _prefs = new PreferenceStore(_folder.Path);
        _store = new CustomLevelStore(_storage, _prefs);
        // An earlier level that every case must leave exactly as it is.
        var old = _store.Begin("Old", DifficultyLevels.Easy)!;
        // Staging returns false on failure, so these results are asserted; otherwise a broken
        // setup would surface later as a puzzling failure in some test.
        Assert.True(old.StageAudioCopy(OldAudio));
        Assert.True(old.StageLevel(new CustomLevel { BeatInfos = [new BeatInfo(0.5f, 1, Colors.Color2, 0, true)] }));
        Assert.True(old.Commit());
        _oldLevelText = File.ReadAllText(Path.Combine(_folder.Path, "Old_Easy.json"));
        // The commit above has raised this flag. It is lowered again so that a test can tell
        // whether its own change raised it.
        _prefs.SetFlag(SaveRepo.IsNewLevelCreated, false);
    }

    public void Dispose() => _folder.Dispose();

    // Each stops a change where a crash could: the store on disk is then what the next start repairs.
    public static TheoryData<string, bool> Interruptions => new()
    {
        { "journal written, nothing staged", false },
        { "audio copy staged", false },
        { "both files staged", false },
        { "index committed, files still staged", true },
        { "index committed, audio copy published", true },
        { "index committed, both published, journal left", true },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_new_level_cut_off_anywhere_is_undone_before_its_commit_and_finished_after(string stop, bool isKept)
    {
        // The steps below build on each other and are chosen by words in the case name. "index
        // committed, audio copy published", for instance, stages both files, writes the index and
        // moves the audio, but leaves the level staged.
        var pending = _store.Begin("New", DifficultyLevels.Hard)!;
        if (stop != "journal written, nothing staged")
            Assert.True(pending.StageAudioCopy(NewAudio));
        if (stop.Contains("both") || stop.StartsWith("index", StringComparison.Ordinal))
            Assert.True(pending.StageLevel(NewLevel));
        // The index is written directly, since Commit would also publish the files and leave no
        // point in between to stop at. This write decides the outcome: before it the change is
        // undone, after it finished.
        if (stop.StartsWith("index", StringComparison.Ordinal))
            Assert.True(LevelFiles.WriteSongDetails(_storage, new SongDetails { SongNames = ["Old", "New"], DifficultyLevels = [0, 2] }));
        if (stop.Contains("audio copy published") || stop.Contains("both published"))
            File.Move(Path.Combine(_folder.Path, "New.mp3.staged"), Path.Combine(_folder.Path, "New.mp3"));
        if (stop.Contains("both published"))
            File.Move(Path.Combine(_folder.Path, "New_Hard.json.staged"), Path.Combine(_folder.Path, "New_Hard.json"));

        // What the next start sees: the counter of the process that stopped, no memory of the change.
        new CustomLevelStore(_storage, new PreferenceStore(_folder.Path)).Repair();

        // The preferences are read again from disk, because Repair worked on an object of its own
        // and this test's earlier one may hold old values.
        var prefs = new PreferenceStore(_folder.Path);
        AssertOldIntact();
        if (isKept)
        {
            Assert.Equal(["New.mp3", "New_Hard.json", "Old.mp3", "Old_Easy.json", "save.txt"], StoreFiles());
            Assert.Equal(NewAudio, File.ReadAllBytes(Path.Combine(_folder.Path, "New.mp3")));
            Assert.Equal(2, prefs.GetInt(SaveRepo.CustomLevelsAmount));
            Assert.True(prefs.GetFlag(SaveRepo.IsNewLevelCreated));
        }
        else
        {
            Assert.Equal(["Old.mp3", "Old_Easy.json", "save.txt"], StoreFiles());
            Assert.Equal(["Old"], _store.ReadIndex(out _)!.SongNames);
            Assert.Equal(1, prefs.GetInt(SaveRepo.CustomLevelsAmount));
            Assert.False(prefs.GetFlag(SaveRepo.IsNewLevelCreated));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_removal_cut_off_keeps_the_files_its_index_still_names_and_drops_the_rest(bool indexWritten)
    {
        // The journal lists the two files that the removal means to delete. Whether they may go
        // depends on the index, which is what the two cases vary.
        Assert.True(_store.WriteJournal(new CustomLevelStore.Journal(1, null, ["Old.mp3", "Old_Easy.json"])));
        // Old is the sole entry, and a store without entries has no index file, so deleting it
        // stands for the index written after the removal.
        if (indexWritten)
            Assert.True(_storage.Delete(LevelFiles.SongDetailsFileName));

        new CustomLevelStore(_storage, _prefs).Repair();

        if (indexWritten)
        {
            Assert.Empty(StoreFiles());
            Assert.Equal(0, _prefs.GetInt(SaveRepo.CustomLevelsAmount));
        }
        else
        {
            AssertOldIntact();
            Assert.Equal(["Old.mp3", "Old_Easy.json", "save.txt"], StoreFiles());
        }
    }

    [Fact]
    public void Repair_sets_the_counter_from_the_index_and_sweeps_what_unfinished_writes_left()
    {
        // The counter is set wrong on purpose: the index has one entry, so the repair must bring 3
        // down to 1.
        _prefs.SetInt(SaveRepo.CustomLevelsAmount, 3);
        var copy = Path.Combine(_folder.Path, "Gone.mp3.tmp");
        var stray = Path.Combine(_folder.Path, "Gone_Hard.json.staged");
        var prefs = Path.Combine(_folder.Path, "preferences.json.tmp");
        var cache = Path.Combine(_folder.Path, "music-1.pcm.tmp");
        foreach (var path in new[] { copy, stray, cache })
            File.WriteAllBytes(path, [1]);
        // A level file an earlier installation left, with no journal naming it, stays where it is.
        File.WriteAllText(Path.Combine(_folder.Path, "Earlier_Medium.json"), "{}");

        _store.Repair();
        Assert.Equal(1, _prefs.GetInt(SaveRepo.CustomLevelsAmount));
        Assert.False(File.Exists(copy));
        Assert.False(File.Exists(stray));
        // Another process that only reads the store may be filling the song cache.
        Assert.True(File.Exists(cache));
        Assert.Contains("Earlier_Medium.json", StoreFiles());

        File.WriteAllBytes(prefs, [1]);
        _store.Repair();
        Assert.True(File.Exists(prefs));
        // A plain repair leaves the temporary file of the preferences alone; the repair at start
        // removes it.
        _store.Repair(atStart: true);
        Assert.False(File.Exists(prefs));
        // The cache file is made to look an hour old. The start repair above ran while it was
        // fresh, and the one below removes it, so its age is what decides.
        File.SetLastWriteTimeUtc(cache, DateTime.UtcNow.AddHours(-1));
        _store.Repair(atStart: true);
        Assert.False(File.Exists(cache));
    }

    [Fact]
    public void A_commit_that_cannot_write_the_index_leaves_the_store_as_it_was()
    {
        // The name and difficulty are those of the existing level, so a staged file published too
        // early would overwrite Old_Easy.json and be noticed.
        var pending = _store.Begin("Old", DifficultyLevels.Easy)!;
        Assert.True(pending.StageLevel(NewLevel));
        // A folder where the index's temporary file must go makes its write fail.
        Directory.CreateDirectory(Path.Combine(_folder.Path, "save.txt.tmp"));

        Assert.False(pending.Commit());

        Directory.Delete(Path.Combine(_folder.Path, "save.txt.tmp"));
        AssertOldIntact();
        // The staged level must be gone too, not merely unpublished.
        Assert.Equal(["Old.mp3", "Old_Easy.json", "save.txt"], StoreFiles());
        Assert.Equal(1, _prefs.GetInt(SaveRepo.CustomLevelsAmount));
    }

    [Fact]
    public void Songs_whose_names_clean_up_alike_get_their_own_names_and_the_same_audio_keeps_its_own()
    {
        Assert.Equal("Old", _store.ChooseSongName("Old", OldAudio));
        Assert.Equal("Old (2)", _store.ChooseSongName("Old", NewAudio));

        var second = _store.Begin("Old (2)", DifficultyLevels.Hard)!;
        Assert.True(second.StageAudioCopy(NewAudio));
        Assert.True(second.StageLevel(NewLevel));
        Assert.True(second.Commit());
        // The numbered song is found again by its audio, so making it a second time does not
        // create "Old (3)". Bytes that match neither stored song get that next number.
        Assert.Equal("Old (2)", _store.ChooseSongName("Old", NewAudio));
        Assert.Equal("Old (3)", _store.ChooseSongName("Old", [5]));
        AssertOldIntact();

        // This letter takes two bytes in UTF-8, so the name fills the limit and must be shortened
        // to fit the five bytes of " (12)". Whole letters are cut, which can leave the result one
        // byte under the limit.
        var long200 = new string('é', CustomSongNames.MaxNameBytes / 2);
        var numbered = CustomLevelStore.NumberedName(long200, 12);
        Assert.EndsWith(" (12)", numbered);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(numbered), CustomSongNames.MaxNameBytes - 1, CustomSongNames.MaxNameBytes);
    }

    [Fact]
    public void Removing_an_entry_takes_its_own_files_and_sets_the_counter_from_the_index()
    {
        var hard = _store.Begin("Old", DifficultyLevels.Hard)!;
        Assert.True(hard.StageAudioCopy(OldAudio));
        Assert.True(hard.StageLevel(NewLevel));
        Assert.True(hard.Commit());
        // A wrong counter shows that removal counts the index entries instead of subtracting one,
        // which would give 6.
        _prefs.SetInt(SaveRepo.CustomLevelsAmount, 7);

        // The position alone is not enough: entry 0 is Old, so a different name is refused and
        // nothing is removed.
        Assert.False(_store.Remove(0, "Other"));
        Assert.True(_store.Remove(0, "Old"));

        // The other difficulty still plays the audio copy.
        Assert.Equal(["Old.mp3", "Old_Hard.json", "save.txt"], StoreFiles());
        Assert.Equal(1, _prefs.GetInt(SaveRepo.CustomLevelsAmount));
        // The Hard entry has moved up to position 0. With it goes the last user of the audio, so
        // the copy and the index disappear as well.
        Assert.True(_store.Remove(0, "Old"));
        Assert.Empty(StoreFiles());
    }

    /// <summary>
    /// Compares the audio and the level text byte for byte and character for character with what
    /// the constructor stored, and expects Old to be still first in the index.
    /// </summary>
    private void AssertOldIntact()
    {
        Assert.Equal(OldAudio, File.ReadAllBytes(Path.Combine(_folder.Path, "Old.mp3")));
        Assert.Equal(_oldLevelText, File.ReadAllText(Path.Combine(_folder.Path, "Old_Easy.json")));
        Assert.Equal("Old", _store.ReadIndex(out _)!.SongNames[0]);
    }

    /// <summary>
    /// Names that begin with the preferences file name are left out, which covers its temporary
    /// file too. Ordinal sorting makes the lists comparable on any system.
    /// </summary>
    private string[] StoreFiles() =>
        [.. Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Where(n => !n!.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)!];
}
