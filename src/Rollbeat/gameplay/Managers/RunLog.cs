using System.Globalization;
using ComboSystem;
using LevelManagers;
using Platform;
using Score;
using Spawners;
using UI;

namespace Managers;

/// <summary>
/// Developer diagnostics of a run: one plain line in the log when it is ready, starts, pauses, resumes, when the
/// player dies and when the level ends. It only watches; lines are made at those moments, never per frame.
/// </summary>
public sealed class RunLog : Component
{
    /// <summary>What the log watches, set in the scene file.</summary>
    public sealed record References
    {
        public required BeatSpawner Spawner { get; init; }
        public required LevelLoader LevelLoader { get; init; }
        public required GamePlayButtons Buttons { get; init; }
        public required GameObject Player { get; init; }
        public required ScoreManager Score { get; init; }
        public required ComboManager Combo { get; init; }
    }

    private readonly BeatSpawner _spawner;
    private readonly LevelLoader _levelLoader;
    private readonly GamePlayButtons _buttons;
    private readonly GameObject _player;
    private readonly ScoreManager _score;
    private readonly ComboManager _combo;
    private bool _started;
    private bool _paused;
    private bool _dead;
    private bool _ended;

    public RunLog(References r)
    {
        _spawner = r.Spawner;
        _levelLoader = r.LevelLoader;
        _buttons = r.Buttons;
        _player = r.Player;
        _score = r.Score;
        _combo = r.Combo;
    }

    protected internal override void Start() => Line($"Run ready: {_levelLoader.BeatInfosList.Count} beats");

    protected internal override void Update()
    {
        if (!_started && _spawner.Enabled)
        {
            _started = true;
            Line($"Run started: {_levelLoader.BeatInfosList.Count} beats");
        }
        var paused = _buttons.IsPaused;
        if (paused && !_paused)
            Line($"Run paused at {_spawner.Clock:0.00} s, beat {_spawner.ActiveElement} of {_levelLoader.BeatInfosList.Count}, ball at x {_player.Transform.Position.X:0.00}");
        if (_paused && !paused)
            Line($"Run resumed at beat {_spawner.ActiveElement}");
        _paused = paused;
        var dead = !_player.ActiveSelf;
        if (dead && !_dead)
            Line($"Player died at beat {_spawner.ActiveElement}");
        _dead = dead;
        if (!_ended && _spawner.IsGameFinished)
        {
            _ended = true;
            Line($"Level end: score {_score.Score}, combo {_combo.Combo}");
        }
    }

    private static void Line(FormattableString text) => Log.Line(text.ToString(CultureInfo.InvariantCulture));
}
