using System.Globalization;
using Constants;
using Platform;

namespace Settings;

/// <summary>
/// The steering sensitivity: a drag of one pixel moves the ball 0.01 units times this factor, so at
/// 1.0 a 400-pixel drag crosses the whole track.
/// </summary>
public sealed class SensitivitySettings(SliderHandler sliderHandler, Text valueText) : BaseSettingsSlider(sliderHandler, valueText)
{
    public const float Default = 1f;

    // From a slow 0.5 (800 px to cross) to a quick 2.5 (160 px), in steps of 0.05.
    public const float Min = 0.5f;
    public const float Max = 2.5f;
    public const float Step = 0.05f;

    public override string SaveRepoName => SaveRepo.Sensitivity;
    public override float DefaultValue => Default;

    public override string FormatValue(float value) => "×" + value.ToString("0.00", CultureInfo.InvariantCulture);
}
