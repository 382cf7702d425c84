using System.Globalization;
using Constants;
using Platform;
using UI;

namespace LevelManagers;

/// <summary>
/// Picks the run's beat map from the song the menu stored: a built-in asset, or a custom level file
/// named after the song and the difficulty listed in the custom-song index. Anything missing or
/// unreadable leaves the loader's list empty, and the spawner then ends the level at once.
/// It sits on the end-point zone behind the player: a beat ball that gets there spoils a perfect run.
/// At the level's end it records a built-in level as finished, and as perfect when no beat got past.
/// </summary>
public sealed class LevelManager : Component
{
    private LevelLoader? _levelLoader;
    private string[] _melodyNames = [];
    private int _melodyNumber;
    private string _customLevelName = "";
    private bool _isCustomLevel;
    private LevelData? _levelData;
    private PauseUI? _pauseUI;

    /// <summary>
    /// Scene values: the scene's loader and the names of the built-in songs by level number. The choice
    /// happens when the component wakes, so call this from the set-up of <c>AddComponent</c>.
    /// </summary>
    public void Setup(LevelLoader levelLoader, string[] melodyNames)
    {
        _levelLoader = levelLoader;
        _melodyNames = melodyNames;
    }

    /// <summary>As above, with the pause panel that shows the song's name.</summary>
    public void Setup(LevelLoader levelLoader, string[] melodyNames, PauseUI pauseUI)
    {
        Setup(levelLoader, melodyNames);
        _pauseUI = pauseUI;
    }

    /// <summary>No beat ball has got past the player in this run.</summary>
    public bool IsPerfectLevel { get; private set; } = true;

    /// <summary>The stored song number: a built-in level 0..9, or a position in the custom-song index.</summary>
    public int MelodyNumber => _melodyNumber;

    public bool IsCustomLevel => _isCustomLevel;

    /// <summary>The song's name for the pause panel; none when it is not known.</summary>
    public string? MelodyName { get; private set; }

    /// <summary>What the level's record is kept under; none when no level could be chosen.</summary>
    public string? BestKey { get; private set; }

    /// <summary>The built-in asset that was loaded; none for a custom level or a missing asset.</summary>
    public LevelData? LevelData => _levelData;

    // Awake, so the beats are in place before any other component of the scene first runs.
    protected internal override void Awake()
    {
        var loader = _levelLoader ?? throw new InvalidOperationException("LevelManager needs its LevelLoader before it wakes.");
        var prefs = Host.Prefs;
        _melodyNumber = prefs.GetInt(SaveRepo.MelodyNumber, 0);
        _customLevelName = prefs.GetString(SaveRepo.CustomLevelName, "");
        _isCustomLevel = prefs.GetFlag(SaveRepo.IsCustomLevel);

        if (_isCustomLevel)
            ChooseCustomLevel(loader);
        else
            ChooseBuiltInLevel(loader);
    }

    // The pause panel exists once every component of the scene has woken.
    protected internal override void Start()
    {
        if (_pauseUI is not null && MelodyName is not null)
            _pauseUI.SetMelodyNameText(MelodyName);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Obstacles and pick-ups that go by do not count.
        if (other.GameObject.CompareTag("BeatBall"))
            IsPerfectLevel = false;
    }

    /// <summary>At the level's end: marks a built-in level finished, and perfect if it was; a custom level records nothing.</summary>
    public void SaveLevel()
    {
        if (_isCustomLevel)
            return;
        var prefs = Host.Prefs;
        prefs.SetFlag(SaveRepo.Indexed(SaveRepo.FinishedLevel, _melodyNumber), true);
        if (IsPerfectLevel)
            prefs.SetFlag(SaveRepo.Indexed(SaveRepo.PerfectLevels, _melodyNumber), true);
    }

    private void ChooseCustomLevel(LevelLoader loader)
    {
        var storage = Host.Storage;
        var difficulty = DifficultyLevels.Easy;
        // Without an index the level can still be found: the name comes from the stored key.
        if (storage.Exists(LevelFiles.SongDetailsFileName))
        {
            var details = LevelFiles.ReadSongDetails(storage);
            if (details is null
                || !IsIndexOf(_melodyNumber, details.SongNames.Length)
                || !IsIndexOf(_melodyNumber, details.DifficultyLevels.Length))
                return;
            MelodyName = details.SongNames[_melodyNumber];
            difficulty = (DifficultyLevels)details.DifficultyLevels[_melodyNumber];
        }

        var level = LevelFiles.ReadCustomLevel(storage, LevelFiles.LevelFileName(_customLevelName, difficulty));
        if (level is null)
            return;
        loader.SetBeatInfos(level.BeatInfos);
        BestKey = BestsStore.CustomKey(_customLevelName, difficulty);
    }

    private void ChooseBuiltInLevel(LevelLoader loader)
    {
        if (IsIndexOf(_melodyNumber, _melodyNames.Length))
            MelodyName = _melodyNames[_melodyNumber];

        // Assets are numbered from 1: level 0 is "Levels/1".
        var path = string.Format(CultureInfo.InvariantCulture, "Levels/{0}", _melodyNumber + 1);
        _levelData = Host.Resources.Load<LevelData>(path);
        if (_levelData is null)
            return;
        loader.ChooseLevel(_levelData);
        BestKey = BestsStore.BuiltInKey(_melodyNumber);
    }

    private static bool IsIndexOf(int index, int length) => index >= 0 && index < length;
}
