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

    private readonly Image _progressSlider;
    private readonly GameObject _errorPanel;
    private readonly Button _chooseNewSong;
    private readonly Button _openMenuScene;
    private readonly SceneLoader _sceneLoader;
    private readonly CustomLevelCreator _customLevelCreator;
    private readonly Animator _animator;

    private readonly Text _errorTitle;
    private readonly Text _errorMessage;
    private readonly Text? _errorMessageLine2;
    private readonly Text _percentText;
    private readonly Text _stageText;
    private readonly Text _songText;
    private readonly Button _popupBack;
    private readonly SoundPlayer? _soundPlayer;
    private readonly FileBrowser? _fileBrowser;
    private readonly GameObject? _progressionPanel;
    private CustomLevelStage _shownStage;
    private int _shownPercent = -1;

    /// <summary>
    /// What the screen works with, set in the scene file: the scene's own parts, then the desktop's
    /// extras: the popup's texts, the bar's figures, the popup's own way back, the click sound and the
    /// browser whose keys come first.
    /// </summary>
    public sealed record References
    {
        public required Image ProgressSlider { get; init; }
        public required GameObject ErrorPanel { get; init; }
        public required Button ChooseNewSong { get; init; }
        public required Button OpenMenuScene { get; init; }
        public required SceneLoader SceneLoader { get; init; }
        public required CustomLevelCreator CustomLevelCreator { get; init; }
        public required Animator Animator { get; init; }
        public required Text ErrorTitle { get; init; }
        public required Text ErrorMessage { get; init; }
        /// <summary>The message's second line, on a label of its own where the scene has one.</summary>
        public Text? ErrorMessageLine2 { get; init; }
        public required Text PercentText { get; init; }
        public required Text StageText { get; init; }
        public required Text SongText { get; init; }
        public required Button PopupBack { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public FileBrowser? FileBrowser { get; init; }
        public GameObject? ProgressionPanel { get; init; }
    }

    public CustomLevelSceneUI(References r)
    {
        _progressSlider = r.ProgressSlider;
        _errorPanel = r.ErrorPanel;
        _chooseNewSong = r.ChooseNewSong;
        _openMenuScene = r.OpenMenuScene;
        _sceneLoader = r.SceneLoader;
        _customLevelCreator = r.CustomLevelCreator;
        _animator = r.Animator;
        _errorTitle = r.ErrorTitle;
        _errorMessage = r.ErrorMessage;
        _errorMessageLine2 = r.ErrorMessageLine2;
        _percentText = r.PercentText;
        _stageText = r.StageText;
        _songText = r.SongText;
        _popupBack = r.PopupBack;
        _soundPlayer = r.SoundPlayer;
        _fileBrowser = r.FileBrowser;
        _progressionPanel = r.ProgressionPanel;
    }

    public bool IsErrorPopupOpen => _errorPanel.ActiveSelf;

    public string ErrorTitle => _errorTitle.Value;

    /// <summary>The popup's message as shown, its lines joined again.</summary>
    public string ErrorMessage => _errorMessageLine2 is { Value.Length: > 0 } line2
        ? _errorMessage.Value + "\n" + line2.Value
        : _errorMessage.Value;

    protected internal override void Awake()
    {
        _errorPanel.SetActive(false);
        _chooseNewSong.AddListener(ChooseNewSong);
        _openMenuScene.AddListener(LoadMenuScene);
        _popupBack.AddListener(LoadMenuScene);
    }

    protected internal override void Start()
    {
        _progressSlider.FillAmount = 0f;
    }

    public void ShowProgress(float value)
    {
        _progressSlider.FillAmount = value / 100f;
        var percent = (int)Math.Clamp(MathF.Round(value, MidpointRounding.ToEven), 0f, 100f);
        if (percent == _shownPercent)
            return;
        _shownPercent = percent;
        _percentText.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void OpenErrorPopup() => OpenPopup(TooLongTitle, TooLongMessage);

    public void CloseErrorPopup() => _errorPanel.SetActive(false);

    public void OpenTooFewBeatsPopup() => OpenPopup(TooFewBeatsTitle, TooFewBeatsMessage);

    public void LoadMenuScene()
    {
        if (_sceneLoader.IsLoading)
            return;
        _animator.SetTrigger(Fade);
        _sceneLoader.StartRoutine(_sceneLoader.LoadScene(CustomLevelCreator.MenuSceneName));
    }

    /// <summary>
    /// Another pick in this visit while no analysis has run; once one has, the scene opens afresh,
    /// since its detector takes one song a visit.
    /// </summary>
    private void ChooseNewSong()
    {
        var creator = _customLevelCreator;
        if (_sceneLoader.IsLoading)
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
        _errorTitle.Value = title;
        // The message's second line goes on a label of its own where the scene has one.
        var split = _errorMessageLine2 is null ? -1 : message.IndexOf('\n', StringComparison.Ordinal);
        _errorMessage.Value = split < 0 ? message : message[..split];
        if (_errorMessageLine2 is not null)
            _errorMessageLine2.Value = split < 0 ? "" : message[(split + 1)..];
        _errorPanel.SetActive(true);
    }

    protected internal override void Update()
    {
        var creator = _customLevelCreator;
        if (creator.Stage != _shownStage)
        {
            _shownStage = creator.Stage;
            ShowStage(creator);
        }
        // The browser has its own cancel; the back button behind it would only peek out at its corner.
        var browsing = _fileBrowser is { IsBusy: true };
        if (_openMenuScene.GameObject.ActiveSelf == browsing)
            _openMenuScene.GameObject.SetActive(!browsing);
        if (_sceneLoader.IsLoading || browsing ||
            _fileBrowser?.ClosedFrame == Time.FrameCount)
            return;
        var input = Host.Input;
        if (input.GetKeyDown(Key.Escape))
            LoadMenuScene();
        else if (input.GetKeyDown(Key.Enter) && IsErrorPopupOpen)
            _chooseNewSong.Click();
    }

    // What the player reads while the song goes through the stages; the ones that end without a
    // level the creator does not report itself get the popup here.
    private void ShowStage(CustomLevelCreator creator)
    {
        _stageText.Value = creator.Stage switch
        {
            CustomLevelStage.Decoding => "READING THE SONG",
            CustomLevelStage.Analysing => "LISTENING FOR THE BEAT",
            CustomLevelStage.Finishing or CustomLevelStage.Stored => "BUILDING YOUR LEVEL",
            _ => _stageText.Value,
        };
        if (creator.Stage == CustomLevelStage.Analysing)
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
        if (_sceneLoader.IsLoading)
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
