using Constants;

namespace Settings;

/// <summary>The sound switch: the listener's volume follows the stored choice at once.</summary>
public sealed class SoundSettings(SettingsSwitch.References r, SoundsManager soundsManager) : SettingsSwitch(SaveRepo.Sounds, defaultOn: true, r)
{
    private readonly SoundsManager _soundsManager = soundsManager;

    public bool AreSoundsOn => IsOn;

    protected override void OnChanged() => _soundsManager.SetAudioListenerStatus();
}
