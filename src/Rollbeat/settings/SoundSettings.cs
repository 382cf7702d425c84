using Audio;
using Constants;
using Platform;

namespace Settings;

/// <summary>The sound switch: the listener's volume follows the stored choice at once.</summary>
public sealed class SoundSettings() : SettingsSwitch(SaveRepo.Sounds)
{
    private SoundsManager? _soundsManager;

    public void Setup(SoundsManager soundsManager, SoundPlayer? soundPlayer, Button turnOnSounds, Text buttonOnText, Button turnOffSounds,
        Text buttonOffText)
    {
        _soundsManager = soundsManager;
        SetupSwitch(soundPlayer, turnOnSounds, buttonOnText, turnOffSounds, buttonOffText);
    }

    public bool AreSoundsOn => IsOn;

    protected override void OnChanged() => _soundsManager?.SetAudioListenerStatus();
}
