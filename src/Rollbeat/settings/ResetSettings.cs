using Audio;
using Constants;
using Events;
using Platform;

namespace Settings;

/// <summary>
/// Puts the five device settings, the two volumes and the two comfort options back to their defaults after a
/// confirmation. Only their keys go: coins, progress, skins, achievements and the frame-rate switch
/// stay. The screen's controls reload through <see cref="OnSettingsReset"/>.
/// </summary>
public sealed class ResetSettings : Component
{
    /// <summary>The keys a reset deletes, in the order it deletes them: the five first settings, then the volumes.</summary>
    public static readonly string[] Keys =
    [
        SaveRepo.GraphicsLevel, SaveRepo.Sensitivity, SaveRepo.MusicDelay, SaveRepo.Vibration, SaveRepo.Sounds,
        MixerVolumes.MusicVolumeKey, MixerVolumes.EffectsVolumeKey,
        ComfortOptions.ReduceFlashingKey, ComfortOptions.ColourBlindColoursKey,
    ];

    public readonly VoidEvent OnSettingsReset = new();

    private SoundPlayer? _soundPlayer;
    private Button? _openResetPanelButton;
    private Button? _closeResetPanelButton;
    private Button? _resetSettings;
    private GameObject? _resetPanel;

    public void Setup(SoundPlayer? soundPlayer, Button openResetPanelButton, Button closeResetPanelButton, Button resetSettings,
        GameObject resetPanel)
    {
        _soundPlayer = soundPlayer;
        _openResetPanelButton = openResetPanelButton;
        _closeResetPanelButton = closeResetPanelButton;
        _resetSettings = resetSettings;
        _resetPanel = resetPanel;
    }

    public bool IsPanelOpen => _resetPanel is { ActiveSelf: true };

    protected internal override void Awake()
    {
        _openResetPanelButton?.AddListener(OpenResetPanel);
        _closeResetPanelButton?.AddListener(CloseResetPanel);
        _resetSettings?.AddListener(ResetGame);
    }

    public void OpenResetPanel()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _resetPanel?.SetActive(true);
    }

    public void CloseResetPanel()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _resetPanel?.SetActive(false);
    }

    public void ResetGame()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        foreach (var key in Keys)
            Host.Prefs.DeleteKey(key);
        CloseResetPanel();
        OnSettingsReset.Invoke();
    }
}
