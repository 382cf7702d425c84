namespace Platform;

/// <summary>
/// Sound in memory: interleaved 32-bit float samples in −1..1. A clip is built once (synthesized or
/// decoded) and never changes; backends make their playable form from it on first use.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Interleaved samples: frame i of channel c is at i × Channels + c.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
    public float LengthSeconds => (float)Frames / SampleRate;

    /// <summary>The backend's playable form, made on first play.</summary>
    internal object? BackendHandle { get; set; }

    public static AudioClip FromSamples(string name, float[] interleaved, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), "1 to 8 channels");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("sample count is not a whole number of frames", nameof(interleaved));
        return new AudioClip(name, interleaved, sampleRate, channels);
    }
}
