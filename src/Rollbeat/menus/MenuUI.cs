using Audio;
using Backgrounds;
using Constants;
using Platform;

namespace UI;

/// <summary>
/// The menu's controller: choosing a built-in song shows its details, plays its preview, changes the
/// backdrop and shows its lock state; the buttons leave for a run, the shop, the settings, the
/// achievements and the credits, each after the screen's fade.
/// </summary>
public sealed class MenuUI : Component
{
    public static readonly int Fade = Animator.StringToHash("Fade");

    private LevelOpener? _levelOpener;
    private SoundPlayer? _soundPlayer;
    private SceneLoader? _sceneLoader;
    private MenuBackground? _menuBackground;
    private MelodyInfoPresenter? _melodyInfoPresenter;
    private Button? _playButton;
    private Button? _openAboutSceneButton;
    private Button? _openDesignSceneButton;
    private Button? _openSettingsSceneButton;
    private Button? _openAchievementsSceneButton;
    private Button[] _melodyButtons = [];
    private Animator? _fadePanel;
    private int _activeMelody;

    public void Setup(LevelOpener levelOpener, SoundPlayer soundPlayer, SceneLoader sceneLoader, MenuBackground menuBackground,
        MelodyInfoPresenter melodyInfoPresenter, Button playButton, Button openAboutSceneButton, Button openDesignSceneButton,
        Button openSettingsSceneButton, Button openAchievementsSceneButton, Button[] melodyButtons, Animator fadePanel)
    {
        _levelOpener = levelOpener;
        _soundPlayer = soundPlayer;
        _sceneLoader = sceneLoader;
        _menuBackground = menuBackground;
        _melodyInfoPresenter = melodyInfoPresenter;
        _playButton = playButton;
        _openAboutSceneButton = openAboutSceneButton;
        _openDesignSceneButton = openDesignSceneButton;
        _openSettingsSceneButton = openSettingsSceneButton;
        _openAchievementsSceneButton = openAchievementsSceneButton;
        _melodyButtons = melodyButtons;
        _fadePanel = fadePanel;
    }

    /// <summary>The chosen built-in song.</summary>
    public int ActiveMelody => _activeMelody;

    /// <summary>Raised after a built-in song has been chosen, with its number.</summary>
    public event Action<int>? MelodyChosen;

    private bool IsCustomLevel => Host.Prefs.GetFlag(SaveRepo.IsCustomLevel);

    protected internal override void Awake()
    {
        _playButton?.AddListener(Play);
        _openDesignSceneButton?.AddListener(() => Leave("ShopScene"));
        _openSettingsSceneButton?.AddListener(() => Leave("SettingsScene"));
        _openAchievementsSceneButton?.AddListener(() => Leave("AchievementsScene"));
        _openAboutSceneButton?.AddListener(() => Leave("AboutScene"));
        for (var i = 0; i < _melodyButtons.Length; i++)
        {
            var melody = i;
            _melodyButtons[i].AddListener(() => ChooseMelody(melody));
        }
        _activeMelody = Host.Prefs.GetInt(SaveRepo.MelodyNumber, 0);
        if (_activeMelody < 0 || _activeMelody >= Math.Max(1, _melodyButtons.Length))
            _activeMelody = 0;
        if (IsCustomLevel)
            return;
        _menuBackground?.SetDefaultImage(_activeMelody);
        _melodyInfoPresenter?.ShowMelodyDetails(_activeMelody);
    }

    protected internal override void Start()
    {
        if (!IsCustomLevel)
            _levelOpener?.CheckLevel(_activeMelody);
        MelodyChosen?.Invoke(_activeMelody);
    }

    public void ChooseMelody(int melody)
    {
        Host.Prefs.SetFlag(SaveRepo.IsCustomLevel, false);
        _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
        _activeMelody = melody;
        _melodyInfoPresenter?.ShowMelodyDetails(melody);
        _melodyInfoPresenter?.PlayShortMelody(melody);
        _menuBackground?.ChangeBackground(melody);
        _levelOpener?.CheckLevel(melody);
        MelodyChosen?.Invoke(melody);
    }

    /// <summary>
    /// Chooses the next (<paramref name="step"/> 1) or previous (−1) built-in song, round the ends of
    /// the list; from a custom song, the first or the last built-in one.
    /// </summary>
    public void ChooseNeighbour(int step)
    {
        var count = _melodyButtons.Length;
        if (count == 0)
            return;
        var next = IsCustomLevel ? (step > 0 ? 0 : count - 1) : ((_activeMelody + step) % count + count) % count;
        ChooseMelody(next);
    }

    private void Play()
    {
        if (!IsCustomLevel)
            Host.Prefs.SetInt(SaveRepo.MelodyNumber, _activeMelody);
        Leave("GameScene");
    }

    /// <summary>Fades the screen out and loads <paramref name="sceneName"/>; a second request while leaving is ignored.</summary>
    public void Leave(string sceneName)
    {
        if (_sceneLoader is null || _sceneLoader.IsLoading)
            return;
        _fadePanel?.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene(sceneName));
    }
}
