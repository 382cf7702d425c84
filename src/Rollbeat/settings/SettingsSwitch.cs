using Audio;
using Constants;
using Platform;
using Utils;

namespace Settings;

/// <summary>
/// An on/off setting shown as two buttons, the chosen one lit, stored as a flag. The sound and
/// vibration switches read on when never written, the comfort options off; otherwise they differ only
/// in their key and what follows a change.
/// </summary>
public abstract class SettingsSwitch : Component
{
    private static readonly Color OffColor = new Color32(150, 150, 150, 255).ToColor();

    /// <summary>The two buttons of a switch and their labels, set in the scene file.</summary>
    public sealed record References
    {
        public SoundPlayer? SoundPlayer { get; init; }
        public required Button TurnOn { get; init; }
        public required Text ButtonOnText { get; init; }
        public required Button TurnOff { get; init; }
        public required Text ButtonOffText { get; init; }
    }

    private readonly string _key;
    private readonly bool _defaultOn;
    private readonly SoundPlayer? _soundPlayer;
    private readonly Button _turnOn;
    private readonly Text _buttonOnText;
    private readonly Button _turnOff;
    private readonly Text _buttonOffText;
    private bool _isOn;

    protected SettingsSwitch(string key, bool defaultOn, References r)
    {
        _key = key;
        _defaultOn = defaultOn;
        _soundPlayer = r.SoundPlayer;
        _turnOn = r.TurnOn;
        _buttonOnText = r.ButtonOnText;
        _turnOff = r.TurnOff;
        _buttonOffText = r.ButtonOffText;
    }

    protected bool IsOn => _isOn;

    protected internal override void Awake()
    {
        _turnOn.AddListener(() => Choose(true));
        _turnOff.AddListener(() => Choose(false));
        GetSavedData();
    }

    // The change comes before the click, so switching sound off is silent and switching it on is heard.
    private void Choose(bool status)
    {
        ChangeSoundSettings(status);
        ActivateButton();
        _soundPlayer?.Play(SoundNames.ButtonClick);
    }

    public void GetSavedData()
    {
        _isOn = Host.Prefs.GetFlag(_key, _defaultOn);
        ActivateButton();
    }

    public void ActivateButton()
    {
        Paint(_turnOn, _buttonOnText, _isOn ? Color.White : OffColor);
        Paint(_turnOff, _buttonOffText, _isOn ? OffColor : Color.White);
    }

    // Both switches keep this name: the scene binds them alike.
    public void ChangeSoundSettings(bool status)
    {
        _isOn = status;
        Host.Prefs.SetFlag(_key, status);
        OnChanged();
    }

    protected virtual void OnChanged()
    {
    }

    private static void Paint(Button button, Text text, Color color)
    {
        if (button.GameObject.GetComponent<Image>() is { } image)
            image.Color = color;
        text.Color = color;
    }
}
