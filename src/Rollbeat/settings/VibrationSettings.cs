using Audio;
using Constants;
using Platform;

namespace Settings;

/// <summary>The vibration switch; beat balls read the stored choice when they are made.</summary>
public sealed class VibrationSettings() : SettingsSwitch(SaveRepo.Vibration)
{
    public void Setup(SoundPlayer? soundPlayer, Button turnOnVibration, Text buttonOnText, Button turnOffVibration, Text buttonOffText) =>
        SetupSwitch(soundPlayer, turnOnVibration, buttonOnText, turnOffVibration, buttonOffText);

    public bool IsVibrationOn => IsOn;
}
