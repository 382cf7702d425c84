using Audio;
using Platform;

namespace Settings;

/// <summary>The reduce-flashing switch; scenes read the stored choice when they are made.</summary>
public sealed class ReduceFlashingSettings() : SettingsSwitch(ComfortOptions.ReduceFlashingKey, defaultOn: false)
{
    public void Setup(SoundPlayer? soundPlayer, Button turnOn, Text buttonOnText, Button turnOff, Text buttonOffText) =>
        SetupSwitch(soundPlayer, turnOn, buttonOnText, turnOff, buttonOffText);

    public bool IsReduceFlashingOn => IsOn;
}

/// <summary>The colour-blind colours switch; scenes read the stored choice when they are made.</summary>
public sealed class ColourBlindSettings() : SettingsSwitch(ComfortOptions.ColourBlindColoursKey, defaultOn: false)
{
    public void Setup(SoundPlayer? soundPlayer, Button turnOn, Text buttonOnText, Button turnOff, Text buttonOffText) =>
        SetupSwitch(soundPlayer, turnOn, buttonOnText, turnOff, buttonOffText);

    public bool IsColourBlindOn => IsOn;
}
