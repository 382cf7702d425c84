using Audio;
using Constants;
using Platform;
using Utils;

namespace Settings;

/// <summary>
/// The hidden frame-rate switch: holding its unmarked area for more than 7.0 of accumulated fixed
/// steps (350 steps of 0.02, about six seconds at 60 frames a second), in one press or several,
/// turns the counter on or off for the scenes made afterwards.
/// </summary>
public sealed class FPSEnabler : Component
{
    public const float HoldTime = 7f;

    private LongClickButton? _longClickButton;
    private SoundPlayer? _soundPlayer;
    private float _time;

    public void Setup(LongClickButton longClickButton, SoundPlayer? soundPlayer)
    {
        _longClickButton = longClickButton;
        _soundPlayer = soundPlayer;
    }

    public bool IsFPSTextEnabled() => Host.Prefs.GetInt(SaveRepo.FPS_Text, 0) == 1;

    protected internal override void Update()
    {
        if (_longClickButton is not { IsPressing: true })
            return;
        // The fixed step, not the frame: how long a hold takes is a setting of the engine.
        _time += Time.FixedDeltaTime;
        if (_time <= HoldTime)
            return;
        _time = 0f;
        Host.Prefs.SetFlag(SaveRepo.FPS_Text, !IsFPSTextEnabled());
        _soundPlayer?.Play(SoundNames.RewardSound);
    }
}
