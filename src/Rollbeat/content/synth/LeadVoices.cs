using System.Runtime.CompilerServices;
using Rollbeat.Content.Music;

namespace Rollbeat.Content.Synth;

/// <summary>
/// The leads that are not saws: each renders one note on its own from its start, like every voice,
/// into the dry mix and both sends. <c>level</c> is the part's gain (the harmony under the lead is quieter).
/// </summary>
internal static class LeadVoices
{
    // Radians of phase modulation to 32-bit phase: 2^32 / 2π.
    private const float RadiansToPhase = 683565275.6f;

    /// <summary>
    /// A struck tine: a sine carrier phase-modulated by a sine at its own pitch, the index falling away
    /// after the strike, and a quick metallic partial at 14 times the pitch on top. It decays like a piano.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(in Note note, SoundDesign sound, Bus bus, float level)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.5);
        var fade = (int)(Voices.FadeSeconds * sr);
        var detune = DspMath.CentsToRatio(0.3 * sound.LeadDetuneCents);
        var stepL = DspMath.PhaseStep(hertz / detune, sr);
        var stepR = DspMath.PhaseStep(hertz * detune, sr);
        var modStep = DspMath.PhaseStep(hertz, sr);
        var tineStep = DspMath.PhaseStep(Math.Min(hertz * 14, 0.45 * sr), sr);
        uint pl = 0, pr = 0x20000000u, pm = 0, pt = 0;
        // Index in radians: at most 2.4 + 0.6, so the modulation stays inside a 32-bit phase.
        var index = (float)(0.9 + 1.5 * note.Brightness) * RadiansToPhase;
        var tine = 0.6f * RadiansToPhase;
        var indexDecay = DspMath.DecayFactor(0.32, sr);
        var tineDecay = DspMath.DecayFactor(0.025, sr);
        var ampDecay = DspMath.DecayFactor(1.1, sr);
        var releaseDecay = DspMath.DecayFactor(0.12, sr);
        var attack = (int)(0.002 * sr);
        var amp = 1f;
        var gain = 1.15f * level * note.Velocity;
        var sendReverb = (float)(0.26 * sound.ReverbSend);
        var sendDelay = (float)(0.22 * sound.DelaySend);
        for (var i = 0; i < count; i++)
        {
            var m = DspMath.SinPhase(pm) * index + DspMath.SinPhase(pt) * tine;
            var shift = (uint)(int)m;
            var g = amp * gain * Voices.EdgeFade(i, count, fade);
            if (i < attack)
                g *= (float)i / attack;
            var l = DspMath.SinPhase(pl + shift) * g;
            var r = DspMath.SinPhase(pr + shift) * g;
            bus.Left[start + i] += l;
            bus.Right[start + i] += r;
            var mono = l + r;
            bus.ReverbSend[start + i] += sendReverb * mono;
            bus.DelaySend[start + i] += sendDelay * mono;
            pl += stepL;
            pr += stepR;
            pm += modStep;
            pt += tineStep;
            index *= indexDecay;
            tine *= tineDecay;
            amp *= i >= held ? releaseDecay : ampDecay;
        }
    }

    /// <summary>
    /// Drawbars at the pitch and at 2, 3, 4 and 6 times it (the upper ones fuller when brighter), a click
    /// as the key closes, and a rotor that swings the sound between the sides six times a second.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Organ(in Note note, SoundDesign sound, Bus bus, float level)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.5);
        var fade = (int)(Voices.FadeSeconds * sr);
        var b = note.Brightness;
        var s1 = DspMath.PhaseStep(hertz, sr);
        var s2 = DspMath.PhaseStep(hertz * 2, sr);
        var s3 = DspMath.PhaseStep(hertz * 3, sr);
        var s4 = DspMath.PhaseStep(hertz * 4, sr);
        var s6 = DspMath.PhaseStep(hertz * 6, sr);
        // A drawbar above the band would fold back down: those stay silent.
        var top = 0.45 * sr;
        var w2 = 0.75f;
        var w3 = hertz * 3 < top ? 0.5f * (0.5f + 0.5f * b) : 0f;
        var w4 = hertz * 4 < top ? 0.35f * b : 0f;
        var w6 = hertz * 6 < top ? 0.25f * b : 0f;
        var p4 = hertz * 4 < top ? 0.4f : 0f;
        uint p1 = 0, p2 = 0, p3 = 0, q4 = 0, p6 = 0, rotor = (uint)note.Midi * 0x0B000000u;
        var rotorStep = DspMath.PhaseStep(6.1, sr);
        var noise = new Noise((uint)note.Midi * 0x9E37u + 17u);
        var clickDecay = DspMath.DecayFactor(0.005, sr);
        // Percussion: the third and fourth drawbars and the whole note start louder and settle, so a
        // note played straight after another is still heard to begin.
        var percussionDecay = DspMath.DecayFactor(0.12, sr);
        var percussion = 1f;
        var releaseDecay = DspMath.DecayFactor(0.05, sr);
        var attack = (int)(0.004 * sr);
        float click = 1f, amp = 1f;
        var gain = 0.55f * level * note.Velocity;
        var sendReverb = (float)(0.24 * sound.ReverbSend);
        var sendDelay = (float)(0.18 * sound.DelaySend);
        for (var i = 0; i < count; i++)
        {
            var x = DspMath.SinPhase(p1) + w2 * DspMath.SinPhase(p2) + (w3 + 0.7f * percussion) * DspMath.SinPhase(p3)
                + (w4 + p4 * percussion) * DspMath.SinPhase(q4) + w6 * DspMath.SinPhase(p6) + 1.1f * click * noise.Next();
            var g = amp * (0.75f + 0.5f * percussion) * gain * Voices.EdgeFade(i, count, fade);
            if (i < attack)
                g *= (float)i / attack;
            var swing = 0.3f * DspMath.SinPhase(rotor);
            var l = x * g * (1f + swing);
            var r = x * g * (1f - swing);
            bus.Left[start + i] += l;
            bus.Right[start + i] += r;
            var mono = l + r;
            bus.ReverbSend[start + i] += sendReverb * mono;
            bus.DelaySend[start + i] += sendDelay * mono;
            p1 += s1;
            p2 += s2;
            p3 += s3;
            q4 += s4;
            p6 += s6;
            rotor += rotorStep;
            click *= clickDecay;
            percussion *= percussionDecay;
            if (i >= held)
                amp *= releaseDecay;
        }
    }

    /// <summary>
    /// A sine with a trace of its octave, breath noise filtered around the note, a soft attack and a
    /// vibrato that comes in late, as a whistler's does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Whistle(in Note note, SoundDesign sound, Bus bus, float level)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.5);
        var fade = (int)(Voices.FadeSeconds * sr);
        var baseStep = DspMath.PhaseStep(hertz, sr);
        var step = baseStep;
        var octave = 2 * baseStep;
        uint p = 0, p2 = 0, vibrato = 0;
        var vibratoStep = DspMath.PhaseStep(5.6, sr);
        var vibratoStart = (int)(0.15 * sr);
        var vibratoDepth = (float)(DspMath.CentsToRatio(20) - 1.0);
        var noise = new Noise((uint)note.Midi * 0x51EDu + 3u);
        var breath = new Svf();
        breath.Set(hertz, 5.0, sr);
        var air = new Svf();
        air.Set(6000, 0.7, sr);
        var airLevel = 0.05f * note.Brightness;
        // A short chiff of breath, then a steady trace of it.
        var chiffDecay = DspMath.DecayFactor(0.04, sr);
        var releaseDecay = DspMath.DecayFactor(0.07, sr);
        var attack = (int)(0.035 * sr);
        float chiff = 1f, amp = 1f;
        var gain = 0.7f * level * note.Velocity;
        var sendReverb = (float)(0.32 * sound.ReverbSend);
        var sendDelay = (float)(0.24 * sound.DelaySend);
        for (var i = 0; i < count; i++)
        {
            if ((i & 15) == 0 && i > vibratoStart)
            {
                var depth = Math.Min(1f, (i - vibratoStart) / (0.3f * sr)) * vibratoDepth;
                var factor = 1f + depth * DspMath.SinPhase(vibrato);
                step = (uint)(baseStep * factor);
                octave = 2 * step;
            }
            vibrato += vibratoStep;
            var n = noise.Next();
            var x = DspMath.SinPhase(p) + 0.12f * DspMath.SinPhase(p2) + (0.9f + 2.4f * chiff) * breath.Band(n)
                + airLevel * air.High(n);
            var g = amp * gain * Voices.EdgeFade(i, count, fade);
            if (i < attack)
                g *= (float)i / attack;
            var o = x * g;
            bus.Left[start + i] += o;
            bus.Right[start + i] += o;
            bus.ReverbSend[start + i] += sendReverb * 2f * o;
            bus.DelaySend[start + i] += sendDelay * 2f * o;
            p += step;
            p2 += octave;
            chiff *= chiffDecay;
            if (i >= held)
                amp *= releaseDecay;
        }
    }

    /// <summary>
    /// Two saws that scoop up into the note from a little flat while their filter swells open and then
    /// settles back: the horn section of an old polysynth.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Brass(in Note note, SoundDesign sound, Bus bus, float level)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.5);
        var fade = (int)(Voices.FadeSeconds * sr);
        var spread = DspMath.CentsToRatio(0.5 * sound.LeadDetuneCents);
        var lowStep = DspMath.PhaseStep(hertz / spread, sr);
        var highStep = DspMath.PhaseStep(hertz * spread, sr);
        var a = new Saw(lowStep);
        var c = new Saw(highStep, 0x7F4A7C15u);
        var filterL = new Svf();
        var filterR = new Svf();
        var cutoff = sound.LeadCutoff * (0.4 + 0.6 * note.Brightness);
        // Per block of 16 samples: the swell opens with a 70 ms constant and settles back over half a
        // second; the scoop rises with 35 ms.
        var swellRate = 1f - DspMath.DecayFactor(0.07, sr / 16);
        var settle = DspMath.DecayFactor(0.5, sr / 16);
        var scoopDecay = DspMath.DecayFactor(0.035, sr / 16);
        var scoopDepth = (float)(1.0 - 1.0 / DspMath.CentsToRatio(45));
        var releaseDecay = DspMath.DecayFactor(0.08, sr);
        var attack = (int)(0.018 * sr);
        float swell = 0f, body = 1f, scoop = 1f, amp = 1f;
        var gain = 0.63f * level * note.Velocity;
        var sendReverb = (float)(0.2 * sound.ReverbSend);
        var sendDelay = (float)(0.16 * sound.DelaySend);
        for (var i = 0; i < count; i++)
        {
            if ((i & 15) == 0)
            {
                swell += (1f - swell) * swellRate;
                body *= settle;
                var hz = 200 + cutoff * swell * (0.7f + 0.3f * body);
                filterL.Set(hz, 0.9, sr);
                filterR.Set(hz * 1.03, 0.9, sr);
                var bend = 1f - scoopDepth * scoop;
                a.Step = (uint)(lowStep * bend);
                c.Step = (uint)(highStep * bend);
                scoop *= scoopDecay;
            }
            var x1 = a.Next();
            var x2 = c.Next();
            var g = amp * gain * Voices.EdgeFade(i, count, fade);
            if (i < attack)
                g *= (float)i / attack;
            var l = filterL.Low(x1 + 0.45f * x2) * g;
            var r = filterR.Low(x2 + 0.45f * x1) * g;
            bus.Left[start + i] += l;
            bus.Right[start + i] += r;
            var mono = l + r;
            bus.ReverbSend[start + i] += sendReverb * mono;
            bus.DelaySend[start + i] += sendDelay * mono;
            if (i >= held)
                amp *= releaseDecay;
        }
    }

    /// <summary>
    /// A saw restarted at every cycle of the note, running faster than it: its pitch sweeps from three
    /// and a half times the note down towards one and a half, which tears through the harmonics. One
    /// voice a side, a little apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sync(in Note note, SoundDesign sound, Bus bus, float level)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.5);
        var fade = (int)(Voices.FadeSeconds * sr);
        var spread = DspMath.CentsToRatio(0.5 * sound.LeadDetuneCents);
        var masterL = DspMath.PhaseStep(hertz / spread, sr);
        var masterR = DspMath.PhaseStep(hertz * spread, sr);
        uint ml = 0, mr = 0x40000000u, sl = 0, sr2 = 0;
        var filterL = new Svf();
        var filterR = new Svf();
        var cutoff = 600 + sound.LeadCutoff * (0.35 + 0.65 * note.Brightness);
        var sweepDecay = DspMath.DecayFactor(0.22, sr / 16);
        // Every note starts brighter and louder than it holds, so it is heard to begin even when legato.
        var accentDecay = DspMath.DecayFactor(0.1, sr / 16);
        var accent = 1f;
        var releaseDecay = DspMath.DecayFactor(0.08, sr);
        var attack = (int)(0.003 * sr);
        float sweep = 1f, amp = 1f;
        float ratio = 3.5f;
        var gain = 0.73f * level * note.Velocity;
        var sendReverb = (float)(0.2 * sound.ReverbSend);
        var sendDelay = (float)(0.22 * sound.DelaySend);
        const float PhaseToUnit = 1f / 4294967296f;
        for (var i = 0; i < count; i++)
        {
            if ((i & 15) == 0)
            {
                ratio = 1.5f + 2f * sweep;
                sweep *= sweepDecay;
                filterL.Set(cutoff * (0.55 + 0.45 * accent), 0.8, sr);
                filterR.Set(cutoff * 1.02 * (0.55 + 0.45 * accent), 0.8, sr);
                accent *= accentDecay;
            }
            var beforeL = ml;
            var beforeR = mr;
            ml += masterL;
            mr += masterR;
            sl += (uint)(masterL * ratio);
            sr2 += (uint)(masterR * ratio);
            // The note's cycle wrapped: the inner saw starts over from where the note's phase now stands.
            if (ml < beforeL)
                sl = (uint)(ml * ratio);
            if (mr < beforeR)
                sr2 = (uint)(mr * ratio);
            var xl = 2f * (sl * PhaseToUnit) - 1f;
            var xr = 2f * (sr2 * PhaseToUnit) - 1f;
            var g = amp * (0.7f + 0.45f * accent) * gain * Voices.EdgeFade(i, count, fade);
            if (i < attack)
                g *= (float)i / attack;
            var l = filterL.Low(xl) * g;
            var r = filterR.Low(xr) * g;
            bus.Left[start + i] += l;
            bus.Right[start + i] += r;
            var mono = l + r;
            bus.ReverbSend[start + i] += sendReverb * mono;
            bus.DelaySend[start + i] += sendDelay * mono;
            if (i >= held)
                amp *= releaseDecay;
        }
    }

    /// <summary>
    /// One saw into a resonant low-pass whose cutoff snaps down after every attack, then driven into a
    /// soft clip: the squelch of a little bass machine played high.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Acid(in Note note, SoundDesign sound, Bus bus, float level)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Voices.Span(bus, note.Time, note.Length + 0.5);
        var fade = (int)(Voices.FadeSeconds * sr);
        var saw = new Saw(DspMath.PhaseStep(hertz, sr));
        var sub = new Saw(DspMath.PhaseStep(hertz * 0.5, sr), 0x33333333u);
        var filter = new Svf();
        var peak = sound.LeadCutoff * (0.45 + 0.55 * note.Brightness);
        var envDecay = DspMath.DecayFactor(0.11, sr / 16);
        var releaseDecay = DspMath.DecayFactor(0.06, sr);
        var attack = (int)(0.002 * sr);
        float env = 1f, amp = 1f;
        var gain = 0.5f * level * note.Velocity;
        var sendReverb = (float)(0.16 * sound.ReverbSend);
        var sendDelay = (float)(0.3 * sound.DelaySend);
        for (var i = 0; i < count; i++)
        {
            if ((i & 15) == 0)
            {
                filter.Set(hertz * 1.5 + peak * env, 4.5, sr);
                env *= envDecay;
            }
            var x = DspMath.SoftClip(2.2f * filter.Low(saw.Next() + 0.35f * sub.Next()));
            var g = amp * gain * Voices.EdgeFade(i, count, fade);
            if (i < attack)
                g *= (float)i / attack;
            var o = x * g;
            bus.Left[start + i] += 0.95f * o;
            bus.Right[start + i] += o;
            bus.ReverbSend[start + i] += sendReverb * 2f * o;
            bus.DelaySend[start + i] += sendDelay * 2f * o;
            if (i >= held)
                amp *= releaseDecay;
        }
    }
}
