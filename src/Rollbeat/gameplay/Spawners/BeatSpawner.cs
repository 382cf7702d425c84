using System.Numerics;
using Ball;
using ComboSystem;
using Events;
using LevelManagers;
using Managers;
using Platform;
using Score;
using Settings;
using UI;

namespace Spawners;

/// <summary>
/// The clock of a run: works through the beat map on a clock of its own that advances only in fixed
/// steps, and releases each beat ball (with obstacles or a pick-up) at the far end of its road once
/// the clock is strictly past the beat's time, at most one beat a step. Everything comes from the
/// pool. When the map is used up it raises <see cref="OnGameEnd"/> once; the last beat is never
/// released, it only marks the level's end.
/// </summary>
public sealed class BeatSpawner : Component
{
    /// <summary>A pick-up can come only with every tenth beat, and the beat colour changes every ten beats.</summary>
    private const int PowerUpFrequency = 10;

    public readonly VoidEvent OnGameEnd = new();

    /// <summary>
    /// Scene values: the beat map's holder, the templates and the release points of roads 1, 2, 3, and the
    /// services every released object is given.
    /// </summary>
    public sealed record References
    {
        public required LevelLoader LevelLoader { get; init; }
        public required Template BeatBall { get; init; }
        public required Template[] PowerUps { get; init; }
        public required Template Obstacle { get; init; }
        public required Transform Road1Position { get; init; }
        public required Transform Road2Position { get; init; }
        public required Transform Road3Position { get; init; }
        public required MultiplierManager MultiplierManager { get; init; }
        public required ScoreManager ScoreManager { get; init; }
        public required ComboManager ComboManager { get; init; }
        public required MoneyManager MoneyManager { get; init; }
        public required EffectsManager EffectsManager { get; init; }
        public required TextAnimation1 TextAnimation1 { get; init; }
        public required GraphicsManager GraphicsManager { get; init; }
        public required VibrationManager VibrationManager { get; init; }
    }

    private readonly LevelLoader _levelLoader;
    private readonly Template _beatBall;
    private readonly Template[] _powerUps;
    private readonly Template _obstacle;
    private readonly Transform _road1Position;
    private readonly Transform _road2Position;
    private readonly Transform _road3Position;
    private readonly MultiplierManager _multiplierManager;
    private readonly ScoreManager _scoreManager;
    private readonly ComboManager _comboManager;
    private readonly MoneyManager _moneyManager;
    private readonly EffectsManager _effectsManager;
    private readonly TextAnimation1 _textAnimation1;
    private readonly GraphicsManager _graphicsManager;
    private readonly VibrationManager _vibrationManager;
    private Colors _beatColor = Colors.Color1;
    private int _activeElement;
    private int _roadToSpawnIn;
    private bool _isGameFinished;
    private bool _isWithObstacle;
    private float _fixedDeltaTime;
    private float _nextTimeToSpawn;
    // The clock is the step count times the step: a running float sum would fall behind by minute seven.
    private long _steps;
    private readonly Dictionary<int, Vector3> _roadPositions = new(3);

    public BeatSpawner(References r)
    {
        _levelLoader = r.LevelLoader;
        _beatBall = r.BeatBall;
        _powerUps = r.PowerUps;
        _obstacle = r.Obstacle;
        _road1Position = r.Road1Position;
        _road2Position = r.Road2Position;
        _road3Position = r.Road3Position;
        _multiplierManager = r.MultiplierManager;
        _scoreManager = r.ScoreManager;
        _comboManager = r.ComboManager;
        _moneyManager = r.MoneyManager;
        _effectsManager = r.EffectsManager;
        _textAnimation1 = r.TextAnimation1;
        _graphicsManager = r.GraphicsManager;
        _vibrationManager = r.VibrationManager;
    }

    /// <summary>Index of the next beat to release.</summary>
    public int ActiveElement => _activeElement;

    /// <summary>Seconds on the spawner's own clock.</summary>
    public float Clock => _fixedDeltaTime;

    public bool IsGameFinished => _isGameFinished;

    public Colors BeatColor => _beatColor;

    /// <summary>Stops the clock and the releases; enabling the spawner again goes on from the same beat.</summary>
    public void StopScript() => Enabled = false;

    // Runs once, on the first enabling: a later enabling goes on where the clock stood.
    protected internal override void Start()
    {
        _activeElement = 0;
        CopyBeat(0);
        _roadPositions[1] = _road1Position.Position;
        _roadPositions[2] = _road2Position.Position;
        _roadPositions[3] = _road3Position.Position;
    }

    protected internal override void FixedUpdate()
    {
        _steps++;
        var clock = _steps * (double)Time.FixedDeltaTime;
        _fixedDeltaTime = (float)clock;
        if (clock <= _nextTimeToSpawn)
            return;

        var beats = _levelLoader.BeatInfosList;
        if (_activeElement < beats.Count - 1)
        {
            SpawnBeat();
            _activeElement++;
            if (_activeElement % PowerUpFrequency == 0)
                _beatColor = (Colors)Host.Random.Next(0, 5);
            CopyBeat(_activeElement);
            return;
        }

        if (_isGameFinished)
            return;
        _isGameFinished = true;
        OnGameEnd.Invoke();
    }

    private void CopyBeat(int index)
    {
        var beats = _levelLoader.BeatInfosList;
        if (index >= beats.Count)
            return;
        var beat = beats[index];
        _nextTimeToSpawn = beat.TimeToSpawn;
        _roadToSpawnIn = beat.RoadNumber;
        _isWithObstacle = beat.IsWithObstacle;
    }

    private void SpawnBeat()
    {
        var pool = Pooler.Instance!;
        // Released up to a step after its time: everything of this beat travels the part of the step it owes.
        var late = (float)(_steps * (double)Time.FixedDeltaTime - _nextTimeToSpawn);
        var ball = pool.GetPooledObject(_beatBall.Name, RoadPosition(_roadToSpawnIn), Quaternion.Identity);
        CatchUp(ball, late);
        ball?.GetComponent<BeatBall>()?.Init(_beatColor, _isWithObstacle, _scoreManager, _comboManager,
            _multiplierManager, _effectsManager, _textAnimation1, _graphicsManager, _vibrationManager);

        if (_isWithObstacle)
        {
            for (var road = 1; road <= _roadPositions.Count; road++)
            {
                if (road == _roadToSpawnIn)
                    continue;
                var obstacle = pool.GetPooledObject(_obstacle.Name, _roadPositions[road], Quaternion.Identity);
                CatchUp(obstacle, late);
                obstacle?.GetComponent<Obstacle>()?.Init(_beatColor, _graphicsManager);
            }
            return;
        }

        // Road 3 is never drawn: a beat on road 3 always brings its pick-up, the others half the time.
        var pickUpRoad = Host.Random.Next(1, 3);
        if (pickUpRoad == _roadToSpawnIn || _activeElement % PowerUpFrequency != 0)
            return;
        var powerUp = _powerUps[Host.Random.Next(0, 2)];
        var pickUp = pool.GetPooledObject(powerUp.Name, _roadPositions[pickUpRoad], Quaternion.Identity);
        CatchUp(pickUp, late);
        if (pickUp?.GetComponent<MoneyBall>() is { } money)
            money.Init(_moneyManager);
    }

    private static void CatchUp(GameObject? released, float seconds) => released?.GetComponent<BaseBall>()?.ReleasedLate(seconds);

    // A beat whose road is outside 1..3 (a hand-edited file) is released on the middle road.
    private Vector3 RoadPosition(int road) =>
        _roadPositions.TryGetValue(road, out var position) ? position : _roadPositions[2];
}
