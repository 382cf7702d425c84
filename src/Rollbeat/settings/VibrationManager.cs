using Platform;

namespace Settings;

/// <summary>
/// The device's haptics behind one set of triggers. Its own flag is always on; the player's vibration
/// setting is applied by the callers, which read it when they are made.
/// </summary>
public sealed class VibrationManager : Component
{
    private bool _isVibrationOn;

    protected internal override void Awake()
    {
        _isVibrationOn = true;
        Host.Haptics.Initialize();
    }

    protected internal override void OnDisable() => Host.Haptics.Release();

    public void TriggerDefault()
    {
        if (_isVibrationOn)
            Host.Haptics.Vibrate();
    }

    public void TriggerVibrate()
    {
        if (_isVibrationOn)
            Host.Haptics.Vibrate();
    }

    public void TriggerSelection() => Play(HapticType.Selection);
    public void TriggerSuccess() => Play(HapticType.Success);
    public void TriggerWarning() => Play(HapticType.Warning);
    public void TriggerFailure() => Play(HapticType.Failure);
    public void TriggerLightImpact() => Play(HapticType.LightImpact);
    public void TriggerMediumImpact() => Play(HapticType.MediumImpact);
    public void TriggerHeavyImpact() => Play(HapticType.HeavyImpact);

    // A typed haptic never falls back to a plain vibration where the device lacks the type.
    private void Play(HapticType type)
    {
        if (_isVibrationOn)
            Host.Haptics.Play(type);
    }
}
