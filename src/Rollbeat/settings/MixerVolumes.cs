using Platform;

namespace Settings;

/// <summary>
/// The player's music and effects volumes as two mixer groups. Every song, song preview and menu theme
/// plays through <see cref="Music"/>, every interface sound through <see cref="Effects"/>, so a voice
/// plays at its source's own volume times its group's gain, and the sound switch's listener volume
/// over all. A stored percentage is a linear amplitude: 50 % is half the amplitude (−6 dB), 0 % is silence.
/// </summary>
public static class MixerVolumes
{
    /// <summary>Preference keys: whole percentages 0..100, full volume while missing.</summary>
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

    public const int Full = 100;

    private const string MusicGroup = "Music";
    private const string MusicParameter = "MusicVolume";
    private const string EffectsGroup = "Effects";
    private const string EffectsParameter = "EffectsVolume";

    /// <summary>The group of every piece of music; a group of its own (a fading preview) may feed it.</summary>
    public static AudioMixerGroup Music(AudioMixer mixer) => mixer.Group(MusicGroup, MusicParameter);

    /// <summary>The group of every interface sound.</summary>
    public static AudioMixerGroup Effects(AudioMixer mixer) => mixer.Group(EffectsGroup, EffectsParameter);

    /// <summary>A stored percentage as the group's parameter: 100 is 0 dB, 50 is −6.02 dB, 0 (or less) the mixer's floor.</summary>
    public static float Decibels(int percent) =>
        percent <= 0 ? AudioMixer.MinimumDecibels : 20f * MathF.Log10(Math.Min(percent, Full) / (float)Full);

    /// <summary>Sets both groups from the stored volumes; a voice that plays takes the change in its next frame.</summary>
    public static void Apply(PreferenceStore prefs, AudioMixer mixer)
    {
        Music(mixer);
        Effects(mixer);
        mixer.SetFloat(MusicParameter, Decibels(prefs.GetInt(MusicVolumeKey, Full)));
        mixer.SetFloat(EffectsParameter, Decibels(prefs.GetInt(EffectsVolumeKey, Full)));
    }
}
