using Ads;
using Audio;
using Constants;
using Events;
using Platform;
using Player;
using Spawners;

namespace UI;

/// <summary>
/// After a death: the song pauses and, a few seconds later, the offer to continue for coins or for an
/// advert; declining opens the defeat panel. A continue revives the ball with its shield up and counts
/// back into the run. Every death offers a continue.
/// </summary>
public sealed class DefeatPanelUI : BaseEndUI
{
    private const int ContinuePrice = 500;

    /// <summary>Raised by a continue; every ball on the track goes on moving once time runs again.</summary>
    public static readonly HandlerList OnGameContinue = new();

    /// <summary>What the offer and the defeat panel work with, set in the scene file.</summary>
    public sealed record References
    {
        public required Count Count { get; init; }
        public required GameObject Player { get; init; }
        public required GameObject DefeatPanel { get; init; }
        public required GameObject ContinueGamePanel { get; init; }
        public required AdsPresenter AdsPresenter { get; init; }
        public required BeatSpawner BeatSpawner { get; init; }
        public required BackToGameTimer BackToGameTimer { get; init; }
        public required Button ContinueButton { get; init; }
        public required Button CancelButton { get; init; }
        public required Button RestartButton { get; init; }
        public required Button ExitButton { get; init; }
        public required Text ContinueButtonText { get; init; }
        public required Text ExplanationText { get; init; }
        public required RectTransform AdsButtonTransform { get; init; }
        public required GameObject ContinueButtonObject { get; init; }
        public required AudioSource MainMusic { get; init; }
        /// <summary>Seconds from the death to the offer.</summary>
        public float Delay { get; init; } = 3f;
    }

    private readonly GameObject _player;
    private readonly GameObject _defeatPanel;
    private readonly GameObject _continueGamePanel;
    private readonly AdsPresenter _adsPresenter;
    private readonly BeatSpawner _beatSpawner;
    private readonly BackToGameTimer _backToGameTimer;
    private readonly Button _continueButton;
    private readonly Button _cancelButton;
    private readonly Button _restartButton;
    private readonly Button _exitButton;
    private readonly Text _continueButtonText;
    private readonly Text _explanationText;
    private readonly RectTransform _adsButtonTransform;
    private readonly GameObject _continueButtonObject;
    private readonly AudioSource _mainMusic;
    private readonly float _delay;

    private PlayerShield? _playerShield;
    private readonly Action _continueForAdvert;
    private string _explanation = "";
    private float _adsButtonX;

    public DefeatPanelUI(References r) : base(r.Count)
    {
        _player = r.Player;
        _defeatPanel = r.DefeatPanel;
        _continueGamePanel = r.ContinueGamePanel;
        _adsPresenter = r.AdsPresenter;
        _beatSpawner = r.BeatSpawner;
        _backToGameTimer = r.BackToGameTimer;
        _continueButton = r.ContinueButton;
        _cancelButton = r.CancelButton;
        _restartButton = r.RestartButton;
        _exitButton = r.ExitButton;
        _continueButtonText = r.ContinueButtonText;
        _explanationText = r.ExplanationText;
        _adsButtonTransform = r.AdsButtonTransform;
        _continueButtonObject = r.ContinueButtonObject;
        _mainMusic = r.MainMusic;
        _delay = r.Delay;
        _continueForAdvert = () => Continue(paidWithCoins: false);
    }

    public bool IsOfferShown => _continueGamePanel.ActiveSelf;
    public bool IsDefeatShown => _defeatPanel.ActiveSelf;

    protected internal override void Awake()
    {
        _playerShield = _player.GetComponent<PlayerShield>();
        // The scene's wording for players who can pay, kept so a later offer can show it again.
        _explanation = _explanationText.Value;
        _adsButtonX = _adsButtonTransform.AnchoredPosition.X;

        _restartButton.AddListener(GamePlayButtons.RestartGame);
        _exitButton.AddListener(GamePlayButtons.ExitToMenu);
        _continueButton.AddListener(() =>
        {
            SoundPlayer?.Play(SoundNames.ButtonClick);
            Continue(paidWithCoins: true);
        });
        _cancelButton.AddListener(OpenDefeatPanel);
        _continueButtonText.SetNumber(ContinuePrice);
    }

    protected internal override void OnEnable() => _adsPresenter.OnAdsFinished.Add(_continueForAdvert);

    protected internal override void OnDisable() => _adsPresenter.OnAdsFinished.Remove(_continueForAdvert);

    protected internal override void OnDestroy() => OnGameContinue.RemoveOwnedBy(Host);

    public void StopMusic()
    {
        _mainMusic.Pause();
        StartRoutine(Offer());
    }

    private IEnumerator<Wait> Offer()
    {
        yield return Wait.Seconds(_delay);
        _continueGamePanel.SetActive(true);
        var canPay = MoneyManager.OverallMoneyAmount >= ContinuePrice;
        // Coins can come in between two deaths: each offer is laid out for the balance it finds.
        _explanationText.Value = canPay ? _explanation : "WATCH AN AD TO CONTINUE";
        var adsAt = _adsButtonTransform.AnchoredPosition;
        _adsButtonTransform.AnchoredPosition = adsAt with { X = canPay ? _adsButtonX : 0f };
        _continueButtonObject.SetActive(canPay);
        GameSpeed.StopTime();
    }

    private void Continue(bool paidWithCoins)
    {
        // An advert watched while no offer is open (or a stray second click) revives nobody.
        if (!IsOfferShown)
            return;
        if (paidWithCoins)
        {
            if (MoneyManager.OverallMoneyAmount < ContinuePrice)
                return;
            MoneyManager.SubtractMoney(ContinuePrice);
        }
        _continueGamePanel.SetActive(false);
        GameSpeed.StopTime();
        _player.SetActive(true);
        _playerShield?.ActivateShield();
        _beatSpawner.Enabled = true;
        OnGameContinue.Invoke();
        _backToGameTimer.StartTimer();
        Host.Prefs.SetFlag(SaveRepo.IsPlayerUsedRevival, true);
    }

    public void OpenDefeatPanel()
    {
        SoundPlayer?.Play(SoundNames.Defeat);
        _continueGamePanel.SetActive(false);
        _defeatPanel.SetActive(true);
        StartRoutine(StartScoreCount(won: false));
    }
}
