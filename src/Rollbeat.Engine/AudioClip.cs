namespace Platform;

/// <summary>
/// Sound in memory, interleaved: 32-bit float samples in −1..1 (decoded files, synthesized sounds), or
/// 16-bit ones (the built-in songs, half the memory), which count as n / 32768. A clip is built once
/// and never changes; backends make their playable form from it on first use.
/// </summary>
public sealed class AudioClip
{
    private const float Pcm16Scale = 1f / 32768f;

    private readonly float[]? _floats;
    private readonly short[]? _pcm16;
    private float[]? _converted;

    private AudioClip(string name, float[]? floats, short[]? pcm16, int sampleRate, int channels)
    {
        Name = name;
        _floats = floats;
        _pcm16 = pcm16;
        SampleRate = sampleRate;
        Channels = channels;
        SampleCount = floats?.Length ?? pcm16!.Length;
    }

    public string Name { get; }

    /// <summary>
    /// Interleaved float samples: frame i of channel c is at i × Channels + c. A 16-bit clip makes them
    /// on the first ask and keeps them beside its own, doubling what it holds: tools and tests may ask,
    /// playback and the game read <see cref="Sample"/> or <see cref="CopyTo"/> instead.
    /// </summary>
    public float[] Samples => _floats ?? (_converted ??= Convert(_pcm16!));

    /// <summary>The 16-bit samples of a clip held that way; none for a float clip.</summary>
    public short[]? Pcm16 => _pcm16;

    /// <summary>Whether the clip holds 16-bit samples.</summary>
    public bool Is16Bit => _pcm16 is not null;

    /// <summary>Samples over all channels: Frames × Channels.</summary>
    public int SampleCount { get; }

    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => SampleCount / Channels;
    public float LengthSeconds => (float)Frames / SampleRate;

    /// <summary>Interleaved sample <paramref name="index"/> as a float in −1..1.</summary>
    public float Sample(int index) => _floats is not null ? _floats[index] : _pcm16![index] * Pcm16Scale;

    /// <summary>Copies interleaved samples from <paramref name="start"/> into <paramref name="destination"/> as floats.</summary>
    public void CopyTo(int start, Span<float> destination)
    {
        if (_floats is not null)
        {
            _floats.AsSpan(start, destination.Length).CopyTo(destination);
            return;
        }
        var source = _pcm16.AsSpan(start, destination.Length);
        for (var i = 0; i < source.Length; i++)
            destination[i] = source[i] * Pcm16Scale;
    }

    /// <summary>The backend's playable form, made on first play.</summary>
    internal object? BackendHandle { get; set; }

    public static AudioClip FromSamples(string name, float[] interleaved, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Check(interleaved.Length, sampleRate, channels);
        return new AudioClip(name, interleaved, null, sampleRate, channels);
    }

    /// <summary>A clip of 16-bit samples, held as they are.</summary>
    public static AudioClip FromPcm16(string name, short[] interleaved, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Check(interleaved.Length, sampleRate, channels);
        return new AudioClip(name, null, interleaved, sampleRate, channels);
    }

    private static void Check(int length, int sampleRate, int channels)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), "1 to 8 channels");
        if (length % channels != 0)
            throw new ArgumentException("the sample count is not a whole number of frames");
    }

    private static float[] Convert(short[] pcm)
    {
        var floats = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++)
            floats[i] = pcm[i] * Pcm16Scale;
        return floats;
    }
}
