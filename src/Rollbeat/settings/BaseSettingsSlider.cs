using Platform;

namespace Settings;

/// <summary>
/// A stored float setting shown by a slider: read at creation, written on every step of a drag, so
/// there is nothing to apply or cancel. A label beside it shows the value in the player's terms.
/// </summary>
public abstract class BaseSettingsSlider : Component
{
    private readonly SliderHandler _sliderHandler;
    private float _value;
    private readonly Text _valueText;

    protected BaseSettingsSlider(SliderHandler sliderHandler, Text valueText)
    {
        _sliderHandler = sliderHandler;
        _valueText = valueText;
    }

    /// <summary>The preference key of the value.</summary>
    public abstract string SaveRepoName { get; }

    /// <summary>The value while the key is missing.</summary>
    public abstract float DefaultValue { get; }

    /// <summary>The value last loaded or set.</summary>
    public float Value => _value;

    protected internal override void Awake() => GetSavedData();

    // Subscribed only once the value is loaded, so opening the screen writes nothing.
    protected internal override void OnEnable() => _sliderHandler.OnSliderValueChange += Set;

    protected internal override void OnDisable() => _sliderHandler.OnSliderValueChange -= Set;

    public void GetSavedData()
    {
        _value = Load();
        _sliderHandler.Init(_value);
        ShowValue();
    }

    public void Set(float value)
    {
        _value = value;
        Store(value);
        ShowValue();
        OnChanged();
    }

    /// <summary>The stored value; a setting kept as a whole number reads it in its own way.</summary>
    protected virtual float Load() => Host.Prefs.GetFloat(SaveRepoName, DefaultValue);

    protected virtual void Store(float value) => Host.Prefs.SetFloat(SaveRepoName, value);

    /// <summary>After the player moved the slider and the value is stored.</summary>
    protected virtual void OnChanged()
    {
    }

    /// <summary>How the label beside the slider shows <paramref name="value"/>.</summary>
    public abstract string FormatValue(float value);

    private void ShowValue() => _valueText.Value = FormatValue(_value);
}
