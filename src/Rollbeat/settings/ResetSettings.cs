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

    /// <summary>What the reset question works with, set in the scene file.</summary>
    public sealed record References
    {
        public SoundPlayer? SoundPlayer { get; init; }
        public required Button OpenResetPanelButton { get; init; }
        public required Button CloseResetPanelButton { get; init; }
        public required Button ResetSettings { get; init; }
        public required GameObject ResetPanel { get; init; }
    }

    private readonly SoundPlayer? _soundPlayer;
    private readonly Button _openResetPanelButton;
    private readonly Button _closeResetPanelButton;
    private readonly Button _resetSettings;
    private readonly GameObject _resetPanel;

    public ResetSettings(References r)
    {
        _soundPlayer = r.SoundPlayer;
        _openResetPanelButton = r.OpenResetPanelButton;
        _closeResetPanelButton = r.CloseResetPanelButton;
        _resetSettings = r.ResetSettings;
        _resetPanel = r.ResetPanel;
    }

    public bool IsPanelOpen => _resetPanel.ActiveSelf;

    protected internal override void Awake()
    {
        _openResetPanelButton.AddListener(OpenResetPanel);
        _closeResetPanelButton.AddListener(CloseResetPanel);
        _resetSettings.AddListener(ResetGame);
    }

    public void OpenResetPanel()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _resetPanel.SetActive(true);
    }

    public void CloseResetPanel()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _resetPanel.SetActive(false);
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
