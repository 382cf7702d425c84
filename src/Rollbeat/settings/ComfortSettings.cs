
namespace Settings;

/// <summary>The reduce-flashing switch; scenes read the stored choice when they are made.</summary>
public sealed class ReduceFlashingSettings(SettingsSwitch.References r) : SettingsSwitch(ComfortOptions.ReduceFlashingKey, defaultOn: false, r)
{
    public bool IsReduceFlashingOn => IsOn;
}

/// <summary>The colour-blind colours switch; scenes read the stored choice when they are made.</summary>
public sealed class ColourBlindSettings(SettingsSwitch.References r) : SettingsSwitch(ComfortOptions.ColourBlindColoursKey, defaultOn: false, r)
{
    public bool IsColourBlindOn => IsOn;
}
