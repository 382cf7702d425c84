using Constants;
using Platform;

namespace Settings;

/// <summary>The global sound switch: the listener volume from the stored "Sounds" flag.</summary>
public sealed class SoundsManager : Component
{
    protected internal override void Awake() => SetAudioListenerStatus();

    public void SetAudioListenerStatus() => Host.Audio.MasterVolume = Host.Prefs.GetInt(SaveRepo.Sounds, 1);
}
