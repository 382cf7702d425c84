using System.Runtime.CompilerServices;
using Rollbeat.Content.Music;

namespace Rollbeat.Content.Synth;

/// <summary>The basses other than the plucked saw; each dips under the kick through the bus's ducking curve.</summary>
internal static class BassVoices
{
    /// <summary>A sine pushed a little into saturation, which gives it just enough overtones to be heard on small speakers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sub(in Note note, Bus bus)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.1);
        var fade = (int)(Voices.FadeSeconds * sr);
        var step = DspMath.PhaseStep(hertz, sr);
        uint phase = 0;
        var attack = (int)(0.003 * sr);
        var releaseDecay = DspMath.DecayFactor(0.025, sr);
        var drive = 1.2f + 0.8f * note.Brightness;
        var amp = 1f;
        var gain = 0.27f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            phase += step;
            var x = DspMath.SoftClip(drive * DspMath.SinPhase(phase));
            if (i < attack)
                x *= (float)i / attack;
            if (i >= held)
                amp *= releaseDecay;
            x *= amp * gain * Voices.EdgeFade(i, count, fade) * bus.Duck[start + i];
            bus.Left[start + i] += x;
            bus.Right[start + i] += x;
        }
    }

    /// <summary>
    /// Two saws 0.8 % apart (they beat against each other a few times a second) behind a fixed low-pass,
    /// with a sine an octave down to hold the floor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reese(in Note note, SoundDesign sound, Bus bus)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.1);
        var fade = (int)(Voices.FadeSeconds * sr);
        var a = new Saw(DspMath.PhaseStep(hertz * 0.992, sr));
        var b = new Saw(DspMath.PhaseStep(hertz * 1.008, sr), 0x55555555u);
        var subStep = DspMath.PhaseStep(hertz, sr);
        uint sub = 0;
        var filterL = new Svf();
        var filterR = new Svf();
        var cutoff = 90 + sound.BassCutoff * (0.4 + 0.6 * note.Brightness);
        filterL.Set(cutoff, 1.1, sr);
        filterR.Set(cutoff * 1.06, 1.1, sr);
        var attack = (int)(0.004 * sr);
        var releaseDecay = DspMath.DecayFactor(0.03, sr);
        var amp = 1f;
        var gain = 0.28f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            sub += subStep;
            var x1 = a.Next();
            var x2 = b.Next();
            var floor = 0.8f * DspMath.SinPhase(sub);
            var g = amp * gain * Voices.EdgeFade(i, count, fade) * bus.Duck[start + i];
            if (i < attack)
                g *= (float)i / attack;
            if (i >= held)
                amp *= releaseDecay;
            // The two saws lean to opposite sides, so the beating moves across the field.
            bus.Left[start + i] += DspMath.SoftClip(1.3f * filterL.Low(x1 + 0.6f * x2) + floor) * g;
            bus.Right[start + i] += DspMath.SoftClip(1.3f * filterR.Low(x2 + 0.6f * x1) + floor) * g;
        }
    }

    /// <summary>A saw and a square with a snapping filter and a fast fade: each note a short thump with a pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(in Note note, SoundDesign sound, Bus bus)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.1);
        var fade = (int)(Voices.FadeSeconds * sr);
        var saw = new Saw(DspMath.PhaseStep(hertz, sr));
        var square = new Pulse(DspMath.PhaseStep(hertz * 1.002, sr), 0.5);
        var subStep = DspMath.PhaseStep(hertz, sr);
        uint sub = 0;
        var filter = new Svf();
        var baseCutoff = 80 + 0.5 * sound.BassCutoff;
        var envAmount = 2600.0 * (0.4 + 0.6 * note.Brightness);
        var envDecay = DspMath.DecayFactor(0.045, sr);
        var ampDecay = DspMath.DecayFactor(0.2, sr);
        var releaseDecay = DspMath.DecayFactor(0.02, sr);
        var attack = (int)(0.0015 * sr);
        float fenv = 1f, amp = 1f;
        var gain = 0.5f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            if ((i & 15) == 0)
                filter.Set(baseCutoff + envAmount * fenv, 1.4, sr);
            sub += subStep;
            var x = DspMath.SoftClip(1.5f * filter.Low(0.6f * saw.Next() + 0.5f * square.Next()) + 0.7f * DspMath.SinPhase(sub));
            if (i < attack)
                x *= (float)i / attack;
            x *= amp * gain * Voices.EdgeFade(i, count, fade) * bus.Duck[start + i];
            bus.Left[start + i] += x;
            bus.Right[start + i] += x;
            fenv *= envDecay;
            amp *= i >= held ? releaseDecay : ampDecay;
        }
    }
}
