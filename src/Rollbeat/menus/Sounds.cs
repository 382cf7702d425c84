using Platform;

namespace Audio;

/// <summary>One configured interface sound; <see cref="Source"/> is made by the player at creation.</summary>
public sealed class Sounds
{
#pragma warning disable CA1051 // a plain record edited in the scene, in its configured field order
    public string Name = "";
    public SoundNames SoundName;
    public AudioClip? AudioClip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public float SpacialBlend;
    public AudioSource? Source;
    public bool PlayOnAwake;
    public AudioMixerGroup? AudioMixerGroup;
#pragma warning restore CA1051
}
