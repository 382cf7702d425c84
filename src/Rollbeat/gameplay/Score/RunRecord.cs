using ComboSystem;
using LevelManagers;
using Platform;

namespace Score;

/// <summary>
/// Keeps the level's record when the run ends on its victory or defeat panel: the run's score, the
/// share of the level's beats it caught, its longest combo, and whether it caught every one.
/// </summary>
public sealed class RunRecord : Component
{
    private readonly LevelManager _levelManager;
    private readonly LevelLoader _levelLoader;
    private readonly ScoreManager _scoreManager;
    private readonly ComboManager _comboManager;

    public RunRecord(LevelManager levelManager, LevelLoader levelLoader, ScoreManager scoreManager, ComboManager comboManager)
    {
        _levelManager = levelManager;
        _levelLoader = levelLoader;
        _scoreManager = scoreManager;
        _comboManager = comboManager;
    }

    /// <summary>The share of the level's beats caught so far, 0 to 1.</summary>
    public float CaughtShare
    {
        get
        {
            // The spawner releases every beat but the last, whose time only marks the level's end.
            var beats = _levelLoader.BeatInfosList.Count - 1;
            return beats <= 0 ? 0f : Math.Min(1f, (float)_comboManager.Caught / beats);
        }
    }

    public int LongestCombo => _comboManager.LongestCombo;

    /// <summary>What the ended run did to the record; none before it ended, or for a level with no record.</summary>
    public RunOutcome? Outcome { get; private set; }

    /// <summary>Counts the run once, when its end panel opens.</summary>
    public RunOutcome? Finish(bool won)
    {
        if (Outcome is not null || _levelManager.BestKey is not { } key)
            return Outcome;
        var caughtEvery = won && _levelManager.IsPerfectLevel;
        Outcome = new BestsStore(Host.Storage).Record(key, _scoreManager.Score, CaughtShare, LongestCombo, caughtEvery);
        return Outcome;
    }
}
