using System.Globalization;
using Audio;
using Platform;

namespace CustomLevels;

/// <summary>
/// The interface of the custom-level scene: the analysis bar, the popup that says why a song gave no
/// level, the buttons to pick another song or go back, and the fade out to the menu.
/// </summary>
public sealed class CustomLevelSceneUI : Component, ICustomLevelScreen
{
    public static readonly int Fade = Animator.StringToHash("Fade");

    // The popup's wording, one title and one line per reason.
    public const string TooLongTitle = "SONG TOO LONG";
    public const string TooLongMessage = "Songs must be shorter than 7 minutes.\nPlease choose a shorter one.";
    public const string NotDecodedTitle = "CAN'T PLAY THIS FILE";
    public const string NotDecodedMessage = "This file could not be read as a song.\nPlease choose another one.";
    public const string UnplayableMessage = "Only mono and stereo songs of up to 48 kHz\ncan be played. Please choose another one.";
    public const string TooFewBeatsTitle = "NOT ENOUGH BEAT";
    public const string TooFewBeatsMessage = "This song has too few clear beats to make a level.\nTry one with a stronger rhythm.";
    public const string NotStoredTitle = "COULD NOT SAVE";
    public const string NotStoredMessage = "The level could not be saved on this computer.\nCheck the free disk space and try again.";
    public const string AnalysisFailedTitle = "SOMETHING WENT WRONG";
    public const string AnalysisFailedMessage = "The song could not be analysed to the end.\nPlease try again or choose another song.";

    private Image? _progressSlider;
    private GameObject? _errorPanel;
    private Button? _chooseNewSong;
    private Button? _openMenuScene;
    private SceneLoader? _sceneLoader;
    private CustomLevelCreator? _customLevelCreator;
    private Animator? _animator;

    private Text? _errorTitle;
    private Text? _errorMessage;
    private Text? _errorMessageLine2;
    private Text? _percentText;
    private Text? _stageText;
    private Text? _songText;
    private Button? _popupBack;
    private SoundPlayer? _soundPlayer;
    private FileBrowser? _fileBrowser;
    private GameObject? _progressionPanel;
    private CustomLevelStage _shownStage;
    private int _shownPercent = -1;

    /// <summary>
    /// Scene values as the scene holds them, then the desktop's extras: the popup's texts, the
    /// bar's figures, the popup's own way back, the click sound and the browser whose keys come first.
    /// </summary>
    public void Setup(Image progressSlider, GameObject errorPanel, Button chooseNewSong, Button openMenuScene, SceneLoader sceneLoader,
        CustomLevelCreator customLevelCreator, Animator animator)
    {
        _progressSlider = progressSlider;
        _errorPanel = errorPanel;
        _chooseNewSong = chooseNewSong;
        _openMenuScene = openMenuScene;
        _sceneLoader = sceneLoader;
        _customLevelCreator = customLevelCreator;
        _animator = animator;
    }

    public void SetupDesktop(Text errorTitle, Text errorMessage, Text? errorMessageLine2, Text percentText, Text stageText, Text songText, Button popupBack,
        SoundPlayer? soundPlayer, FileBrowser? fileBrowser, GameObject? progressionPanel)
    {
        _progressionPanel = progressionPanel;
        _errorTitle = errorTitle;
        _errorMessage = errorMessage;
        _errorMessageLine2 = errorMessageLine2;
        _percentText = percentText;
        _stageText = stageText;
        _songText = songText;
        _popupBack = popupBack;
        _soundPlayer = soundPlayer;
        _fileBrowser = fileBrowser;
    }

    public bool IsErrorPopupOpen => _errorPanel is { ActiveSelf: true };

    public string ErrorTitle => _errorTitle?.Value ?? "";

    /// <summary>The popup's message as shown, its lines joined again.</summary>
    public string ErrorMessage => _errorMessageLine2 is { Value.Length: > 0 } line2
        ? (_errorMessage?.Value ?? "") + "\n" + line2.Value
        : _errorMessage?.Value ?? "";

    protected internal override void Awake()
    {
        _errorPanel?.SetActive(false);
        _chooseNewSong?.AddListener(ChooseNewSong);
        _openMenuScene?.AddListener(LoadMenuScene);
        _popupBack?.AddListener(LoadMenuScene);
    }

    protected internal override void Start()
    {
        if (_progressSlider is not null)
            _progressSlider.FillAmount = 0f;
    }

    public void ShowProgress(float value)
    {
        if (_progressSlider is not null)
            _progressSlider.FillAmount = value / 100f;
        var percent = (int)Math.Clamp(MathF.Round(value, MidpointRounding.ToEven), 0f, 100f);
        if (percent == _shownPercent || _percentText is null)
            return;
        _shownPercent = percent;
        _percentText.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void OpenErrorPopup() => OpenPopup(TooLongTitle, TooLongMessage);

    public void CloseErrorPopup() => _errorPanel?.SetActive(false);

    public void OpenTooFewBeatsPopup() => OpenPopup(TooFewBeatsTitle, TooFewBeatsMessage);

    public void LoadMenuScene()
    {
        if (_sceneLoader is null || _sceneLoader.IsLoading)
            return;
        _animator?.SetTrigger(Fade);
        _sceneLoader.StartRoutine(_sceneLoader.LoadScene(CustomLevelCreator.MenuSceneName));
    }

    /// <summary>
    /// Another pick in this visit while no analysis has run; once one has, the scene opens afresh,
    /// since its detector takes one song a visit.
    /// </summary>
    private void ChooseNewSong()
    {
        if (_sceneLoader is { IsLoading: true } || _customLevelCreator is not { } creator)
            return;
        _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
        if (creator.CanPick)
        {
            CloseErrorPopup();
            creator.ChooseMelody();
        }
        else
        {
            Host.Scenes.LoadScene(Host.Scenes.Active.Name);
        }
    }

    private void OpenPopup(string title, string message)
    {
        if (_errorTitle is not null)
            _errorTitle.Value = title;
        // The message's second line goes on a label of its own where the scene has one.
        var split = _errorMessageLine2 is null ? -1 : message.IndexOf('\n', StringComparison.Ordinal);
        if (_errorMessage is not null)
            _errorMessage.Value = split < 0 ? message : message[..split];
        if (_errorMessageLine2 is not null)
            _errorMessageLine2.Value = split < 0 ? "" : message[(split + 1)..];
        _errorPanel?.SetActive(true);
    }

    protected internal override void Update()
    {
        if (_customLevelCreator is { } creator && creator.Stage != _shownStage)
        {
            _shownStage = creator.Stage;
            ShowStage(creator);
        }
        // The browser has its own cancel; the back button behind it would only peek out at its corner.
        var browsing = _fileBrowser is { IsBusy: true };
        if (_openMenuScene is { } back && back.GameObject.ActiveSelf == browsing)
            back.GameObject.SetActive(!browsing);
        if (_sceneLoader is { IsLoading: true } || browsing ||
            _fileBrowser?.ClosedFrame == Time.FrameCount)
            return;
        var input = Host.Input;
        if (input.GetKeyDown(Key.Escape))
            LoadMenuScene();
        else if (input.GetKeyDown(Key.Enter) && IsErrorPopupOpen)
            _chooseNewSong?.Click();
    }

    // What the player reads while the song goes through the stages; the ones that end without a
    // level the creator does not report itself get the popup here.
    private void ShowStage(CustomLevelCreator creator)
    {
        if (_stageText is not null)
        {
            _stageText.Value = creator.Stage switch
            {
                CustomLevelStage.Decoding => "READING THE SONG",
                CustomLevelStage.Analysing => "LISTENING FOR THE BEAT",
                CustomLevelStage.Finishing or CustomLevelStage.Stored => "BUILDING YOUR LEVEL",
                _ => _stageText.Value,
            };
        }
        if (creator.Stage == CustomLevelStage.Analysing && _songText is not null)
            _songText.Value = creator.SongName;
        // The bar's panel shows from the moment a song is being read; a song that gives nothing takes it away.
        if (creator.Stage == CustomLevelStage.Decoding)
        {
            _progressionPanel?.SetActive(true);
            ShowProgress(0f);
        }
        else if (creator.Stage is CustomLevelStage.NotDecoded or CustomLevelStage.TooLong or CustomLevelStage.NotStored)
        {
            _progressionPanel?.SetActive(false);
        }
        if (_sceneLoader is { IsLoading: true })
            return;
        switch (creator.Stage)
        {
            case CustomLevelStage.NotDecoded:
                OpenPopup(NotDecodedTitle, creator.IsFormUnplayable ? UnplayableMessage : NotDecodedMessage);
                break;
            case CustomLevelStage.NotStored:
                OpenPopup(NotStoredTitle, NotStoredMessage);
                break;
            case CustomLevelStage.AnalysisFailed:
                OpenPopup(AnalysisFailedTitle, AnalysisFailedMessage);
                break;
        }
    }
}
