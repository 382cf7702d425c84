namespace Rollbeat.Content.Synth;

/// <summary>
/// A metronome for measuring the audio offset: short woodblock-like clicks at a steady tempo, each one
/// loudest within its first millisecond so the ear hears its onset at its exact sample, the first of
/// every four a fifth higher. Mono, 44.1 kHz, peaking at −3 dBFS, silence between the clicks.
/// </summary>
public static class ClickTrack
{
    public const int SampleRate = SongRenderer.SampleRate;

    private const double ClickSeconds = 0.04;
    private const double DecaySeconds = 0.008;
    private const double Hertz = 1320;
    private const double AccentHertz = 1980;
    private const int ClicksABar = 4;

    /// <summary>
    /// The samples: silence, then <paramref name="clicks"/> clicks <paramref name="beatSeconds"/> apart from
    /// <paramref name="firstClickSeconds"/> on (each at the nearest sample), then one beat of silence.
    /// </summary>
    public static float[] Render(double firstClickSeconds, double beatSeconds, int clicks)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstClickSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(clicks);
        if (!(beatSeconds > ClickSeconds))
            throw new ArgumentOutOfRangeException(nameof(beatSeconds), "the clicks would overlap");
        var samples = new float[(int)Math.Round((firstClickSeconds + clicks * beatSeconds) * SampleRate)];
        var length = (int)Math.Round(ClickSeconds * SampleRate);
        var decay = DspMath.DecayFactor(DecaySeconds, SampleRate);
        var peak = (float)DspMath.DecibelsToGain(-3);
        for (var click = 0; click < clicks; click++)
        {
            var start = (int)Math.Round((firstClickSeconds + click * beatSeconds) * SampleRate);
            var hertz = click % ClicksABar == 0 ? AccentHertz : Hertz;
            var step = DspMath.PhaseStep(hertz, SampleRate);
            var overtone = DspMath.PhaseStep(hertz * 2.76, SampleRate);
            uint phase = 0;
            uint phase2 = 0;
            var envelope = 1.0;
            for (var i = 0; i < length && start + i < samples.Length; i++)
            {
                // A 0.3-ms rise keeps the onset sharp without a crackle.
                var rise = Math.Min(1.0, i / (0.0003 * SampleRate));
                var tone = DspMath.SinPhase(phase) * 0.8f + DspMath.SinPhase(phase2) * 0.2f;
                samples[start + i] = (float)(tone * envelope * rise) * peak;
                envelope *= decay;
                phase += step;
                phase2 += overtone;
            }
        }
        return samples;
    }
}
