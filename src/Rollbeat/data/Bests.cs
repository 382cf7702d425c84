using System.Globalization;
using System.Text.Json;
using Platform;

namespace LevelManagers;

/// <summary>
/// A level's record: its best score, with the share of beats caught in that run, the longest combo of
/// any run, and how many runs ended and how many of those caught every beat.
/// </summary>
public sealed record LevelBest(int Score, float CaughtShare, int Combo, int Plays, int FullCombos)
{
    /// <summary>"BEST 2,154 · 96 %" for the song card and the list.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture, $"BEST {Score:N0} · {Percent(CaughtShare)} %");

    /// <summary>The share as a whole percentage, never rounded up to 100 when a beat was missed.</summary>
    public static int Percent(float share) => share >= 1f ? 100 : Math.Min(99, (int)MathF.Round(share * 100f));
}

/// <summary>What one ended run did to its level's record.</summary>
public readonly record struct RunOutcome(LevelBest Best, bool IsNewBest);

/// <summary>
/// Every level's record, in a file of its own beside the preference store, so a reset of the settings
/// never touches it. Built-in levels are keyed by number; a custom level by its song name and
/// difficulty, and storing that level again starts its record afresh.
/// </summary>
public sealed class BestsStore
{
    public const string FileName = "bests.json";

    private readonly PrivateStorage _storage;
    private readonly Dictionary<string, LevelBest> _bests = new(StringComparer.Ordinal);

    public BestsStore(PrivateStorage storage)
    {
        _storage = storage;
        Load();
    }

    public static string BuiltInKey(int level) => string.Create(CultureInfo.InvariantCulture, $"level {level}");

    public static string CustomKey(string songName, DifficultyLevels difficulty) =>
        string.Create(CultureInfo.InvariantCulture, $"custom {(int)difficulty} {songName}");

    public LevelBest? Get(string key) => _bests.GetValueOrDefault(key);

    /// <summary>
    /// Counts an ended run of the level under <paramref name="key"/>: its score replaces the best only
    /// when higher, its combo likewise. A run with a score above 0 and none stored before is a new best.
    /// </summary>
    public RunOutcome Record(string key, int score, float caughtShare, int longestCombo, bool caughtEvery)
    {
        var old = Get(key);
        var isNewBest = score > (old?.Score ?? 0);
        var best = new LevelBest(
            isNewBest ? score : old?.Score ?? 0,
            isNewBest ? caughtShare : old?.CaughtShare ?? 0f,
            Math.Max(longestCombo, old?.Combo ?? 0),
            (old?.Plays ?? 0) + 1,
            (old?.FullCombos ?? 0) + (caughtEvery ? 1 : 0));
        _bests[key] = best;
        Save();
        return new RunOutcome(best, isNewBest);
    }

    /// <summary>Drops a level's record: its level was made again, or is gone.</summary>
    public void Forget(string key)
    {
        if (_bests.Remove(key))
            Save();
    }

    private void Load()
    {
        var text = _storage.ReadText(FileName);
        if (text is null)
            return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var v = entry.Value;
                _bests[entry.Name] = new LevelBest(v.GetProperty("score").GetInt32(), v.GetProperty("caught").GetSingle(),
                    v.GetProperty("combo").GetInt32(), v.GetProperty("plays").GetInt32(), v.GetProperty("fullCombos").GetInt32());
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Kept aside rather than overwritten: a player's records are worth a look by hand.
            _bests.Clear();
            var aside = FileName + ".unreadable-" + RealClock.FileStamp();
            _storage.WriteText(aside, text);
            Log.Line($"{FileName} could not be read ({e.Message}); kept as {aside}");
        }
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, best) in _bests)
            {
                writer.WriteStartObject(key);
                writer.WriteNumber("score", best.Score);
                writer.WriteNumber("caught", MathF.Round(best.CaughtShare, 4));
                writer.WriteNumber("combo", best.Combo);
                writer.WriteNumber("plays", best.Plays);
                writer.WriteNumber("fullCombos", best.FullCombos);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        if (!_storage.WriteBytes(FileName, buffer.ToArray()))
            Log.Line($"Could not store the records in {FileName}");
    }
}
