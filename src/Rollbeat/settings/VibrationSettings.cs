using Constants;

namespace Settings;

/// <summary>The vibration switch; beat balls read the stored choice when they are made.</summary>
public sealed class VibrationSettings(SettingsSwitch.References r) : SettingsSwitch(SaveRepo.Vibration, defaultOn: true, r)
{
    public bool IsVibrationOn => IsOn;
}
