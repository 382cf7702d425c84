using Constants;
using Platform;

namespace Settings;

/// <summary>The global sound switch: the listener volume from the stored "Sounds" flag.</summary>
public sealed class SoundsManager : Component
{
    protected internal override void Awake() => SetAudioListenerStatus();

    // Full volume only for the stored 1 that the switch shows as on; any other number is off, never
    // a louder or negative volume.
    public void SetAudioListenerStatus() => Host.Audio.MasterVolume = Host.Prefs.GetInt(SaveRepo.Sounds, 1) == 1 ? 1f : 0f;
}
