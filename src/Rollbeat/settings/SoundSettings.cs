using Audio;
using Constants;
using Platform;
using Utils;

namespace Settings;

/// <summary>
/// The sound switch: two buttons, the chosen one lit. The volume changes before the click plays, so
/// switching sound off is silent and switching it on is heard.
/// </summary>
public sealed class SoundSettings : Component
{
    private SoundsManager? _soundsManager;
    private SoundPlayer? _soundPlayer;
    private Button? _turnOnSounds;
    private Text? _buttonOnText;
    private Button? _turnOffSounds;
    private Text? _buttonOffText;
    private bool _areSoundsOn;
    private Color _offColor = new Color32(150, 150, 150, 255).ToColor();

    public void Setup(SoundsManager soundsManager, SoundPlayer? soundPlayer, Button turnOnSounds, Text buttonOnText, Button turnOffSounds,
        Text buttonOffText)
    {
        _soundsManager = soundsManager;
        _soundPlayer = soundPlayer;
        _turnOnSounds = turnOnSounds;
        _buttonOnText = buttonOnText;
        _turnOffSounds = turnOffSounds;
        _buttonOffText = buttonOffText;
    }

    public bool AreSoundsOn => _areSoundsOn;

    protected internal override void Awake()
    {
        _turnOnSounds?.AddListener(() => Choose(true));
        _turnOffSounds?.AddListener(() => Choose(false));
        GetSavedData();
    }

    private void Choose(bool status)
    {
        ChangeSoundSettings(status);
        ActivateButton();
        _soundPlayer?.Play(SoundNames.ButtonClick);
    }

    public void GetSavedData()
    {
        _areSoundsOn = Host.Prefs.GetInt(SaveRepo.Sounds, 1) == 1;
        ActivateButton();
    }

    public void ActivateButton() =>
        SwitchLook.Show(_areSoundsOn, _turnOnSounds, _buttonOnText, _turnOffSounds, _buttonOffText, _offColor);

    public void ChangeSoundSettings(bool status)
    {
        _areSoundsOn = status;
        Host.Prefs.SetFlag(SaveRepo.Sounds, status);
        _soundsManager?.SetAudioListenerStatus();
    }
}
