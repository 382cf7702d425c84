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

    /// <summary>The count-up lines, the run's record and the services an end panel works with, set in the scene file.</summary>
    public sealed record Count
    {
        public required Text ScoreText { get; init; }
        public required Text ComboText { get; init; }
        public required Text CoinsText { get; init; }
        public required GameObject CoinImage { get; init; }
        public required GameObject ComboCoinImage { get; init; }
        public required GameSpeed GameSpeed { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public required ScoreManager ScoreManager { get; init; }
        public required ComboManager ComboManager { get; init; }
        public required MoneyManager MoneyManager { get; init; }
        public required GamePlayButtons GamePlayButtons { get; init; }
        /// <summary>The run's record; its line goes in <see cref="StatsText"/>, and a better run earns <see cref="NewBest"/>.</summary>
        public required RunRecord RunRecord { get; init; }
        public required Text StatsText { get; init; }
        public required GameObject NewBest { get; init; }
    }

    private readonly Text _scoreText;
    private readonly Text _comboText;
    private readonly Text _coinsText;
    private readonly GameObject _coinImage;
    private readonly GameObject _comboCoinImage;
    private readonly GameSpeed _gameSpeed;
    private readonly SoundPlayer? _soundPlayer;
    private readonly ScoreManager _scoreManager;
    private readonly ComboManager _comboManager;
    private readonly MoneyManager _moneyManager;
    private readonly GamePlayButtons _gamePlayButtons;
    private readonly RunRecord _runRecord;
    private readonly Text _statsText;
    private readonly GameObject _newBest;

    private readonly Action<float> _showScore;
    private readonly Action<float> _showCombo;
    private readonly Action<float> _showCoins;
    private readonly Action _countCombo;
    private readonly Action _countCoins;
    private readonly Action _showNewBest;
    private readonly Action<float> _popNewBest;

    protected BaseEndUI(Count c)
    {
        _scoreText = c.ScoreText;
        _comboText = c.ComboText;
        _coinsText = c.CoinsText;
        _coinImage = c.CoinImage;
        _comboCoinImage = c.ComboCoinImage;
        _gameSpeed = c.GameSpeed;
        _soundPlayer = c.SoundPlayer;
        _scoreManager = c.ScoreManager;
        _comboManager = c.ComboManager;
        _moneyManager = c.MoneyManager;
        _gamePlayButtons = c.GamePlayButtons;
        _runRecord = c.RunRecord;
        _statsText = c.StatsText;
        _newBest = c.NewBest;

        // Made once here, so the count-up allocates nothing when it runs.
        _showScore = v => _scoreText.SetNumber(Whole(v), "SCORE: ");
        _showCombo = v => _comboText.SetNumber(Whole(v), "+");
        _showCoins = v => _coinsText.SetNumber(Whole(v), "+");
        _countCombo = CountCombo;
        _countCoins = CountCoins;
        _showNewBest = ShowNewBest;
        _popNewBest = v => _newBest.Transform.LocalScale = new System.Numerics.Vector3(v, v, 1f);
    }

    protected GameSpeed GameSpeed => _gameSpeed;
    protected SoundPlayer? SoundPlayer => _soundPlayer;
    protected GamePlayButtons GamePlayButtons => _gamePlayButtons;
    protected MoneyManager MoneyManager => _moneyManager;

    private static int Whole(float v) => (int)MathF.Round(v);

    /// <summary>Whether this run beat the level's stored best; known once the panel has opened.</summary>
    public bool IsNewBest => _runRecord.Outcome?.IsNewBest ?? false;

    /// <summary>Whether the run has ended on one of the end panels (both share the run's record).</summary>
    public bool RunIsOver => _runRecord.Outcome is not null;

    protected IEnumerator<Wait> StartScoreCount(bool won)
    {
        var record = _runRecord;
        record.Finish(won);
        _statsText.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{LevelManagers.LevelBest.Percent(record.CaughtShare)} % CAUGHT  ·  LONGEST COMBO {record.LongestCombo}");
        _newBest.SetActive(false);
        _scoreText.Value = "";
        _comboText.Value = "";
        _coinsText.Value = "";
        _coinImage.SetActive(false);
        _comboCoinImage.SetActive(false);
        yield return Wait.RealSeconds(CountStartDelay);
        _soundPlayer?.Play(SoundNames.ScoreCount);
        Host.Animations.Number(0f, _scoreManager.Score, ScoreCountDuration, _showScore, _countCombo, realTime: true, owner: GameObject);
    }

    private void CountCombo()
    {
        _soundPlayer?.Play(SoundNames.ComboCount);
        _comboCoinImage.SetActive(true);
        Host.Animations.Number(0f, _comboManager.Combo, ComboCountDuration, _showCombo, _countCoins, realTime: true, owner: GameObject);
    }

    private void CountCoins()
    {
        _soundPlayer?.Play(SoundNames.CoinCount);
        _coinImage.SetActive(true);
        Host.Animations.Number(0f, _moneyManager.MoneyAmount, CoinCountDuration, _showCoins, _showNewBest, realTime: true, owner: GameObject);
    }

    private void ShowNewBest()
    {
        if (!IsNewBest)
            return;
        _newBest.SetActive(true);
        Host.Animations.Number(1.6f, 1f, 0.35f, _popNewBest, realTime: true, owner: GameObject);
    }
}
