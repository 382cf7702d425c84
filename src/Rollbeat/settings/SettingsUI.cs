using Audio;
using Platform;

namespace Settings;

/// <summary>
/// The settings screen's frame: back to the menu (Esc too), the game's page, the audio offset's
/// calibration screen, and the graphics level's name. Esc first closes the reset question when it is
/// open; Enter there confirms it.
/// </summary>
public sealed class SettingsUI : Component
{
    private static readonly int Fade = Animator.StringToHash("Fade");

    private Button? _backToMenuButton;
    private Button? _openGameLinkButton;
    private Text? _bloomText;
    private Animator? _fadePanel;
    private SceneLoader? _sceneLoader;
    private SoundPlayer? _soundPlayer;
    private ResetSettings? _resetSettings;
    private Button? _calibrateButton;

    public void Setup(Button backToMenuButton, Button openGameLinkButton, Text bloomText, Animator fadePanel, SceneLoader sceneLoader,
        SoundPlayer? soundPlayer, ResetSettings? resetSettings, Button? calibrateButton = null)
    {
        _calibrateButton = calibrateButton;
        _backToMenuButton = backToMenuButton;
        _openGameLinkButton = openGameLinkButton;
        _bloomText = bloomText;
        _fadePanel = fadePanel;
        _sceneLoader = sceneLoader;
        _soundPlayer = soundPlayer;
        _resetSettings = resetSettings;
    }

    protected internal override void Awake()
    {
        _backToMenuButton?.AddListener(OpenMenuScene);
        _openGameLinkButton?.AddListener(OpenGameLink);
        _calibrateButton?.AddListener(OpenCalibrationScene);
    }

    protected internal override void Update()
    {
        var input = Host.Input;
        if (_resetSettings is { IsPanelOpen: true })
        {
            if (input.GetKeyDown(Key.Escape))
                _resetSettings.CloseResetPanel();
            else if (input.GetKeyDown(Key.Enter))
                _resetSettings.ResetGame();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
            OpenMenuScene();
    }

    public void SetBloomText(string text)
    {
        if (_bloomText is not null)
            _bloomText.Value = text.ToUpperInvariant();
    }

    /// <summary>Fades out and leaves for the menu; no click of its own (the loader plays one).</summary>
    public void OpenMenuScene()
    {
        if (_sceneLoader is null || _sceneLoader.IsLoading)
            return;
        _fadePanel?.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("MenuScene"));
    }

    /// <summary>Fades out and opens the tapping screen that measures the audio offset; the loader plays the click.</summary>
    public void OpenCalibrationScene()
    {
        if (_sceneLoader is null || _sceneLoader.IsLoading)
            return;
        _fadePanel?.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("CalibrationScene"));
    }

    private void OpenGameLink()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        Host.Device.OpenLink(Host.Device.StorePage);
    }
}
