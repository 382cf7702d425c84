/*
 * Builds a named sound as a list of tones and mixes them down to one interleaved stereo buffer.
 * Render picks the tones, sizes a left and a right buffer to the latest tone end, has Play add
 * each tone into both, and hands them to Normalize for scaling and interleaving. Play only adds,
 * so tones may overlap freely, and it makes its own oscillators and filter each time, so nothing
 * carries over between tones.
 */
using System.Runtime.CompilerServices;

namespace Rollbeat.Content.Synth;

/// <summary>
/// The nine interface sounds, synthesized like the songs: short plucked tones with their own
/// envelopes and filters, peaking at −3 dBFS, stereo at 44.1 kHz.
/// </summary>
public static class InterfaceSounds
{
    /// <summary>The sounds' names in the order of the game's sound list; the resource is "Sounds/" + name.</summary>
    public static readonly string[] Names =
        ["ButtonClick", "Purchase", "Victory", "Defeat", "ScoreCount", "ComboCount", "CoinCount", "ErrorSound", "RewardSound"];

    private const int SampleRate = SongRenderer.SampleRate;

    private enum Wave
    {
        Sine,
        Square,
        Saw,
    }

    /// <summary>
    /// Time, Seconds and Decay are in seconds, Decay being the time to fall to 1/e. Glide is in
    /// semitones over the whole tone, and Pan runs from −1 (left) to 1 (right). Gain matters only
    /// relative to the sound's other tones, since the finished mix is rescaled.
    /// </summary>
    private readonly record struct Tone(double Time, double Midi, double Seconds, Wave Wave, float Gain, double Decay,
        double Glide = 0, double Pan = 0);

    /// <summary>Interleaved stereo samples in −1..1 of the sound with that name.</summary>
    public static float[] Render(string name)
    {
        Tone[] tones = name switch
        {
            "ButtonClick" => [new(0, 93, 0.05, Wave.Sine, 1f, 0.012), new(0, 81, 0.04, Wave.Square, 0.25f, 0.008)],
            "Purchase" => Arpeggio([84, 88, 91, 96], 0.065, 0.35, Wave.Square, 0.5f, 0.12),
            "Victory" =>
            [
                .. Arpeggio([72, 76, 79], 0.11, 0.3, Wave.Saw, 0.5f, 0.2),
                new(0.33, 84, 1.2, Wave.Saw, 0.55f, 0.6, Pan: -0.3),
                new(0.33, 88, 1.2, Wave.Saw, 0.4f, 0.6, Pan: 0.3),
                new(0.33, 91, 1.2, Wave.Square, 0.3f, 0.6),
                new(0.33, 60, 1.0, Wave.Sine, 0.7f, 0.5),
            ],
            "Defeat" =>
            [
                new(0, 67, 0.3, Wave.Saw, 0.6f, 0.25), new(0.22, 63, 0.3, Wave.Saw, 0.6f, 0.25),
                new(0.44, 60, 0.9, Wave.Saw, 0.6f, 0.45, Glide: -2), new(0.44, 48, 0.9, Wave.Sine, 0.6f, 0.5),
            ],
            "ScoreCount" => [new(0, 88, 0.05, Wave.Square, 0.6f, 0.018)],
            "ComboCount" => [new(0, 91, 0.06, Wave.Square, 0.6f, 0.02, Glide: 2)],
            "CoinCount" => [new(0, 83, 0.06, Wave.Square, 0.5f, 0.05), new(0.055, 88, 0.25, Wave.Square, 0.5f, 0.1)],
            "ErrorSound" => [new(0, 42, 0.1, Wave.Saw, 0.8f, 0.2), new(0.14, 41, 0.16, Wave.Saw, 0.8f, 0.2)],
            "RewardSound" => [.. Arpeggio([79, 83, 86, 91, 95], 0.06, 0.5, Wave.Square, 0.45f, 0.25), new(0.3, 103, 0.6, Wave.Sine, 0.3f, 0.3)],
            _ => throw new ArgumentException($"no interface sound named \"{name}\"", nameof(name)),
        };
        // The end is the latest finish, not that of the last tone listed; the extra 10 ms leaves a
        // short silent tail.
        var end = tones.Max(t => t.Time + t.Seconds) + 0.01;
        var frames = (int)Math.Ceiling(end * SampleRate);
        var left = new float[frames];
        var right = new float[frames];
        foreach (var tone in tones)
            Play(tone, left, right);
        return Normalize(left, right, (float)DspMath.DecibelsToGain(-3));
    }

    /// <summary>
    /// Notes longer than the spacing ring over each other: Purchase starts its four 0.065 s apart
    /// for 0.35 s each, so the last ends at 0.545 s.
    /// </summary>
    private static Tone[] Arpeggio(int[] midis, double spacing, double seconds, Wave wave, float gain, double decay) =>
        [.. midis.Select((m, i) => new Tone(i * spacing, m, seconds, wave, gain, decay, Pan: (i % 2 == 0 ? -0.25 : 0.25)))];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Play(Tone tone, float[] left, float[] right)
    {
        var start = (int)Math.Round(tone.Time * SampleRate);
        var count = Math.Min(left.Length - start, (int)Math.Ceiling(tone.Seconds * SampleRate));
        var hz = DspMath.MidiToHertz(tone.Midi);
        var step = DspMath.PhaseStep(hz, SampleRate);
        // The glide compounds per sample, so its total is spread over the tone's own length: Glide
        // 2 ends near 2^(2/12) ≈ 1.12 times the starting pitch.
        var glide = (float)(DspMath.CentsToRatio(100 * tone.Glide / Math.Max(1, count)) - 1.0);
        var saw = new Saw(step);
        var pulse = new Pulse(step, 0.5);
        uint phase = 0;
        var filter = new Svf();
        // The cutoff follows the pitch until the cap: note 88 (about 1319 Hz) gets about 7911 Hz,
        // note 91 (about 1568 Hz) gets 9000.
        filter.Set(Math.Min(9000, hz * 6), 0.7, SampleRate);
        var decay = DspMath.DecayFactor(tone.Decay, SampleRate);
        var attack = (int)(0.002 * SampleRate);
        var fade = (int)(0.004 * SampleRate);
        var amp = 1f;
        var stepF = (float)step;
        // The sides sum to 1 and are doubled when mixed, so a centred tone has gain 1 on each side
        // and Pan 0.3 gives 0.7 left, 1.3 right.
        var l = (float)(0.5 - 0.5 * tone.Pan);
        var r = (float)(0.5 + 0.5 * tone.Pan);
        for (var i = 0; i < count; i++)
        {
            if (glide != 0f)
            {
                stepF *= 1f + glide;
                saw.Step = (uint)stepF;
                pulse.Step = (uint)stepF;
                step = (uint)stepF;
            }
            phase += step;
            var x = tone.Wave switch
            {
                Wave.Sine => DspMath.SinPhase(phase),
                Wave.Square => filter.Low(pulse.Next()),
                _ => filter.Low(saw.Next()),
            };
            var g = amp * tone.Gain;
            if (i < attack)
                g *= (float)i / attack;
            // The decay may be far from silent when the tone ends (ErrorSound's first tone is
            // still at about 0.61), so the last 4 ms ramp down to avoid a click.
            if (i >= count - fade)
                g *= (count - i) / (float)fade;
            left[start + i] += x * g * l * 2f;
            right[start + i] += x * g * r * 2f;
            amp *= decay;
        }
    }

    private static float[] Normalize(float[] left, float[] right, float peak)
    {
        // The floor keeps the division below finite for a silent mix.
        var max = 1e-6f;
        for (var i = 0; i < left.Length; i++)
            max = Math.Max(max, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        // One factor serves both channels, which preserves the panning.
        var k = peak / max;
        var result = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            result[2 * i] = left[i] * k;
            result[2 * i + 1] = right[i] * k;
        }
        return result;
    }
}
