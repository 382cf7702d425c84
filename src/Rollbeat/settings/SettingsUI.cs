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

    /// <summary>What the screen's frame works with, set in the scene file.</summary>
    public sealed record References
    {
        public required Button BackToMenuButton { get; init; }
        public required Button OpenGameLinkButton { get; init; }
        public required Text BloomText { get; init; }
        public required Animator FadePanel { get; init; }
        public required SceneLoader SceneLoader { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public ResetSettings? ResetSettings { get; init; }
        public Button? CalibrateButton { get; init; }
    }

    private readonly Button _backToMenuButton;
    private readonly Button _openGameLinkButton;
    private readonly Text _bloomText;
    private readonly Animator _fadePanel;
    private readonly SceneLoader _sceneLoader;
    private readonly SoundPlayer? _soundPlayer;
    private readonly ResetSettings? _resetSettings;
    private readonly Button? _calibrateButton;

    public SettingsUI(References r)
    {
        _backToMenuButton = r.BackToMenuButton;
        _openGameLinkButton = r.OpenGameLinkButton;
        _bloomText = r.BloomText;
        _fadePanel = r.FadePanel;
        _sceneLoader = r.SceneLoader;
        _soundPlayer = r.SoundPlayer;
        _resetSettings = r.ResetSettings;
        _calibrateButton = r.CalibrateButton;
    }

    protected internal override void Awake()
    {
        _backToMenuButton.AddListener(OpenMenuScene);
        _openGameLinkButton.AddListener(OpenGameLink);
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

    public void SetBloomText(string text) => _bloomText.Value = text.ToUpperInvariant();

    /// <summary>Fades out and leaves for the menu; no click of its own (the loader plays one).</summary>
    public void OpenMenuScene()
    {
        if (_sceneLoader.IsLoading)
            return;
        _fadePanel.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("MenuScene"));
    }

    /// <summary>Fades out and opens the tapping screen that measures the audio offset; the loader plays the click.</summary>
    public void OpenCalibrationScene()
    {
        if (_sceneLoader.IsLoading)
            return;
        _fadePanel.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("CalibrationScene"));
    }

    private void OpenGameLink()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        Host.Device.OpenLink(Host.Device.StorePage);
    }
}
