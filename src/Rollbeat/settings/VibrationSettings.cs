using Audio;
using Constants;
using Platform;
using Utils;

namespace Settings;

/// <summary>The vibration switch; beat balls read the stored choice when they are made.</summary>
public sealed class VibrationSettings : Component
{
    private SoundPlayer? _soundPlayer;
    private Button? _turnOnVibration;
    private Text? _buttonOnText;
    private Button? _turnOffVibration;
    private Text? _buttonOffText;
    private bool _isVibrationOn;
    private Color _offColor = new Color32(150, 150, 150, 255).ToColor();

    public void Setup(SoundPlayer? soundPlayer, Button turnOnVibration, Text buttonOnText, Button turnOffVibration, Text buttonOffText)
    {
        _soundPlayer = soundPlayer;
        _turnOnVibration = turnOnVibration;
        _buttonOnText = buttonOnText;
        _turnOffVibration = turnOffVibration;
        _buttonOffText = buttonOffText;
    }

    public bool IsVibrationOn => _isVibrationOn;

    protected internal override void Awake()
    {
        _turnOnVibration?.AddListener(() => Choose(true));
        _turnOffVibration?.AddListener(() => Choose(false));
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
        _isVibrationOn = Host.Prefs.GetInt(SaveRepo.Vibration, 1) == 1;
        ActivateButton();
    }

    public void ActivateButton() =>
        SwitchLook.Show(_isVibrationOn, _turnOnVibration, _buttonOnText, _turnOffVibration, _buttonOffText, _offColor);

    // The same name as the sound switch's: the scene binds both pairs alike.
    public void ChangeSoundSettings(bool status)
    {
        _isVibrationOn = status;
        Host.Prefs.SetFlag(SaveRepo.Vibration, status);
    }
}

/// <summary>How an on/off pair shows its choice: the chosen button and label white, the other greyed.</summary>
internal static class SwitchLook
{
    public static void Show(bool on, Button? onButton, Text? onText, Button? offButton, Text? offText, Color offColor)
    {
        Paint(onButton, onText, on ? Color.White : offColor);
        Paint(offButton, offText, on ? offColor : Color.White);
    }

    private static void Paint(Button? button, Text? text, Color color)
    {
        if (button?.GameObject.GetComponent<Image>() is { } image)
            image.Color = color;
        if (text is not null)
            text.Color = color;
    }
}
