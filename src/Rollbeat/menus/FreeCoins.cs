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

    private readonly SoundPlayer _soundPlayer;
    private readonly AdsPresenter _adsPresenter;
    private readonly MoneyPresenter _moneyPresenter;
    private readonly LoopedChooseAnimation? _loopedChooseAnimation;
    private readonly GameObject _freeCoinsPanel;
    private readonly GameObject _popup;
    private readonly Button _openFreeCoinsPanel;
    private readonly Button _closeFreeCoinsPanel;
    private readonly Button _closePopup;
    private readonly Button _watchAnAdButton;
    private int _moneyAmount;
    private int _triesAmount;
    private Action? _giveCoins;
    private readonly Text? _triesText;

    /// <summary>What the free-coins offer works with, set in the scene file.</summary>
    public sealed record References
    {
        public required SoundPlayer SoundPlayer { get; init; }
        public required AdsPresenter AdsPresenter { get; init; }
        public required MoneyPresenter MoneyPresenter { get; init; }
        /// <summary>The ripple that draws the eye to the offer; it stops once today's tries are used.</summary>
        public LoopedChooseAnimation? LoopedChooseAnimation { get; init; }
        public required GameObject FreeCoinsPanel { get; init; }
        public required GameObject Popup { get; init; }
        public required Button OpenFreeCoinsPanel { get; init; }
        public required Button CloseFreeCoinsPanel { get; init; }
        public required Button ClosePopup { get; init; }
        public required Button WatchAnAdButton { get; init; }
        /// <summary>The panel's line saying how many rewards are left today.</summary>
        public Text? TriesText { get; init; }
    }

    public FreeCoins(References r)
    {
        _soundPlayer = r.SoundPlayer;
        _adsPresenter = r.AdsPresenter;
        _moneyPresenter = r.MoneyPresenter;
        _loopedChooseAnimation = r.LoopedChooseAnimation;
        _freeCoinsPanel = r.FreeCoinsPanel;
        _popup = r.Popup;
        _openFreeCoinsPanel = r.OpenFreeCoinsPanel;
        _closeFreeCoinsPanel = r.CloseFreeCoinsPanel;
        _closePopup = r.ClosePopup;
        _watchAnAdButton = r.WatchAnAdButton;
        _triesText = r.TriesText;
    }

    public int Tries => _triesAmount;

    /// <summary>Rewards still to be had today.</summary>
    public int TriesLeft => Math.Max(0, DailyTries - _triesAmount);

    public bool IsPanelShown => _freeCoinsPanel.ActiveSelf;

    public bool IsPopupShown => _popup.ActiveSelf;

    protected internal override void Awake()
    {
        _moneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
        _openFreeCoinsPanel.AddListener(() =>
        {
            _soundPlayer.Play(SoundNames.ButtonClick);
            _freeCoinsPanel.SetActive(true);
        });
        _closeFreeCoinsPanel.AddListener(() =>
        {
            _soundPlayer.Play(SoundNames.ButtonClick);
            _freeCoinsPanel.SetActive(false);
        });
        _closePopup.AddListener(() =>
        {
            _soundPlayer.Play(SoundNames.ButtonClick);
            _popup.SetActive(false);
        });
        CheckForTries();
    }

    protected internal override void OnEnable()
    {
        _giveCoins ??= GiveCoins;
        _adsPresenter.OnAdsFinished.Add(_giveCoins);
    }

    protected internal override void OnDisable()
    {
        if (_giveCoins is not null)
            _adsPresenter.OnAdsFinished.Remove(_giveCoins);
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
        if (!_freeCoinsPanel.ActiveSelf)
            return;
        _triesAmount++;
        Host.Prefs.SetInt(TriesAmount, _triesAmount);
        _moneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
        _moneyAmount += Reward;
        Host.Prefs.SetInt(SaveRepo.MoneyAmount, _moneyAmount);
        _moneyPresenter.ShowMoneyAmount();
        _freeCoinsPanel.SetActive(false);
        _popup.SetActive(true);
        _soundPlayer.Play(SoundNames.RewardSound);
        Host.Prefs.SetInt(DailyCoinsDay, Host.Device.LocalNow.Day);
        CheckForTries();
    }
}
