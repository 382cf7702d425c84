using Audio;
using ComboSystem;
using GameSettings;
using Managers;
using Platform;
using Score;

namespace UI;

/// <summary>
/// What the victory and defeat panels share: after a moment the run's score, combo and coins count up
/// one after the other, in real time since the game stands still by then. The run's record is kept as
/// the panel opens; its caught share and longest combo show at once, and "NEW BEST" once the count is done.
/// </summary>
public abstract class BaseEndUI : Component
{
    private const float ScoreCountDuration = 1.2f;
    private const float ComboCountDuration = 1.2f;
    private const float CoinCountDuration = 1.2f;
    private const float CountStartDelay = 1.5f;

    private Text? _scoreText;
    private Text? _comboText;
    private Text? _coinsText;
    private GameObject? _coinImage;
    private GameObject? _comboCoinImage;
    private GameSpeed? _gameSpeed;
    private SoundPlayer? _soundPlayer;
    private ScoreManager? _scoreManager;
    private ComboManager? _comboManager;
    private MoneyManager? _moneyManager;
    private GamePlayButtons? _gamePlayButtons;
    private RunRecord? _runRecord;
    private Text? _statsText;
    private GameObject? _newBest;

    private Action<float>? _showScore;
    private Action<float>? _showCombo;
    private Action<float>? _showCoins;
    private Action? _countCombo;
    private Action? _countCoins;
    private Action? _showNewBest;
    private Action<float>? _popNewBest;

    /// <summary>The run's record and the panel's line for it, with the badge a better run earns.</summary>
    public void SetupRecord(RunRecord runRecord, Text statsText, GameObject newBest)
    {
        _runRecord = runRecord;
        _statsText = statsText;
        _newBest = newBest;
    }

    public void SetupCount(Text scoreText, Text comboText, Text coinsText, GameObject coinImage, GameObject comboCoinImage,
        GameSpeed gameSpeed, SoundPlayer? soundPlayer, ScoreManager scoreManager, ComboManager comboManager,
        MoneyManager moneyManager, GamePlayButtons gamePlayButtons)
    {
        _scoreText = scoreText;
        _comboText = comboText;
        _coinsText = coinsText;
        _coinImage = coinImage;
        _comboCoinImage = comboCoinImage;
        _gameSpeed = gameSpeed;
        _soundPlayer = soundPlayer;
        _scoreManager = scoreManager;
        _comboManager = comboManager;
        _moneyManager = moneyManager;
        _gamePlayButtons = gamePlayButtons;
    }

    protected GameSpeed GameSpeed => _gameSpeed!;
    protected SoundPlayer? SoundPlayer => _soundPlayer;
    protected GamePlayButtons GamePlayButtons => _gamePlayButtons!;
    protected MoneyManager MoneyManager => _moneyManager!;

    protected internal override void Awake()
    {
        _showScore = v => _scoreText!.SetNumber(Whole(v), "SCORE: ");
        _showCombo = v => _comboText!.SetNumber(Whole(v), "+");
        _showCoins = v => _coinsText!.SetNumber(Whole(v), "+");
        _countCombo = CountCombo;
        _countCoins = CountCoins;
        _showNewBest = ShowNewBest;
        _popNewBest = v => _newBest!.Transform.LocalScale = new System.Numerics.Vector3(v, v, 1f);
    }

    private static int Whole(float v) => (int)MathF.Round(v);

    /// <summary>Whether this run beat the level's stored best; known once the panel has opened.</summary>
    public bool IsNewBest => _runRecord?.Outcome?.IsNewBest ?? false;

    /// <summary>Whether the run has ended on one of the end panels (both share the run's record).</summary>
    public bool RunIsOver => _runRecord?.Outcome is not null;

    protected IEnumerator<Wait> StartScoreCount(bool won)
    {
        if (_runRecord is { } record)
        {
            record.Finish(won);
            _statsText!.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{LevelManagers.LevelBest.Percent(record.CaughtShare)} % CAUGHT  ·  LONGEST COMBO {record.LongestCombo}");
            _newBest!.SetActive(false);
        }
        _scoreText!.Value = "";
        _comboText!.Value = "";
        _coinsText!.Value = "";
        _coinImage!.SetActive(false);
        _comboCoinImage!.SetActive(false);
        yield return Wait.RealSeconds(CountStartDelay);
        _soundPlayer?.Play(SoundNames.ScoreCount);
        Host.Animations.Number(0f, _scoreManager!.Score, ScoreCountDuration, _showScore!, _countCombo, realTime: true, owner: GameObject);
    }

    private void CountCombo()
    {
        _soundPlayer?.Play(SoundNames.ComboCount);
        _comboCoinImage!.SetActive(true);
        Host.Animations.Number(0f, _comboManager!.Combo, ComboCountDuration, _showCombo!, _countCoins, realTime: true, owner: GameObject);
    }

    private void CountCoins()
    {
        _soundPlayer?.Play(SoundNames.CoinCount);
        _coinImage!.SetActive(true);
        Host.Animations.Number(0f, _moneyManager!.MoneyAmount, CoinCountDuration, _showCoins!, _showNewBest, realTime: true, owner: GameObject);
    }

    private void ShowNewBest()
    {
        if (!IsNewBest)
            return;
        _newBest!.SetActive(true);
        Host.Animations.Number(1.6f, 1f, 0.35f, _popNewBest!, realTime: true, owner: GameObject);
    }
}
