using Ads;
using Audio;
using Constants;
using Platform;
using UI.Animations;

namespace UI;

/// <summary>
/// Free coins for watching an advert, at most three times a day. The day is the day of the month
/// only: a player back on the same date a month later finds the same count.
/// </summary>
public sealed class FreeCoins : Component
{
    public const string DailyCoinsDay = "DailyCoinsDay";
    public const string TriesAmount = "TriesAmount";

    /// <summary>Coins for one advert watched to its end.</summary>
    public const int Reward = 500;

    /// <summary>Rewards a day.</summary>
    public const int DailyTries = 3;

    private SoundPlayer? _soundPlayer;
    private AdsPresenter? _adsPresenter;
    private MoneyPresenter? _moneyPresenter;
    private LoopedChooseAnimation? _loopedChooseAnimation;
    private GameObject? _freeCoinsPanel;
    private GameObject? _popup;
    private Button? _openFreeCoinsPanel;
    private Button? _closeFreeCoinsPanel;
    private Button? _closePopup;
    private Button? _watchAnAdButton;
    private int _moneyAmount;
    private int _triesAmount;
    private Action? _giveCoins;
    private Text? _triesText;

    public void Setup(SoundPlayer soundPlayer, AdsPresenter adsPresenter, MoneyPresenter moneyPresenter,
        LoopedChooseAnimation? loopedChooseAnimation, GameObject freeCoinsPanel, GameObject popup, Button openFreeCoinsPanel,
        Button closeFreeCoinsPanel, Button closePopup, Button watchAnAdButton, Text? triesText = null)
    {
        _triesText = triesText;
        _soundPlayer = soundPlayer;
        _adsPresenter = adsPresenter;
        _moneyPresenter = moneyPresenter;
        _loopedChooseAnimation = loopedChooseAnimation;
        _freeCoinsPanel = freeCoinsPanel;
        _popup = popup;
        _openFreeCoinsPanel = openFreeCoinsPanel;
        _closeFreeCoinsPanel = closeFreeCoinsPanel;
        _closePopup = closePopup;
        _watchAnAdButton = watchAnAdButton;
    }

    public int Tries => _triesAmount;

    /// <summary>Rewards still to be had today.</summary>
    public int TriesLeft => Math.Max(0, DailyTries - _triesAmount);

    public bool IsPanelShown => _freeCoinsPanel is { ActiveSelf: true };

    public bool IsPopupShown => _popup is { ActiveSelf: true };

    protected internal override void Awake()
    {
        _moneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
        _openFreeCoinsPanel?.AddListener(() =>
        {
            _soundPlayer?.Play(SoundNames.ButtonClick);
            _freeCoinsPanel?.SetActive(true);
        });
        _closeFreeCoinsPanel?.AddListener(() =>
        {
            _soundPlayer?.Play(SoundNames.ButtonClick);
            _freeCoinsPanel?.SetActive(false);
        });
        _closePopup?.AddListener(() =>
        {
            _soundPlayer?.Play(SoundNames.ButtonClick);
            _popup?.SetActive(false);
        });
        CheckForTries();
    }

    protected internal override void OnEnable()
    {
        _giveCoins ??= GiveCoins;
        _adsPresenter?.OnAdsFinished.Add(_giveCoins);
    }

    protected internal override void OnDisable()
    {
        if (_giveCoins is not null)
            _adsPresenter?.OnAdsFinished.Remove(_giveCoins);
    }

    public void CheckForTries()
    {
        _triesAmount = Host.Prefs.GetInt(TriesAmount, 0);
        var today = Host.Device.LocalNow.Day;
        if (Host.Prefs.GetInt(DailyCoinsDay, 0) != today)
        {
            _triesAmount = 0;
            Host.Prefs.SetInt(TriesAmount, 0);
            SetWatchable(true);
        }
        else if (_triesAmount > DailyTries - 1)
        {
            SetWatchable(false);
            _loopedChooseAnimation?.StopAnimation();
        }
        else
        {
            SetWatchable(true);
        }
    }

    private void SetWatchable(bool interactable)
    {
        if (_watchAnAdButton is not null)
            _watchAnAdButton.Interactable = interactable;
        if (_triesText is not null)
            _triesText.Value = TriesLeft switch
            {
                0 => "NO MORE TODAY - COME BACK TOMORROW",
                var n => $"{n} OF {DailyTries} LEFT TODAY",
            };
    }

    // Any advert of this screen raises the event; only one started from this panel pays.
    private void GiveCoins()
    {
        if (_freeCoinsPanel is not { ActiveSelf: true })
            return;
        _triesAmount++;
        Host.Prefs.SetInt(TriesAmount, _triesAmount);
        _moneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
        _moneyAmount += Reward;
        Host.Prefs.SetInt(SaveRepo.MoneyAmount, _moneyAmount);
        _moneyPresenter?.ShowMoneyAmount();
        _freeCoinsPanel.SetActive(false);
        _popup?.SetActive(true);
        _soundPlayer?.Play(SoundNames.RewardSound);
        Host.Prefs.SetInt(DailyCoinsDay, Host.Device.LocalNow.Day);
        CheckForTries();
    }
}
