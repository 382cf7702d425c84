using System.Globalization;
using Platform;

namespace Settings;

/// <summary>
/// A volume setting: a whole percentage 0..100 in steps of 5, stored as an int, heard at once through
/// its mixer group while the player drags (the menu music plays under the settings screen).
/// </summary>
public abstract class VolumeSlider : BaseSettingsSlider
{
    public const int Default = MixerVolumes.Full;
    public const float Min = 0f;
    public const float Max = MixerVolumes.Full;
    public const float Step = 5f;

    private readonly SoundsManager _soundsManager;

    protected VolumeSlider(SliderHandler sliderHandler, Text valueText, SoundsManager soundsManager) : base(sliderHandler, valueText) =>
        _soundsManager = soundsManager;

    public override float DefaultValue => Default;

    // A number stored out of range (by hand) shows as the nearest end; the mixer reads it the same way.
    protected override float Load() => Math.Clamp(Host.Prefs.GetInt(SaveRepoName, Default), Min, Max);

    protected override void Store(float value) => Host.Prefs.SetInt(SaveRepoName, (int)MathF.Round(value));

    protected override void OnChanged() => _soundsManager.SetMixerVolumes();

    public override string FormatValue(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture) + " %";
}

/// <summary>The volume of every song, preview and the menu music.</summary>
public sealed class MusicVolume(SliderHandler sliderHandler, Text valueText, SoundsManager soundsManager)
    : VolumeSlider(sliderHandler, valueText, soundsManager)
{
    public override string SaveRepoName => MixerVolumes.MusicVolumeKey;
}

/// <summary>The volume of every interface sound.</summary>
public sealed class EffectsVolume(SliderHandler sliderHandler, Text valueText, SoundsManager soundsManager)
    : VolumeSlider(sliderHandler, valueText, soundsManager)
{
    public override string SaveRepoName => MixerVolumes.EffectsVolumeKey;
}
