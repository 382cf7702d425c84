using Platform;

namespace Settings;

/// <summary>Sits beside a settings slider's control and passes on every new value, dragged or set.</summary>
public sealed class SliderHandler : Component
{
    private Slider? _sensitivitySlider;

    /// <summary>Raised with the control's new value whenever it changes.</summary>
    public event Action<float>? OnSliderValueChange;

    public void Setup(Slider sensitivitySlider) => _sensitivitySlider = sensitivitySlider;

    protected internal override void Awake() => _sensitivitySlider?.AddListener(Forward);

    public void Init(float value)
    {
        if (_sensitivitySlider is not null)
            _sensitivitySlider.Value = value;
    }

    private void Forward(float value) => OnSliderValueChange?.Invoke(value);
}
