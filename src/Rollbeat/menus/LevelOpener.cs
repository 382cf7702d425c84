using System.Globalization;
using System.Numerics;
using Audio;
using Constants;
using Platform;

namespace UI;

/// <summary>
/// Opens the built-in levels by their rules each time the menu is made (finishing levels, the combo
/// total, a perfect finish, or all others open), and for the chosen song shows either the play control
/// or the lock panel with its condition, price and buy button. An opened level never closes again.
/// </summary>
public sealed class LevelOpener : Component
{
    public const int LevelCount = 10;

    /// <summary>How long the "not enough coins" notice stays up, in game seconds.</summary>
    public const float WarningSeconds = 1.7f;

    private static readonly Vector2 ExplanationWithPrice = new(0f, 100f);

    private readonly GameObject _tapToPlayButton;
    private readonly GameObject _blockPanel;
    private readonly Text _explanationText;
    private readonly Text _levelCostText;
    private readonly Button _buyButton;
    private readonly Image _comboIcon;
    private readonly SoundPlayer _soundPlayer;
    private readonly MoneyPresenter _moneyPresenter;
    private readonly GameObject _coinsWarningPanel;
    private readonly bool[] _isLevelFinished = new bool[LevelCount];
    private readonly bool[] _isLevelPerfected = new bool[LevelCount];
    private int _moneyAmount;
    private int _comboAmount;
    private int _activeLevel;
    private readonly int[] _levelCosts = [0, 0, 500, 0, 0, 500, 0, 1000, 0, 0];
    // The combo texts leave nine spaces for the combo symbol drawn in the gap.
    private readonly string[] _levelExplanations =
    [
        "",
        "Complete level 1 to unlock",
        "Unlock with coins",
        "Collect         1000 to unlock",
        "Complete all previous levels to unlock",
        "Unlock with coins",
        "Collect         2000 to unlock",
        "Unlock with coins",
        "Finish any level with a perfect score to unlock",
        "Complete all levels to unlock",
    ];

    /// <summary>What the lock panel works with, set in the scene file.</summary>
    public sealed record References
    {
        public required GameObject TapToPlayButton { get; init; }
        public required GameObject BlockPanel { get; init; }
        public required Text ExplanationText { get; init; }
        public required Text LevelCostText { get; init; }
        public required Button BuyButton { get; init; }
        public required Image ComboIcon { get; init; }
        public required SoundPlayer SoundPlayer { get; init; }
        public required MoneyPresenter MoneyPresenter { get; init; }
        public required GameObject CoinsWarningPanel { get; init; }
    }

    public LevelOpener(References r)
    {
        _tapToPlayButton = r.TapToPlayButton;
        _blockPanel = r.BlockPanel;
        _explanationText = r.ExplanationText;
        _levelCostText = r.LevelCostText;
        _buyButton = r.BuyButton;
        _comboIcon = r.ComboIcon;
        _soundPlayer = r.SoundPlayer;
        _moneyPresenter = r.MoneyPresenter;
        _coinsWarningPanel = r.CoinsWarningPanel;
    }

    /// <summary>The level shown by the last <see cref="CheckLevel"/>.</summary>
    public int ActiveLevel => _activeLevel;

    public int LevelCost(int level) => _levelCosts[level];

    public string LevelExplanation(int level) => _levelExplanations[level];

    protected internal override void Awake()
    {
        _buyButton.AddListener(BuyLevel);
        var prefs = Host.Prefs;
        for (var n = 0; n < LevelCount; n++)
        {
            _isLevelFinished[n] = prefs.GetFlag(SaveRepo.Indexed(SaveRepo.FinishedLevel, n));
            _isLevelPerfected[n] = prefs.GetFlag(SaveRepo.Indexed(SaveRepo.PerfectLevels, n));
        }
        _comboAmount = prefs.GetInt(SaveRepo.ComboAmount, 0);
        ApplyRules();
        if (Host.Device.PackageIdentifier.Contains("TEST", StringComparison.Ordinal))
        {
            for (var n = 1; n < LevelCount; n++)
                UnlockLevel(n);
        }
    }

    // In this order, so level 9 sees the levels opened earlier in the same pass.
    private void ApplyRules()
    {
        UnlockLevel(0);
        if (_isLevelFinished[0])
            UnlockLevel(1);
        if (_comboAmount >= 1000)
            UnlockLevel(3);
        if (_isLevelFinished[0] && _isLevelFinished[1] && _isLevelFinished[2] && _isLevelFinished[3])
            UnlockLevel(4);
        if (_comboAmount >= 2000)
            UnlockLevel(6);
        if (Array.IndexOf(_isLevelPerfected, true) >= 0)
            UnlockLevel(8);
        var allOpen = true;
        for (var n = 0; n < LevelCount - 1; n++)
            allOpen &= IsLevelUnlocked(n);
        if (allOpen)
            UnlockLevel(9);
    }

    public bool IsLevelUnlocked(int level) => Host.Prefs.GetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, level));

    public void UnlockLevel(int level) => Host.Prefs.SetInt(SaveRepo.Indexed(SaveRepo.UnlockedLevel, level), 1);

    /// <summary>Shows the play control for an open level, the lock panel for a closed one.</summary>
    public void CheckLevel(int level)
    {
        _activeLevel = level;
        if (IsLevelUnlocked(level))
        {
            _tapToPlayButton.SetActive(true);
            _blockPanel.SetActive(false);
            return;
        }
        _tapToPlayButton.SetActive(false);
        _blockPanel.SetActive(true);
        _explanationText.Value = _levelExplanations[level];
        var explanationRect = _explanationText.GameObject.GetComponent<RectTransform>();
        if (_levelCosts[level] != 0)
        {
            _buyButton.GameObject.SetActive(true);
            _levelCostText.Value = _levelCosts[level].ToString(CultureInfo.InvariantCulture);
            if (explanationRect is not null)
                explanationRect.AnchoredPosition = ExplanationWithPrice;
        }
        else
        {
            _buyButton.GameObject.SetActive(false);
            if (explanationRect is not null)
                explanationRect.AnchoredPosition = Vector2.Zero;
        }
        _comboIcon.GameObject.SetActive(level is 3 or 6);
    }

    /// <summary>Buys the level of the last <see cref="CheckLevel"/> if the balance covers its price.</summary>
    public void BuyLevel()
    {
        var level = _activeLevel;
        // Levels that open by progress are never for sale, and an open level is not bought twice.
        if (_levelCosts[level] == 0 || IsLevelUnlocked(level))
            return;
        _moneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
        if (_moneyAmount < _levelCosts[level])
        {
            _soundPlayer.Play(SoundNames.ErrorSound);
            _coinsWarningPanel.SetActive(true);
            StartRoutine(HideWarning());
            return;
        }
        _soundPlayer.Play(SoundNames.Purchase);
        UnlockLevel(level);
        Host.Prefs.SetInt(SaveRepo.MoneyAmount, _moneyAmount - _levelCosts[level]);
        _moneyPresenter.ShowMoneyAmount();
        _blockPanel.SetActive(false);
        _tapToPlayButton.SetActive(true);
    }

    private IEnumerator<Wait> HideWarning()
    {
        yield return Wait.Seconds(WarningSeconds);
        _coinsWarningPanel.SetActive(false);
    }
}
