using Platform;

namespace Audio;

/// <summary>Plays the scene's interface sounds by name, each on an audio source of its own.</summary>
public sealed class SoundPlayer : Component
{
    private Sounds[] _sounds = [];

    /// <summary>Scene value: the configured sounds, in order; the first entry of a name is the one played.</summary>
    public void Setup(Sounds[] sounds) => _sounds = sounds;

    public IReadOnlyList<Sounds> Sounds => _sounds;

    protected internal override void Awake()
    {
        foreach (var sound in _sounds)
        {
            var source = GameObject.AddComponent<AudioSource>();
            sound.Source = source;
            source.PlayOnAwake = sound.PlayOnAwake;
            source.Clip = sound.AudioClip;
            source.Volume = sound.Volume;
            source.Pitch = sound.Pitch;
            source.Loop = sound.Loop;
            source.SpatialBlend = sound.SpacialBlend;
            source.OutputAudioMixerGroup = sound.AudioMixerGroup;
        }
    }

    /// <summary>Plays the sound from its start, restarting it if it is playing; an unknown name does nothing.</summary>
    public void Play(SoundNames soundName)
    {
        if (Find(soundName) is { Source: { } source })
            source.Play();
    }

    /// <summary>Plays the sound once over whatever its source plays, letting an earlier one ring out.</summary>
    public void PlayOneShotMelody(SoundNames soundName)
    {
        if (Find(soundName) is { Source: { } source, AudioClip: { } clip })
            source.PlayOneShot(clip);
    }

    private Sounds? Find(SoundNames soundName)
    {
        foreach (var sound in _sounds)
            if (sound.SoundName == soundName)
                return sound;
        return null;
    }
}
