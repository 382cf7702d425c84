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

    private GameObject? _player;
    private GameObject? _defeatPanel;
    private GameObject? _continueGamePanel;
    private AdsPresenter? _adsPresenter;
    private BeatSpawner? _beatSpawner;
    private BackToGameTimer? _backToGameTimer;
    private Button? _continueButton;
    private Button? _cancelButton;
    private Button? _restartButton;
    private Button? _exitButton;
    private Text? _continueButtonText;
    private Text? _explanationText;
    private RectTransform? _adsButtonTransform;
    private GameObject? _continueButtonObject;
    private AudioSource? _mainMusic;
    private float _delay = 3f;

    private PlayerShield? _playerShield;
    private Action? _continueForAdvert;
    private string _explanation = "";
    private float _adsButtonX;

    public void Setup(GameObject player, GameObject defeatPanel, GameObject continueGamePanel, AdsPresenter adsPresenter,
        BeatSpawner beatSpawner, BackToGameTimer backToGameTimer, Button continueButton, Button cancelButton,
        Button restartButton, Button exitButton, Text continueButtonText, Text explanationText,
        RectTransform adsButtonTransform, GameObject continueButtonObject, AudioSource mainMusic, float delay)
    {
        _player = player;
        _defeatPanel = defeatPanel;
        _continueGamePanel = continueGamePanel;
        _adsPresenter = adsPresenter;
        _beatSpawner = beatSpawner;
        _backToGameTimer = backToGameTimer;
        _continueButton = continueButton;
        _cancelButton = cancelButton;
        _restartButton = restartButton;
        _exitButton = exitButton;
        _continueButtonText = continueButtonText;
        _explanationText = explanationText;
        _adsButtonTransform = adsButtonTransform;
        _continueButtonObject = continueButtonObject;
        _mainMusic = mainMusic;
        _delay = delay;
    }

    public bool IsOfferShown => _continueGamePanel is { ActiveSelf: true };
    public bool IsDefeatShown => _defeatPanel is { ActiveSelf: true };

    protected internal override void Awake()
    {
        base.Awake();
        _playerShield = _player!.GetComponent<PlayerShield>();
        _continueForAdvert = () => Continue(paidWithCoins: false);
        // The scene's wording for players who can pay, kept so a later offer can show it again.
        _explanation = _explanationText!.Value;
        _adsButtonX = _adsButtonTransform!.AnchoredPosition.X;

        _restartButton!.AddListener(GamePlayButtons.RestartGame);
        _exitButton!.AddListener(GamePlayButtons.ExitToMenu);
        _continueButton!.AddListener(() =>
        {
            SoundPlayer?.Play(SoundNames.ButtonClick);
            Continue(paidWithCoins: true);
        });
        _cancelButton!.AddListener(OpenDefeatPanel);
        _continueButtonText!.SetNumber(ContinuePrice);
    }

    protected internal override void OnEnable() => _adsPresenter?.OnAdsFinished.Add(_continueForAdvert!);

    protected internal override void OnDisable() => _adsPresenter?.OnAdsFinished.Remove(_continueForAdvert!);

    protected internal override void OnDestroy() => OnGameContinue.RemoveOwnedBy(Host);

    public void StopMusic()
    {
        _mainMusic?.Pause();
        StartRoutine(Offer());
    }

    private IEnumerator<Wait> Offer()
    {
        yield return Wait.Seconds(_delay);
        _continueGamePanel!.SetActive(true);
        var canPay = MoneyManager.OverallMoneyAmount >= ContinuePrice;
        // Coins can come in between two deaths: each offer is laid out for the balance it finds.
        _explanationText!.Value = canPay ? _explanation : "WATCH AN AD TO CONTINUE";
        var adsAt = _adsButtonTransform!.AnchoredPosition;
        _adsButtonTransform.AnchoredPosition = adsAt with { X = canPay ? _adsButtonX : 0f };
        _continueButtonObject!.SetActive(canPay);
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
        _continueGamePanel!.SetActive(false);
        GameSpeed.StopTime();
        _player!.SetActive(true);
        _playerShield?.ActivateShield();
        _beatSpawner!.Enabled = true;
        OnGameContinue.Invoke();
        _backToGameTimer!.StartTimer();
        Host.Prefs.SetFlag(SaveRepo.IsPlayerUsedRevival, true);
    }

    public void OpenDefeatPanel()
    {
        SoundPlayer?.Play(SoundNames.Defeat);
        _continueGamePanel!.SetActive(false);
        _defeatPanel!.SetActive(true);
        StartRoutine(StartScoreCount(won: false));
    }
}
