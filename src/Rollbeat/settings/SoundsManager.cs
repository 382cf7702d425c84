using Constants;
using Platform;

namespace Settings;

/// <summary>
/// The global sound switch, the listener volume from the stored "Sounds" flag, and the music and
/// effects volumes under it (see <see cref="MixerVolumes"/>).
/// </summary>
public sealed class SoundsManager : Component
{
    protected internal override void Awake()
    {
        SetAudioListenerStatus();
        SetMixerVolumes();
    }

    // Full volume only for the stored 1 that the switch shows as on; any other number is off, never
    // a louder or negative volume.
    public void SetAudioListenerStatus() => Host.Audio.MasterVolume = Host.Prefs.GetInt(SaveRepo.Sounds, 1) == 1 ? 1f : 0f;

    /// <summary>Applies the stored music and effects volumes to their mixer groups.</summary>
    public void SetMixerVolumes() => MixerVolumes.Apply(Host.Prefs, Host.Mixer);
}
