using System.Globalization;
using System.Text.Json;
using Constants;
using LevelManagers;
using Platform;

namespace CustomLevels;

/// <summary>
/// The custom levels on disk, kept whole through a crash at any instant or a full disk. The index
/// "save.txt" is the truth, and each change commits by replacing it atomically:
/// <list type="number">
/// <item>a journal names the change about to be made;</item>
/// <item>a new level's files are written under staged names beside their final ones;</item>
/// <item>the index is replaced (the commit);</item>
/// <item>the staged files take their final names, freed files go, the counter follows the index;</item>
/// <item>the journal goes.</item>
/// </list>
/// <see cref="Repair"/> finishes or undoes whatever a journal left behind, so only one change may be
/// under way at a time: the data folder's lock sees to that between processes.
/// </summary>
public sealed class CustomLevelStore(PrivateStorage storage, PreferenceStore prefs)
{
    public const string JournalFileName = "save.txt.journal";
    public const string StagedSuffix = ".staged";

    /// <summary>An unreadable index is kept under its name, this and the time it was found.</summary>
    public const string UnreadableIndexInfix = ".unreadable-";

    public PrivateStorage Storage => storage;
    public PreferenceStore Prefs => prefs;

    // The song cache is written by processes that only read the store and take no lock; a temporary
    // file of it younger than this may still be being written.
    private static readonly TimeSpan CacheWriteGrace = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Brings the store to a consistent state: a change a crash interrupted is finished when its index
    /// was committed and undone when not, files a change left behind are removed, and the counter
    /// matches the index. Files no journal names are left alone, as an earlier installation's are.
    /// <paramref name="atStart"/>: nothing else of this process writes yet, so every temporary file is a
    /// leftover; later only the store's own are.
    /// </summary>
    public void Repair(bool atStart = false)
    {
        var index = ReadIndex(out var indexReadable);
        if (ReadJournal() is { } journal)
        {
            if (journal.Added is { } added)
            {
                var committed = index is not null && index.SongNames.Length == journal.EntriesBefore + 1 &&
                                index.SongNames[^1] == added.Name && index.DifficultyLevels[^1] == added.Difficulty;
                if (committed)
                {
                    PublishStaged();
                    prefs.SetFlag(SaveRepo.IsNewLevelCreated, true);
                    Log.Line($"Finished storing \"{added.Name}\" after an interruption");
                }
                else
                {
                    DropStaged();
                    Log.Line($"Undid the unfinished storing of \"{added.Name}\"");
                }
            }
            foreach (var file in journal.Freed)
                if (!IsNamed(index, file))
                    storage.Delete(file);
            storage.Delete(JournalFileName);
        }
        SweepLeftovers(atStart);
        if (indexReadable)
        {
            var count = index?.SongNames.Length ?? 0;
            if (prefs.GetInt(SaveRepo.CustomLevelsAmount, 0) != count)
                prefs.SetInt(SaveRepo.CustomLevelsAmount, count);
        }
    }

    /// <summary>
    /// The name a new song is stored under: <paramref name="cleanName"/>, unless an entry already goes by
    /// it with other audio; then "name (2)", "name (3)" and so on, so no song's audio copy is replaced by
    /// another's. The same audio made again (at another difficulty, say) keeps its name and its copy.
    /// </summary>
    public string ChooseSongName(string cleanName, byte[] audio)
    {
        var index = ReadIndex(out _);
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? cleanName : NumberedName(cleanName, n);
            if (!NamesSong(index, name) || HoldsAudio(LevelFiles.AudioFileName(name), audio))
                return name;
        }
    }

    /// <summary>
    /// Starts storing a level of <paramref name="songName"/> at <paramref name="difficulty"/>: repairs
    /// the store and writes the journal. None when the journal cannot be written.
    /// </summary>
    public PendingLevel? Begin(string songName, DifficultyLevels difficulty)
    {
        Repair();
        var index = ReadIndex(out _);
        var journal = new Journal(index?.SongNames.Length ?? 0, (songName, (int)difficulty), []);
        return WriteJournal(journal) ? new PendingLevel(this, songName, difficulty, journal.EntriesBefore) : null;
    }

    /// <summary>
    /// Removes entry <paramref name="index"/> (it must still be named <paramref name="name"/>) with the
    /// files no other entry needs. False when the entry is not there or the index cannot be written;
    /// the store is then as it was.
    /// </summary>
    public bool Remove(int index, string name)
    {
        Repair();
        var details = ReadIndex(out _);
        if (details is null || index < 0 || index >= details.SongNames.Length ||
            !string.Equals(details.SongNames[index], name, StringComparison.Ordinal))
            return false;
        var freed = CustomSongFiles.FilesFreedByRemoving(details, index);
        if (!WriteJournal(new Journal(details.SongNames.Length, null, freed)))
            return false;
        var names = new List<string>(details.SongNames);
        var difficulties = new List<int>(details.DifficultyLevels);
        names.RemoveAt(index);
        difficulties.RemoveAt(index);
        var written = names.Count == 0
            ? storage.Delete(LevelFiles.SongDetailsFileName) || !storage.Exists(LevelFiles.SongDetailsFileName)
            : LevelFiles.WriteSongDetails(storage, new SongDetails { SongNames = [.. names], DifficultyLevels = [.. difficulties] });
        if (written)
        {
            foreach (var file in freed)
                storage.Delete(file);
            prefs.SetInt(SaveRepo.CustomLevelsAmount, names.Count);
            if (freed.Any(f => f.EndsWith(".json", StringComparison.Ordinal)))
                new BestsStore(storage).Forget(BestsStore.CustomKey(name, (DifficultyLevels)details.DifficultyLevels[index]));
        }
        storage.Delete(JournalFileName);
        return written;
    }

    /// <summary>
    /// The index as stored; none when it is absent (<paramref name="readable"/> true) or cannot be read
    /// (false). An index whose two lists differ in length counts as unreadable.
    /// </summary>
    public SongDetails? ReadIndex(out bool readable)
    {
        readable = true;
        if (!storage.Exists(LevelFiles.SongDetailsFileName))
            return null;
        var text = storage.ReadText(LevelFiles.SongDetailsFileName);
        var details = text is null ? null : LevelJson.ParseSongDetails(text);
        if (details is not null && details.SongNames.Length == details.DifficultyLevels.Length)
            return details;
        readable = false;
        return null;
    }

    // The index a new entry is appended to. One that cannot be read would leave the counter and the
    // list at odds with it: it is kept aside under a new name and a new index started.
    internal SongDetails? IndexForAppend()
    {
        var details = ReadIndex(out var readable);
        if (readable)
            return details;
        var text = storage.ReadText(LevelFiles.SongDetailsFileName);
        var aside = LevelFiles.SongDetailsFileName + UnreadableIndexInfix +
                    RealClock.FileStamp();
        if (text is not null)
            storage.WriteText(aside, text);
        Log.Line($"{LevelFiles.SongDetailsFileName} could not be read; kept as {aside}, starting a new index");
        return null;
    }

    internal void PublishStaged()
    {
        foreach (var staged in Directory.GetFiles(storage.DirectoryPath, "*" + StagedSuffix))
        {
            var final = staged[..^StagedSuffix.Length];
            try
            {
                File.Move(staged, final, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Could not give {Path.GetFileName(final)} its name: {e.Message}");
            }
        }
    }

    private void DropStaged()
    {
        foreach (var staged in Directory.GetFiles(storage.DirectoryPath, "*" + StagedSuffix))
            storage.Delete(Path.GetFileName(staged));
    }

    internal bool WriteJournal(Journal journal) => storage.WriteText(JournalFileName, journal.ToJson());

    internal void EndJournal() => storage.Delete(JournalFileName);

    // Staged files no journal will publish, and the temporary files of writes that never finished.
    // The data folder's lock says no other process is writing the store.
    private void SweepLeftovers(bool atStart)
    {
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(storage.DirectoryPath).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not look through {storage.DirectoryPath}: {e.Message}");
            return;
        }
        foreach (var path in files)
        {
            var name = Path.GetFileName(path);
            if (name.EndsWith(StagedSuffix, StringComparison.Ordinal) ||
                (name.EndsWith(PrivateStorage.TemporarySuffix, StringComparison.Ordinal) && IsLeftOver(path, name, atStart)))
            {
                storage.Delete(name);
                Log.Line($"Removed {name}, left by a write that never finished");
            }
        }
    }

    private static bool IsLeftOver(string path, string name, bool atStart)
    {
        if (name.EndsWith(".pcm" + PrivateStorage.TemporarySuffix, StringComparison.Ordinal))
        {
            try
            {
                return File.GetLastWriteTimeUtc(path) < RealClock.UtcNow - CacheWriteGrace;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        // Later on the preference store and the lock's note may be in the middle of their own writes.
        return atStart || !(name.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal) ||
                            name.StartsWith(FolderLock.OwnerFileName, StringComparison.Ordinal));
    }

    private Journal? ReadJournal()
    {
        var text = storage.ReadText(JournalFileName);
        if (text is null)
            return null;
        var journal = Journal.Parse(text);
        if (journal is null)
        {
            // Written atomically, so this is a hand edit; what it meant cannot be known.
            Log.Line($"Could not parse {JournalFileName}; its change is dropped");
            storage.Delete(JournalFileName);
        }
        return journal;
    }

    private static bool NamesSong(SongDetails? index, string name) =>
        index is not null && index.SongNames.Any(n => string.Equals(n, name, CustomSongFiles.NameComparison));

    // Whether any entry of the index names the file as its audio copy or level file.
    private static bool IsNamed(SongDetails? index, string file)
    {
        if (index is null)
            return false;
        for (var i = 0; i < index.SongNames.Length; i++)
        {
            var name = index.SongNames[i];
            if (string.Equals(file, LevelFiles.AudioFileName(name), CustomSongFiles.NameComparison) ||
                string.Equals(file, LevelFiles.LevelFileName(name, (DifficultyLevels)index.DifficultyLevels[i]), CustomSongFiles.NameComparison))
                return true;
        }
        return false;
    }

    internal bool HoldsAudio(string fileName, byte[] audio)
    {
        if (!storage.TryGetPath(fileName, out var path))
            return false;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != audio.Length)
                return false;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var buffer = new byte[1 << 16];
            var at = 0;
            while (at < audio.Length)
            {
                var read = file.Read(buffer, 0, Math.Min(buffer.Length, audio.Length - at));
                if (read <= 0 || !buffer.AsSpan(0, read).SequenceEqual(audio.AsSpan(at, read)))
                    return false;
                at += read;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // "Name (2)", cut so the number still fits the longest name a file may take.
    internal static string NumberedName(string name, int n)
    {
        var suffix = string.Create(CultureInfo.InvariantCulture, $" ({n})");
        var room = CustomSongNames.MaxNameBytes - System.Text.Encoding.UTF8.GetByteCount(suffix);
        var cut = name;
        while (System.Text.Encoding.UTF8.GetByteCount(cut) > room)
            cut = cut[..^(char.IsLowSurrogate(cut[^1]) && cut.Length > 1 ? 2 : 1)];
        return cut + suffix;
    }

    /// <summary>What a change in progress is about: an entry added after <paramref name="EntriesBefore"/>, files freed.</summary>
    internal sealed record Journal(int EntriesBefore, (string Name, int Difficulty)? Added, IReadOnlyList<string> Freed)
    {
        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteNumber("entriesBefore", EntriesBefore);
                if (Added is { } added)
                {
                    writer.WriteString("addedName", added.Name);
                    writer.WriteNumber("addedDifficulty", added.Difficulty);
                }
                writer.WriteStartArray("freed");
                foreach (var file in Freed)
                    writer.WriteStringValue(file);
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }

        public static Journal? Parse(string text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                var before = root.GetProperty("entriesBefore").GetInt32();
                (string, int)? added = root.TryGetProperty("addedName", out var name)
                    ? (name.GetString() ?? "", root.GetProperty("addedDifficulty").GetInt32())
                    : null;
                var freed = root.GetProperty("freed").EnumerateArray().Select(static f => f.GetString() ?? "").ToList();
                return new Journal(before, added, freed);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                return null;
            }
        }
    }
}

/// <summary>
/// A level being stored: its audio copy and level file are written under staged names, and
/// <see cref="Commit"/> makes them the store's. Until then the store is as it was, and
/// <see cref="Abort"/> (or the next repair, after a crash) takes them away.
/// </summary>
public sealed class PendingLevel
{
    private readonly CustomLevelStore _store;
    private readonly int _entriesBefore;
    private readonly List<string> _staged = new(2);
    private bool _isOpen = true;

    internal PendingLevel(CustomLevelStore store, string songName, DifficultyLevels difficulty, int entriesBefore)
    {
        _store = store;
        SongName = songName;
        Difficulty = difficulty;
        _entriesBefore = entriesBefore;
    }

    public string SongName { get; }
    public DifficultyLevels Difficulty { get; }

    /// <summary>Stages the audio copy; nothing to write when the store already holds these bytes under the name.</summary>
    public bool StageAudioCopy(byte[] bytes)
    {
        var final = LevelFiles.AudioFileName(SongName);
        return _store.HoldsAudio(final, bytes) || Stage(final, file => _store.Storage.WriteBytes(file, bytes));
    }

    public bool StageLevel(CustomLevel level) =>
        Stage(LevelFiles.LevelFileName(SongName, Difficulty), file => LevelFiles.WriteCustomLevel(_store.Storage, file, level));

    /// <summary>
    /// Appends the entry to the index, then gives the staged files their names, sets the counter and
    /// the new-level flag. False, with the store as it was, when any of it cannot be written.
    /// </summary>
    public bool Commit()
    {
        if (!_isOpen)
            throw new InvalidOperationException("This level has been committed or dropped already.");
        var storage = _store.Storage;
        // A folder or other odd thing in a final name's place would refuse the rename after the commit.
        foreach (var staged in _staged)
        {
            var final = staged[..^CustomLevelStore.StagedSuffix.Length];
            if (storage.TryGetPath(final, out var path) && Directory.Exists(path))
            {
                Log.Line($"Could not write {final}: a folder is in its place");
                Abort();
                return false;
            }
        }
        var details = _store.IndexForAppend();
        if ((details?.SongNames.Length ?? 0) != _entriesBefore &&
            !_store.WriteJournal(new CustomLevelStore.Journal(details?.SongNames.Length ?? 0, (SongName, (int)Difficulty), [])))
        {
            Abort();
            return false;
        }
        var names = new List<string>(details?.SongNames ?? []) { SongName };
        var difficulties = new List<int>(details?.DifficultyLevels ?? []) { (int)Difficulty };
        if (!LevelFiles.WriteSongDetails(storage, new SongDetails { SongNames = [.. names], DifficultyLevels = [.. difficulties] }))
        {
            Abort();
            return false;
        }
        _isOpen = false;
        _store.PublishStaged();
        _store.EndJournal();
        // A level made again is a new level: its record starts afresh.
        new BestsStore(storage).Forget(BestsStore.CustomKey(SongName, Difficulty));
        var prefs = _store.Prefs;
        prefs.SetInt(SaveRepo.CustomLevelsAmount, names.Count);
        prefs.SetFlag(SaveRepo.IsNewLevelCreated, true);
        return true;
    }

    /// <summary>Takes the staged files away and ends the change; the store is as it was.</summary>
    public void Abort()
    {
        if (!_isOpen)
            return;
        _isOpen = false;
        foreach (var staged in _staged)
            _store.Storage.Delete(staged);
        _store.EndJournal();
    }

    private bool Stage(string final, Func<string, bool> write)
    {
        if (!_isOpen)
            return false;
        var staged = final + CustomLevelStore.StagedSuffix;
        lock (_staged)
            _staged.Add(staged);
        return write(staged);
    }
}
