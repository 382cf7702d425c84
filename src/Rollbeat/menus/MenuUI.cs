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

    private readonly LevelOpener _levelOpener;
    private readonly SoundPlayer _soundPlayer;
    private readonly SceneLoader _sceneLoader;
    private readonly MenuBackground _menuBackground;
    private readonly MelodyInfoPresenter _melodyInfoPresenter;
    private readonly Button _playButton;
    private readonly Button _openAboutSceneButton;
    private readonly Button _openDesignSceneButton;
    private readonly Button _openSettingsSceneButton;
    private readonly Button _openAchievementsSceneButton;
    private readonly Button[] _melodyButtons;
    private readonly Animator _fadePanel;
    private int _activeMelody;

    /// <summary>What the menu's controller works with, set in the scene file.</summary>
    public sealed record References
    {
        public required LevelOpener LevelOpener { get; init; }
        public required SoundPlayer SoundPlayer { get; init; }
        public required SceneLoader SceneLoader { get; init; }
        public required MenuBackground MenuBackground { get; init; }
        public required MelodyInfoPresenter MelodyInfoPresenter { get; init; }
        public required Button PlayButton { get; init; }
        public required Button OpenAboutSceneButton { get; init; }
        public required Button OpenDesignSceneButton { get; init; }
        public required Button OpenSettingsSceneButton { get; init; }
        public required Button OpenAchievementsSceneButton { get; init; }
        public required Button[] MelodyButtons { get; init; }
        public required Animator FadePanel { get; init; }
    }

    public MenuUI(References r)
    {
        _levelOpener = r.LevelOpener;
        _soundPlayer = r.SoundPlayer;
        _sceneLoader = r.SceneLoader;
        _menuBackground = r.MenuBackground;
        _melodyInfoPresenter = r.MelodyInfoPresenter;
        _playButton = r.PlayButton;
        _openAboutSceneButton = r.OpenAboutSceneButton;
        _openDesignSceneButton = r.OpenDesignSceneButton;
        _openSettingsSceneButton = r.OpenSettingsSceneButton;
        _openAchievementsSceneButton = r.OpenAchievementsSceneButton;
        _melodyButtons = r.MelodyButtons;
        _fadePanel = r.FadePanel;
    }

    /// <summary>The chosen built-in song.</summary>
    public int ActiveMelody => _activeMelody;

    /// <summary>Raised after a built-in song has been chosen, with its number.</summary>
    public event Action<int>? MelodyChosen;

    private bool IsCustomLevel => Host.Prefs.GetFlag(SaveRepo.IsCustomLevel);

    protected internal override void Awake()
    {
        _playButton.AddListener(Play);
        _openDesignSceneButton.AddListener(() => Leave("ShopScene"));
        _openSettingsSceneButton.AddListener(() => Leave("SettingsScene"));
        _openAchievementsSceneButton.AddListener(() => Leave("AchievementsScene"));
        _openAboutSceneButton.AddListener(() => Leave("AboutScene"));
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
        _menuBackground.SetDefaultImage(_activeMelody);
        _melodyInfoPresenter.ShowMelodyDetails(_activeMelody);
    }

    protected internal override void Start()
    {
        if (!IsCustomLevel)
            _levelOpener.CheckLevel(_activeMelody);
        MelodyChosen?.Invoke(_activeMelody);
    }

    public void ChooseMelody(int melody)
    {
        Host.Prefs.SetFlag(SaveRepo.IsCustomLevel, false);
        _soundPlayer.PlayOneShotMelody(SoundNames.ButtonClick);
        _activeMelody = melody;
        _melodyInfoPresenter.ShowMelodyDetails(melody);
        _melodyInfoPresenter.PlayShortMelody(melody);
        _menuBackground.ChangeBackground(melody);
        _levelOpener.CheckLevel(melody);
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
        if (_sceneLoader.IsLoading)
            return;
        _fadePanel.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene(sceneName));
    }
}
