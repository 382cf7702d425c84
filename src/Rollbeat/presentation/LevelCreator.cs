using System.Globalization;
using Platform;
using UI;

namespace LevelManagers;

/// <summary>
/// The beat recorder, a tool for authoring built-in levels: space records a beat and B a beat with
/// obstacles, each at the time since the tool started and on the road the ball is on. The save button
/// writes the recording as "LevelData.json" in the private storage directory, in the beat-map form of
/// the level files; when the level's source asset sits beside the application (only in a source tree),
/// the recorded beats are merged into the loaded asset in time order instead.
/// </summary>
public sealed class LevelCreator : Component
{
    public const string FileName = "LevelData.json";

    // Roads split at ±0.7 in double precision, so a ball at exactly ±0.7f (0.699999988…) is on road 2.
    private const double LeftRoadEdge = -0.7;
    private const double RightRoadEdge = 0.7;

    /// <summary>
    /// Scene values: the loader holding the level asset worked on (its asset may be none), the save
    /// button, the time label, the player's ball, the level asset's name ("3" for "Levels/3") and the
    /// application's data folder, where a source tree keeps its level assets under Resources/Levels.
    /// </summary>
    public sealed record References
    {
        public required LevelLoader LevelLoader { get; init; }
        public required Button SaveButton { get; init; }
        public required Text TimeText { get; init; }
        public required Transform Player { get; init; }
        public required string LevelName { get; init; }
        public required string ApplicationDataPath { get; init; }
    }

    private readonly LevelLoader _levelLoader;
    private readonly Button _saveButton;
    private readonly Text _timeText;
    private float _time;
    // The middle road until a ball position says otherwise: a first beat taken while the ball's x is
    // not a number still lands on a road the spawner has.
    private int _roadNumber = 2;
    private List<BeatInfo> _beatInfosList = [];
    private readonly Transform _player;

    private readonly string _levelName;
    private readonly string _applicationDataPath;
    private int _recordedBeats;
    private int _recordedObstacles;
    private int _unsavedBeats;
    private readonly char[] _timeChars = new char[32];

    public LevelCreator(References r)
    {
        _levelLoader = r.LevelLoader;
        _saveButton = r.SaveButton;
        _timeText = r.TimeText;
        _player = r.Player;
        _levelName = r.LevelName;
        _applicationDataPath = r.ApplicationDataPath;
    }

    /// <summary>Seconds since the tool started.</summary>
    public float ElapsedTime => _time;

    /// <summary>The road of the last recorded beat.</summary>
    public int RoadNumber => _roadNumber;

    /// <summary>Every beat the next save writes: the asset's own first when merging, then the recorded ones.</summary>
    public IReadOnlyList<BeatInfo> BeatInfos => _beatInfosList;

    /// <summary>Beats recorded since the tool started, obstacles included.</summary>
    public int RecordedBeats => _recordedBeats;

    public int RecordedObstacles => _recordedObstacles;

    /// <summary>Recorded beats that no successful save has written yet.</summary>
    public int UnsavedBeats => _unsavedBeats;

    /// <summary>What the last save did; none before the first.</summary>
    public SaveOutcome? LastSave { get; private set; }

    /// <summary>Counts saves, so a screen can tell a new outcome from the one it already shows.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The outcome of one save: the file written (or the asset merged into), and how many beats it holds.</summary>
    public sealed record SaveOutcome(bool Succeeded, bool Merged, string Path, int BeatCount);

    protected internal override void Awake()
    {
        if (DoesLevelExists())
        {
            Log.Debug("Exists");
            _beatInfosList = [.. _levelLoader.LevelData!.BeatInfos];
        }
        _saveButton.AddListener(SaveLevel);
    }

    protected internal override void Update()
    {
        _time += Time.DeltaTime;
        ShowTime();

        var input = Host.Input;
        if (input.GetKeyDown(Key.Space))
        {
            Record(isWithObstacle: false);
            Log.Debug("beat");
        }
        else if (input.GetKeyDown(Key.B))
        {
            Record(isWithObstacle: true);
            Log.Debug("obstacles");
        }
    }

    /// <summary>
    /// True when the loader holds a level asset and its source file exists at
    /// "{data folder}{separator}Resources/Levels/{name}.asset".
    /// </summary>
    public bool DoesLevelExists()
    {
        if (_levelLoader.LevelData is null)
            return false;
        var path = string.Format(CultureInfo.InvariantCulture, "{0}{1}/Resources/Levels/{2}.asset", _applicationDataPath,
            Path.DirectorySeparatorChar, _levelName);
        return File.Exists(path);
    }

    /// <summary>Sets the road from the ball's x: road 1 at or left of −0.7, road 3 at or right of 0.7, else road 2.</summary>
    public void GetRoadNumber()
    {
        _roadNumber = RoadOf(_player.Position.X, _roadNumber);
    }

    /// <summary>The road a ball at <paramref name="x"/> is on; <paramref name="previous"/> when x is not a number.</summary>
    public static int RoadOf(float x, int previous)
    {
        if (float.IsNaN(x))
            return previous;
        return x <= LeftRoadEdge ? 1 : x >= RightRoadEdge ? 3 : 2;
    }

    /// <summary>
    /// Writes every beat so far as a new beat map to "LevelData.json", or, when the level's asset exists,
    /// sets the asset's beats to them in time order. Nothing recorded is dropped, so a failed save can be
    /// repeated and a later save writes everything again.
    /// </summary>
    public void SaveLevel()
    {
        SaveCount++;
        if (!DoesLevelExists())
        {
            LastSave = WriteFile();
        }
        else
        {
            // OrderBy is stable: beats at the same time keep their recorded order.
            var asset = _levelLoader.LevelData!;
            asset.BeatInfos = [.. _beatInfosList.OrderBy(static b => b.TimeToSpawn)];
            Log.Line($"Merged {_recordedBeats} recorded beats into level asset {_levelName}");
            LastSave = new SaveOutcome(true, true, _levelName, asset.BeatInfos.Length);
        }
        if (LastSave.Succeeded)
            _unsavedBeats = 0;
    }

    private SaveOutcome WriteFile()
    {
        var storage = Host.Storage;
        storage.TryGetPath(FileName, out var path);
        var level = new LevelData { BeatInfos = [.. _beatInfosList] };
        string json;
        try
        {
            json = LevelJson.ToJson(level);
        }
        catch (ArgumentException e)
        {
            Log.Line($"Could not write {path}: {e.Message}");
            return new SaveOutcome(false, false, path, level.BeatInfos.Length);
        }
        if (!storage.WriteText(FileName, json))
        {
            Log.Line($"Could not save the recorded beats to {path}; they are kept, save again to retry");
            return new SaveOutcome(false, false, path, level.BeatInfos.Length);
        }
        Log.Line($"Saved {level.BeatInfos.Length} beats to {path}");
        return new SaveOutcome(true, false, path, level.BeatInfos.Length);
    }

    private void Record(bool isWithObstacle)
    {
        GetRoadNumber();
        var color = (Colors)Host.Random.Next(0, 3);
        _beatInfosList.Add(new BeatInfo(_time, _roadNumber, color, 0, isWithObstacle));
        _recordedBeats++;
        _unsavedBeats++;
        if (isWithObstacle)
            _recordedObstacles++;
    }

    // The float's own shortest form ("12.345678"), the same in every locale, formatted into a kept
    // buffer: the label changes every frame, a new string each time would not.
    private void ShowTime()
    {
        if (_time.TryFormat(_timeChars, out var length, default, CultureInfo.InvariantCulture))
            _timeText.SetText(_timeChars.AsSpan(0, length));
    }
}
