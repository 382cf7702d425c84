/*
 * Synthesises the notes of a score by adding samples into shared float buffers. Render picks a
 * voice by the note's instrument and Pad plays whole chords. A voice sets up its own oscillators,
 * filters and decays, asks Span where the note falls on the bus and how many frames fit, then adds
 * those frames into the mix and, for some voices, the effect sends. Bass and lead styles without a
 * voice here go to BassVoices and LeadVoices. The saw bass and the pad read the ducking curve, so
 * it must be filled first; a bus of long sounds must be placed with MoveTo before each stretch.
 */
using System.Runtime.CompilerServices;
using Rollbeat.Content.Music;

namespace Rollbeat.Content.Synth;

/// <summary>Where voices play into: the dry stereo mix, the two effect sends, and the kick's ducking curve.</summary>
internal sealed class Bus
{
    public readonly int SampleRate;

    /// <summary>Frames the bus holds; a bus of long sounds holds fewer than its buffers can.</summary>
    public int Frames { get; private set; }

    /// <summary>The song frame this bus's first frame stands for: 0 for the song's own bus.</summary>
    public int Origin { get; private set; }

    /// <summary>
    /// The buffers keep the length they were built with, while Frames can be smaller after MoveTo.
    /// Loops must stop at Frames, since samples beyond it may be left over from an earlier stretch.
    /// </summary>
    public readonly float[] Left;
    public readonly float[] Right;
    /// <summary>
    /// A mono send: voices with two sides add left plus right here. SongRenderer adds a long-sound
    /// bus's send into the song's own before the reverb runs.
    /// </summary>
    public readonly float[] ReverbSend;
    /// <summary>
    /// Empty on a bus made by ForLongSounds, so a voice that writes here, such as the pluck or the
    /// arp, would fail with an index error on that bus.
    /// </summary>
    public readonly float[] DelaySend;
    /// <summary>
    /// A gain per frame: 1 minus the ducking depth times the kick's envelope, so 1 means no dip. It
    /// is empty on a bus of long sounds.
    /// </summary>
    public readonly float[] Duck;

    /// <summary>
    /// New arrays are all zero, and a zero in Duck silences the saw bass and the pad, so
    /// SongRenderer fills the curve before it renders a voice.
    /// </summary>
    public Bus(int frames, int sampleRate)
        : this(frames, sampleRate, 0, new float[frames], new float[frames])
    {
    }

    /// <summary>
    /// Takes the delay send and ducking arrays from the caller so that ForLongSounds can pass empty
    /// ones; the other three buffers are allocated at full length here.
    /// </summary>
    private Bus(int frames, int sampleRate, int origin, float[] delaySend, float[] duck)
    {
        Frames = frames;
        SampleRate = sampleRate;
        Origin = origin;
        Left = new float[frames];
        Right = new float[frames];
        ReverbSend = new float[frames];
        DelaySend = delaySend;
        Duck = duck;
    }

    /// <summary>
    /// A bus for the long sounds (crashes, risers, impacts) of one stretch of the song at a time, up
    /// to <paramref name="capacity"/> frames, so they sum apart from the rest in little memory. It has
    /// no delay send and no ducking: those sounds use neither.
    /// </summary>
    public static Bus ForLongSounds(int capacity, int sampleRate) => new(capacity, sampleRate, 0, [], []);

    /// <summary>Makes this bus of long sounds stand for song frames origin … origin + frames, silent.</summary>
    public void MoveTo(int origin, int frames)
    {
        // Voices work in song time and ToFrame subtracts this origin, so the move has to come
        // before the stretch's notes render. With an origin of 50,000, a sound that starts at song
        // frame 50,000 lands at index 0.
        Origin = origin;
        // A stretch longer than the buffers is cut to their length. This is set before the clears
        // because they use it: they wipe just the frames now in use, not the whole capacity.
        Frames = Math.Min(frames, Left.Length);
        Array.Clear(Left, 0, Frames);
        Array.Clear(Right, 0, Frames);
        Array.Clear(ReverbSend, 0, Frames);
    }

    /// <summary>
    /// Rounds to the nearest song frame, then shifts by the origin; LongFrames rounds the same way,
    /// so a long sound starts where its stretch was planned. Some voices also pass a length in
    /// seconds to get a frame count, which holds only while Origin is 0, as on the song's own bus.
    /// </summary>
    public int ToFrame(double seconds) => (int)Math.Round(seconds * SampleRate) - Origin;
}

/// <summary>
/// The instruments. Each note renders on its own from its start, with its own oscillators, filter and
/// envelope, and is added into the bus; so notes never share state and any set of them can render in
/// any order on any thread, as long as each sample's additions happen in one fixed order.
/// </summary>
internal static class Voices
{
    // Every note ends with a short fade so that nothing is cut off with a click.
    internal const double FadeSeconds = 0.006;

    /// <summary>
    /// Has no default case, so an instrument that is not listed adds nothing. The seed feeds the
    /// noise of the voices that have any and take it; the same note and seed give the same noise on
    /// whichever thread it renders.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(in Note note, SoundDesign sound, Bus bus, uint seed)
    {
        switch (note.Instrument)
        {
            case Instrument.Kick: Kick(note, sound, bus); break;
            case Instrument.Snare: Snare(note, sound, bus, seed, 1f); break;
            // The last argument scales the decay time of the snare's noise, not its level or
            // pitch: 0.7 turns 0.11 s into 0.077 s.
            case Instrument.GhostSnare: Snare(note, sound, bus, seed, 0.7f); break;
            case Instrument.Clap: Clap(note, sound, bus, seed); break;
            case Instrument.ClosedHat: Hat(note, sound, bus, seed, open: false); break;
            case Instrument.OpenHat: Hat(note, sound, bus, seed, open: true); break;
            case Instrument.Crash: Crash(note, bus, seed); break;
            case Instrument.Bass: Bass(note, sound, bus); break;
            case Instrument.Lead: Lead(note, sound, bus, 0.2f); break;
            // Harmony is the lead's own sound at 0.11 against 0.2, a little over half as loud.
            case Instrument.Harmony: Lead(note, sound, bus, 0.11f); break;
            case Instrument.Pluck: Pluck(note, sound, bus); break;
            case Instrument.Arp: Arp(note, bus); break;
            // The guarded case must stand before the plain riser below, which takes the other
            // riser sounds. The sweep is made of saws alone and so needs no seed.
            case Instrument.Riser when sound.Riser == RiserSound.Sweep: SweepRiser(note, bus); break;
            case Instrument.Riser: Riser(note, bus, seed); break;
            case Instrument.Impact: Impact(note, bus, seed); break;
            case Instrument.Rim: Rim(note, bus, seed); break;
            case Instrument.Shaker: Shaker(note, bus, seed); break;
        }
    }

    /// <summary>Sounds that ring for seconds; they render on their own bus.</summary>
    public static bool IsLong(Instrument instrument) =>
        instrument is Instrument.Crash or Instrument.Riser or Instrument.Impact;

    /// <summary>Seconds a long sound writes from its start; it writes nothing after.</summary>
    public static double LongSeconds(in Note note) => note.Instrument switch
    {
        Instrument.Crash => Math.Min(note.Length, 3.0),
        Instrument.Impact => 1.5,
        _ => note.Length,
    };

    /// <summary>The song frames a long sound writes, as it renders them on the song's own bus (before the song's end cuts them).</summary>
    public static (int Start, int Count) LongFrames(in Note note, int sampleRate) =>
        ((int)Math.Round(note.Time * sampleRate), (int)Math.Ceiling(LongSeconds(note) * sampleRate));

    /// <summary>Seconds a note rings past its length.</summary>
    public static double TailSeconds(Instrument instrument) => instrument switch
    {
        Instrument.Lead or Instrument.Harmony => 0.5,
        Instrument.Pluck => 0.4,
        Instrument.Bass => 0.1,
        _ => 0.05,
    };

    /// <summary>
    /// Turns a time and a duration into a start index and a frame count that end within the bus.
    /// The count is rounded up, then cut to what is left: with 1,000 frames left, a 20,000-frame
    /// note gets 1,000. Voices fade against this cut count, so a note stopped by the bus's end
    /// still fades out.
    /// </summary>
    internal static (int Start, int Count) Span(Bus bus, double time, double seconds)
    {
        var start = bus.ToFrame(time);
        var count = (int)Math.Ceiling(seconds * bus.SampleRate);
        // A note that starts at or past the end gets a count of 0, so the voice's loop does not
        // run; the subtraction below would otherwise give a negative count.
        if (start >= bus.Frames)
            return (start, 0);
        return (start, Math.Min(count, bus.Frames - start));
    }

    // 1 inside the note, falling linearly to 0 over the last few milliseconds.
    internal static float EdgeFade(int i, int count, int fade) => i >= count - fade ? (count - i) / (float)fade : 1f;

    /// <summary>
    /// A sine that drops from KickPitch towards 46 Hz, with a burst of noise as the click. It plays
    /// for up to 0.55 s whatever the note's length, and sends nothing to the reverb.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Kick(in Note note, SoundDesign sound, Bus bus)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, 0.55);
        var fade = (int)(FadeSeconds * sr);
        var attack = (int)(0.0012 * sr);
        var pitchDecay = DspMath.DecayFactor(0.032, sr);
        var ampDecay = DspMath.DecayFactor(sound.KickDecay, sr);
        var clickDecay = DspMath.DecayFactor(0.003, sr);
        // A full turn of the 32-bit phase is one cycle, so this is the phase step for 1 Hz, about
        // 97,391.5 at 44.1 kHz. The phase relies on unsigned wrap-around to start the next cycle.
        var hzToStep = 4294967296.0f / sr;
        // A fixed seed gives each kick the same click, so kicks of one song differ only by
        // velocity.
        var noise = new Noise(0x4B1Cu);
        float pitchEnv = 1f, amp = 1f, click = 1f;
        var top = (float)sound.KickPitch;
        const float Bottom = 46f;
        uint phase = 0;
        var gain = 0.95f * note.Velocity;
        var left = bus.Left;
        var right = bus.Right;
        for (var i = 0; i < count; i++)
        {
            var hz = Bottom + (top - Bottom) * pitchEnv;
            phase += (uint)(hz * hzToStep);
            var body = DspMath.SinPhase(phase) * amp;
            // The decay sits inside the clipper, so the body is driven hardest at the start and
            // gets cleaner as it fades. Velocity is applied outside, so a softer kick is quieter
            // but has the same tone.
            var x = DspMath.SoftClip(1.6f * body + 0.35f * click * noise.Next()) * gain;
            // Ramps from 0 over 52 samples at 44.1 kHz, as the click's noise would otherwise start
            // with a jump.
            if (i < attack)
                x *= (float)i / attack;
            x *= EdgeFade(i, count, fade);
            left[start + i] += x;
            right[start + i] += x;
            pitchEnv *= pitchDecay;
            amp *= ampDecay;
            click *= clickDecay;
        }
    }

    /// <summary>
    /// A tone falling from 218 towards 168 Hz under filtered noise. Tone and noise have separate
    /// decays, and toneScale touches only the noise's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Snare(in Note note, SoundDesign sound, Bus bus, uint seed, float toneScale)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, 0.42);
        var fade = (int)(FadeSeconds * sr);
        var noise = new Noise(seed);
        // Two filters, because each call to Band or High advances a filter's state by one sample;
        // asking one filter for both outputs would step it twice per sample.
        var band = new Svf();
        band.Set(sound.SnareTone, 0.7, sr);
        var high = new Svf();
        high.Set(sound.SnareTone * 2.2, 0.7, sr);
        var toneDecay = DspMath.DecayFactor(0.045, sr);
        var noiseDecay = DspMath.DecayFactor(0.11 * toneScale, sr);
        var hzToStep = 4294967296.0f / sr;
        float tone = 1f, hiss = 1f, pitch = 1f;
        var pitchDecay = DspMath.DecayFactor(0.02, sr);
        uint phase = 0;
        var gain = 0.5f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            phase += (uint)((168f + 50f * pitch) * hzToStep);
            // Drawn once and fed to both filters, so the band and the high part are shapes of the
            // same noise.
            var n = noise.Next();
            var x = 0.55f * DspMath.SinPhase(phase) * tone + (0.9f * band.Band(n) + 0.45f * high.High(n)) * hiss;
            if (i < 40)
                x *= i / 40f;
            x *= gain * EdgeFade(i, count, fade);
            bus.Left[start + i] += x;
            bus.Right[start + i] += x;
            bus.ReverbSend[start + i] += 0.28f * x;
            tone *= toneDecay;
            hiss *= noiseDecay;
            pitch *= pitchDecay;
        }
    }

    /// <summary>
    /// One stream of noise through a band-pass, shaped by an envelope that restarts for each slap
    /// and then switches to a slower decay.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Clap(in Note note, SoundDesign sound, Bus bus, uint seed)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, 0.4);
        var fade = (int)(FadeSeconds * sr);
        var noise = new Noise(seed ^ 0x5A5Au);
        var band = new Svf();
        band.Set(sound.SnareTone * 0.7, 1.4, sr);
        // The spacing of the slaps: 463 samples at 44.1 kHz, so they start at 0, 463 and 926 and
        // the slap section ends at 1,389.
        var burst = (int)(0.0105 * sr);
        var burstDecay = DspMath.DecayFactor(0.0035, sr);
        var tailDecay = DspMath.DecayFactor(0.095, sr);
        var gain = 0.95f * note.Velocity;
        float env = 1f;
        for (var i = 0; i < count; i++)
        {
            // Three quick slaps, then the room's tail.
            if (i < 3 * burst && i % burst == 0)
                env = 1f;
            var x = band.Band(noise.Next()) * env;
            // Each slap ramps in over 24 samples, since the envelope jumps back to 1 where it
            // starts.
            if (i % burst < 24 && i < 3 * burst)
                x *= (i % burst) / 24f;
            env *= i < 3 * burst ? burstDecay : tailDecay;
            // Runs after the decay so that it overwrites it. Sample 1,389 still plays the end of
            // the third slap, and the tail starts at 0.75 on the next one.
            if (i == 3 * burst)
                env = 0.75f;
            x *= gain * EdgeFade(i, count, fade);
            bus.Left[start + i] += x;
            bus.Right[start + i] += x;
            bus.ReverbSend[start + i] += 0.35f * x;
        }
    }

    /// <summary>
    /// High-passed noise for both hats. The open one rings for up to 0.55 s instead of 0.14 s, and
    /// its decay is slower.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Hat(in Note note, SoundDesign sound, Bus bus, uint seed, bool open)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, open ? 0.55 : 0.14);
        var fade = (int)(FadeSeconds * sr);
        var noise = new Noise(seed ^ 0x1234u);
        var high = new Svf();
        // The open hat's cutoff is five sixths of the closed one's: a HatHertz of 7,800 gives
        // 6,500 when open.
        high.Set(open ? sound.HatHertz * (6500.0 / 7800.0) : sound.HatHertz, 0.8, sr);
        var decay = DspMath.DecayFactor(open ? 0.15 : 0.022, sr);
        var gain = (open ? 0.2f : 0.26f) * note.Velocity;
        float env = 1f;
        // The two hats lean to opposite sides, open to the left and closed to the right.
        var (l, r) = open ? (1f, 0.8f) : (0.8f, 1f);
        for (var i = 0; i < count; i++)
        {
            var x = high.High(noise.Next()) * env * gain;
            if (i < 20)
                x *= i / 20f;
            x *= EdgeFade(i, count, fade);
            bus.Left[start + i] += l * x;
            bus.Right[start + i] += r * x;
            env *= decay;
        }
    }

    /// <summary>
    /// Each side has its own noise seed and a slightly different cutoff, so the two channels are
    /// not copies and the crash sounds wide. It writes at most 3 s, the figure LongSeconds also
    /// gives to the planning of stretches.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Crash(in Note note, Bus bus, uint seed)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, LongSeconds(note));
        // A quarter of a second rather than the usual 6 ms, because a crash can still be ringing
        // clearly when its time is up.
        var fade = (int)(0.25 * sr);
        var noiseL = new Noise(seed ^ 0xC0FFEEu);
        var noiseR = new Noise(seed ^ 0xBEEFu);
        var highL = new Svf();
        var highR = new Svf();
        highL.Set(3200, 0.7, sr);
        highR.Set(3400, 0.7, sr);
        var decay = DspMath.DecayFactor(0.75, sr);
        var gain = 0.2f * note.Velocity;
        float env = 1f;
        for (var i = 0; i < count; i++)
        {
            var f = env * gain * EdgeFade(i, count, fade);
            if (i < 30)
                f *= i / 30f;
            var l = highL.High(noiseL.Next()) * f;
            var r = highR.High(noiseR.Next()) * f;
            bus.Left[start + i] += l;
            bus.Right[start + i] += r;
            bus.ReverbSend[start + i] += 0.2f * (l + r);
            env *= decay;
        }
    }

    private static void Bass(in Note note, SoundDesign sound, Bus bus)
    {
        switch (sound.Bass)
        {
            case BassSound.Sub: BassVoices.Sub(note, bus); break;
            case BassSound.Reese: BassVoices.Reese(note, sound, bus); break;
            case BassSound.Pluck: BassVoices.Pluck(note, sound, bus); break;
            default: SawBass(note, sound, bus); break;
        }
    }

    /// <summary>
    /// Two saws detuned by about 6 cents each way go through a falling low-pass; a sine at the
    /// note's pitch joins after the filter, so the lowest part keeps its level however dark the
    /// note is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SawBass(in Note note, SoundDesign sound, Bus bus)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        // A duration, not a position: it depends on the song bus's origin of 0. From this frame on
        // the note is released.
        var held = bus.ToFrame(note.Length);
        // The extra 0.1 s for the release matches TailSeconds for the bass, which SongRenderer
        // uses to check that a note stays within the next slab. Change both together.
        var (start, count) = Span(bus, note.Time, note.Length + 0.1);
        var fade = (int)(FadeSeconds * sr);
        var a = new Saw(DspMath.PhaseStep(hertz * 0.9965, sr));
        // Starts a quarter cycle ahead of the other saw, so their steps do not coincide at the
        // note's start.
        var b = new Saw(DspMath.PhaseStep(hertz * 1.0035, sr), 0x40000000u);
        var subStep = DspMath.PhaseStep(hertz, sr);
        uint sub = 0;
        var filter = new Svf();
        var envDecay = DspMath.DecayFactor(0.07, sr);
        var releaseDecay = DspMath.DecayFactor(0.02, sr);
        // Brightness sets both the resting cutoff and the sweep above it. With a BassCutoff of
        // 1,000, brightness 0 stays at 410 Hz, while brightness 1 starts at 2,860 Hz and falls
        // towards 1,060.
        var baseCutoff = 60 + sound.BassCutoff * (0.35 + 0.65 * note.Brightness);
        var envAmount = 1800.0 * note.Brightness;
        var attack = (int)(0.002 * sr);
        float fenv = 1f, amp = 1f;
        var gain = 0.34f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            // Recomputing the filter takes a tangent, so it is done every 16 samples. It must
            // include sample 0: before the first Set the coefficients are zero and the low-pass
            // output would be silent.
            if ((i & 15) == 0)
                filter.Set(baseCutoff + envAmount * fenv, 1.0, sr);
            sub += subStep;
            var raw = 0.5f * (a.Next() + b.Next());
            var x = DspMath.SoftClip(1.4f * filter.Low(raw) + 0.9f * DspMath.SinPhase(sub));
            if (i < attack)
                x *= (float)i / attack;
            if (i >= held)
                amp *= releaseDecay;
            // Ducking is applied after the clipper, so a kick lowers the bass without changing its
            // tone.
            x *= amp * gain * EdgeFade(i, count, fade) * bus.Duck[start + i];
            bus.Left[start + i] += x;
            bus.Right[start + i] += x;
            fenv *= envDecay;
        }
    }

    private static void Lead(in Note note, SoundDesign sound, Bus bus, float level)
    {
        switch (sound.Lead)
        {
            case LeadSound.Bell: LeadVoices.Bell(note, sound, bus, level); break;
            case LeadSound.Organ: LeadVoices.Organ(note, sound, bus, level); break;
            case LeadSound.Whistle: LeadVoices.Whistle(note, sound, bus, level); break;
            case LeadSound.Brass: LeadVoices.Brass(note, sound, bus, level); break;
            case LeadSound.Sync: LeadVoices.Sync(note, sound, bus, level); break;
            case LeadSound.Acid: LeadVoices.Acid(note, sound, bus, level); break;
            default: SawLead(note, sound, bus, level); break;
        }
    }

    /// <summary>The saw and pulse leads: super saw, square, narrow pulse and the soft saw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SawLead(in Note note, SoundDesign sound, Bus bus, float level)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Span(bus, note.Time, note.Length + 0.5);
        var fade = (int)(FadeSeconds * sr);
        // Divides one side's pitch and multiplies the other's, so both lie equally far in cents
        // from the centre saw.
        var spread = DspMath.CentsToRatio(sound.LeadDetuneCents);
        var centre = DspMath.PhaseStep(hertz, sr);
        var low = DspMath.PhaseStep(hertz / spread, sr);
        var high = DspMath.PhaseStep(hertz * spread, sr);
        var c = new Saw(centre);
        var l = new Saw(low, 0x2545F491u);
        var r = new Saw(high, 0x9E3779B9u);
        var pl = new Pulse(low, sound.Lead == LeadSound.Pulse ? 0.25 : 0.5);
        var pr = new Pulse(high, sound.Lead == LeadSound.Pulse ? 0.25 : 0.5, 0x12345678u);
        var filterL = new Svf();
        var filterR = new Svf();
        var soft = sound.Lead == LeadSound.Soft;
        var cutoff = sound.LeadCutoff * (0.35 + 0.65 * note.Brightness);
        var envDecay = DspMath.DecayFactor(sound.Lead == LeadSound.Pulse ? 0.12 : 0.3, sr);
        var sustainDecay = DspMath.DecayFactor(0.25, sr);
        var releaseDecay = DspMath.DecayFactor(0.09, sr);
        var attack = (int)((soft ? 0.012 : 0.003) * sr);
        var vibratoStart = (int)(0.18 * sr);
        var vibratoStep = DspMath.PhaseStep(5.2, sr);
        // The largest pitch change as a fraction: 16 cents for the soft lead, 10 for the others.
        var vibratoDepth = (float)(DspMath.CentsToRatio(soft ? 16 : 10) - 1.0);
        uint vibrato = 0;
        float fenv = 1f, decay = 1f, amp = 1f;
        var gain = level * note.Velocity;
        var sendReverb = (float)(0.22 * sound.ReverbSend);
        var sendDelay = (float)(0.2 * sound.DelaySend);
        for (var i = 0; i < count; i++)
        {
            if ((i & 15) == 0)
            {
                var hz = 180 + cutoff * (0.5 + 0.5 * fenv);
                filterL.Set(hz, 0.85, sr);
                filterR.Set(hz * 1.02, 0.85, sr);
                if (i > vibratoStart)
                {
                    // Vibrato waits 0.18 s and then deepens over 0.25 s, so short notes stay
                    // steady and the pitch does not jump when it starts.
                    var depth = Math.Min(1f, (i - vibratoStart) / (0.25f * sr)) * vibratoDepth;
                    var factor = 1f + depth * DspMath.SinPhase(vibrato);
                    // Scales the note's base steps rather than the current ones, so changes do not
                    // pile up. One factor for all oscillators keeps their detuning ratio.
                    c.Step = (uint)(centre * factor);
                    l.Step = (uint)(low * factor);
                    r.Step = (uint)(high * factor);
                    pl.Step = l.Step;
                    pr.Step = r.Step;
                }
            }
            vibrato += vibratoStep;
            float xl, xr;
            // Only the chosen oscillators advance. The default mix serves the square and narrow
            // pulse leads, whose widths were set above.
            switch (sound.Lead)
            {
                case LeadSound.SuperSaw:
                    {
                        var m = c.Next() * 0.5f;
                        xl = m + 0.7f * l.Next();
                        xr = m + 0.7f * r.Next();
                        break;
                    }
                case LeadSound.Soft:
                    {
                        var m = c.Next() * 0.6f;
                        xl = m + 0.5f * l.Next();
                        xr = m + 0.5f * r.Next();
                        break;
                    }
                default:
                    {
                        var m = 0.35f * c.Next();
                        xl = m + 1.1f * pl.Next();
                        xr = m + 1.1f * pr.Next();
                        break;
                    }
            }
            // Settles from 1 towards 0.72 while the note is held; the release then acts through
            // amp alone.
            var env = (0.72f + 0.28f * decay) * amp;
            if (i < attack)
                env *= (float)i / attack;
            if (i >= held)
                amp *= releaseDecay;
            var g = env * gain * EdgeFade(i, count, fade);
            var ol = filterL.Low(xl) * g;
            var or = filterR.Low(xr) * g;
            bus.Left[start + i] += ol;
            bus.Right[start + i] += or;
            var mono = ol + or;
            bus.ReverbSend[start + i] += sendReverb * mono;
            bus.DelaySend[start + i] += sendDelay * mono;
            fenv *= envDecay;
            decay *= sustainDecay;
        }
    }

    /// <summary>
    /// A saw and a pulse share one mono filter whose cutoff falls quickly from the start of the
    /// note.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pluck(in Note note, SoundDesign sound, Bus bus)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var held = bus.ToFrame(note.Length);
        var (start, count) = Span(bus, note.Time, note.Length + 0.4);
        var fade = (int)(FadeSeconds * sr);
        var saw = new Saw(DspMath.PhaseStep(hertz * 0.998, sr));
        var pulse = new Pulse(DspMath.PhaseStep(hertz * 1.002, sr), 0.3);
        var filter = new Svf();
        var envDecay = DspMath.DecayFactor(0.09, sr);
        var ampDecay = DspMath.DecayFactor(0.3, sr);
        var releaseDecay = DspMath.DecayFactor(0.06, sr);
        var cutoff = 300 + 4200 * note.Brightness;
        var attack = (int)(0.0015 * sr);
        float fenv = 1f, amp = 1f;
        var gain = 0.26f * note.Velocity;
        var sendReverb = (float)(0.3 * sound.ReverbSend);
        var sendDelay = (float)(0.3 * sound.DelaySend);
        for (var i = 0; i < count; i++)
        {
            if ((i & 15) == 0)
                filter.Set(200 + cutoff * fenv, 0.9, sr);
            var s = saw.Next();
            var p = pulse.Next();
            var x = filter.Low(0.6f * s + 0.6f * p) * amp * gain * EdgeFade(i, count, fade);
            if (i < attack)
                x *= (float)i / attack;
            // Makes two sides from one filtered signal by letting a raw oscillator vary each
            // side's gain: the saw moves the left between about 0.6 and 1, the pulse, at half that
            // swing, the right between about 0.7 and 0.9.
            bus.Left[start + i] += x * (0.8f + 0.2f * s);
            bus.Right[start + i] += x * (0.8f + 0.2f * p);
            bus.ReverbSend[start + i] += sendReverb * x;
            bus.DelaySend[start + i] += sendDelay * x;
            fenv *= envDecay;
            // The note dies away even while held; passing its length only switches to the faster
            // release.
            amp *= i >= held ? releaseDecay : ampDecay;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Arp(in Note note, Bus bus)
    {
        var sr = bus.SampleRate;
        var hertz = DspMath.MidiToHertz(note.Midi);
        var (start, count) = Span(bus, note.Time, 0.3);
        var fade = (int)(FadeSeconds * sr);
        var pulse = new Pulse(DspMath.PhaseStep(hertz, sr), 0.5);
        var filter = new Svf();
        filter.Set(600 + 3600 * note.Brightness, 0.8, sr);
        var decay = DspMath.DecayFactor(0.075, sr);
        var attack = (int)(0.0015 * sr);
        float amp = 1f;
        var gain = 0.14f * note.Velocity;
        // Higher notes lean right, lower left, so the pattern moves across the stereo field.
        var pan = Math.Clamp((note.Midi - 78) / 14f, -1f, 1f);
        // The two gains add up to 1.5. MIDI note 78 gets 0.75 on both sides, 92 and above get 0.5
        // left and 1 right, and 64 and below the reverse.
        var l = 0.75f - 0.25f * pan;
        var r = 0.75f + 0.25f * pan;
        for (var i = 0; i < count; i++)
        {
            var x = filter.Low(pulse.Next()) * amp * gain * EdgeFade(i, count, fade);
            if (i < attack)
                x *= (float)i / attack;
            bus.Left[start + i] += l * x;
            bus.Right[start + i] += r * x;
            bus.DelaySend[start + i] += 0.35f * x;
            bus.ReverbSend[start + i] += 0.15f * x;
            amp *= decay;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Riser(in Note note, Bus bus, uint seed)
    {
        // The sweep and the swell are both measured against count, so the riser reaches its peak
        // at the end of whatever fits on the bus.
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, LongSeconds(note));
        var fade = (int)(0.01 * sr);
        var noiseL = new Noise(seed ^ 0xABCDu);
        var noiseR = new Noise(seed ^ 0xDCBAu);
        var filterL = new Svf();
        var filterR = new Svf();
        // Up from 300 Hz by a factor of 24 (e^3.178) over the riser.
        var sweep = DspMath.Exp(3.178 / Math.Max(1, count / 32));
        var hz = 300.0;
        var gain = 0.16f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            if ((i & 31) == 0)
            {
                filterL.Set(hz, 1.6, sr);
                filterR.Set(hz * 1.05, 1.6, sr);
                hz *= sweep;
            }
            var t = (float)i / count;
            // Squared, so the swell comes late: halfway through, the level is a quarter of full.
            // The short fade then closes it.
            var g = t * t * gain * EdgeFade(i, count, fade);
            var l = filterL.Band(noiseL.Next()) * g;
            var r = filterR.Band(noiseR.Next()) * g;
            bus.Left[start + i] += l;
            bus.Right[start + i] += r;
            bus.ReverbSend[start + i] += 0.35f * (l + r);
        }
    }

    /// <summary>A root, fifth and octave of saws that slide up two octaves over the build, swelling as they climb.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SweepRiser(in Note note, Bus bus)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, note.Length);
        var fade = (int)(0.01 * sr);
        const double StartHertz = 110.0;
        // Up by a factor of 4 (e^1.386) over the riser, in blocks of 32 samples.
        var climb = DspMath.Exp(1.386 / Math.Max(1, count / 32));
        var hz = StartHertz;
        var root = new Saw(DspMath.PhaseStep(hz, sr));
        var fifth = new Saw(DspMath.PhaseStep(hz * 1.5, sr), 0x1F1F1F1Fu);
        // Slightly above a true octave, so it beats slowly against the root.
        var octave = new Saw(DspMath.PhaseStep(hz * 2.004, sr), 0x7A7A7A7Au);
        var filterL = new Svf();
        var filterR = new Svf();
        var gain = 0.12f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            if ((i & 31) == 0)
            {
                root.Step = DspMath.PhaseStep(hz, sr);
                fifth.Step = DspMath.PhaseStep(hz * 1.5, sr);
                octave.Step = DspMath.PhaseStep(hz * 2.004, sr);
                // The cutoff follows the pitch at six times the root, from 660 Hz up to about
                // 2,640, which keeps the tone alike as it climbs.
                filterL.Set(hz * 6, 0.9, sr);
                filterR.Set(hz * 6.3, 0.9, sr);
                hz *= climb;
            }
            var t = (float)i / count;
            var g = t * gain * EdgeFade(i, count, fade);
            var a = root.Next();
            var b = fifth.Next();
            var c = octave.Next();
            var l = filterL.Low(a + 0.7f * b + 0.4f * c) * g;
            var r = filterR.Low(a + 0.4f * b + 0.7f * c) * g;
            bus.Left[start + i] += l;
            bus.Right[start + i] += r;
            bus.ReverbSend[start + i] += 0.3f * (l + r);
        }
    }

    /// <summary>
    /// A sine falling from 92 towards 32 Hz with low-passed noise on top. It runs 1.5 s whatever
    /// the note's length, as LongSeconds tells the stretch planning.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Impact(in Note note, Bus bus, uint seed)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, LongSeconds(note));
        var fade = (int)(0.05 * sr);
        var noise = new Noise(seed ^ 0x777u);
        var low = new Svf();
        low.Set(900, 0.7, sr);
        var pitchDecay = DspMath.DecayFactor(0.25, sr);
        var ampDecay = DspMath.DecayFactor(0.45, sr);
        var noiseDecay = DspMath.DecayFactor(0.2, sr);
        var hzToStep = 4294967296.0f / sr;
        float pitch = 1f, amp = 1f, hiss = 1f;
        uint phase = 0;
        var gain = 0.42f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            phase += (uint)((32f + 60f * pitch) * hzToStep);
            var x = (DspMath.SinPhase(phase) * amp + 0.5f * low.Low(noise.Next()) * hiss) * gain * EdgeFade(i, count, fade);
            if (i < 60)
                x *= i / 60f;
            bus.Left[start + i] += x;
            bus.Right[start + i] += x;
            bus.ReverbSend[start + i] += 0.5f * x;
            pitch *= pitchDecay;
            amp *= ampDecay;
            hiss *= noiseDecay;
        }
    }

    /// <summary>A wooden click: two short resonant tones over a tick of bright noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Rim(in Note note, Bus bus, uint seed)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, 0.12);
        var fade = (int)(FadeSeconds * sr);
        var noise = new Noise(seed ^ 0x2121u);
        var band = new Svf();
        band.Set(3600, 1.2, sr);
        var lowStep = DspMath.PhaseStep(820, sr);
        var highStep = DspMath.PhaseStep(1660, sr);
        uint low = 0, high = 0;
        var toneDecay = DspMath.DecayFactor(0.016, sr);
        var tickDecay = DspMath.DecayFactor(0.0035, sr);
        float tone = 1f, tick = 1f;
        var gain = 0.5f * note.Velocity;
        for (var i = 0; i < count; i++)
        {
            low += lowStep;
            high += highStep;
            var x = (0.55f * DspMath.SinPhase(low) + 0.45f * DspMath.SinPhase(high)) * tone + 1.4f * band.Band(noise.Next()) * tick;
            // Only 12 samples, about 0.27 ms, so the start is smoothed while the click stays
            // sharp.
            if (i < 12)
                x *= i / 12f;
            x *= gain * EdgeFade(i, count, fade);
            bus.Left[start + i] += x;
            bus.Right[start + i] += 0.8f * x;
            bus.ReverbSend[start + i] += 0.3f * x;
            tone *= toneDecay;
            tick *= tickDecay;
        }
    }

    /// <summary>A shaker: bright noise that swells in for a few milliseconds and dies away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Shaker(in Note note, Bus bus, uint seed)
    {
        var sr = bus.SampleRate;
        var (start, count) = Span(bus, note.Time, 0.11);
        var fade = (int)(FadeSeconds * sr);
        var noise = new Noise(seed ^ 0x5AE5u);
        var high = new Svf();
        high.Set(5200, 0.9, sr);
        var attack = (int)(0.007 * sr);
        var decay = DspMath.DecayFactor(0.028, sr);
        var gain = 0.22f * note.Velocity;
        var env = 1f;
        for (var i = 0; i < count; i++)
        {
            var x = high.High(noise.Next()) * gain * EdgeFade(i, count, fade);
            // The decay waits until the ramp is done, so the peak comes about 7 ms after the
            // note's start.
            if (i < attack)
                x *= (float)i / attack;
            else
                env *= decay;
            x *= env;
            bus.Left[start + i] += 0.75f * x;
            bus.Right[start + i] += x;
        }
    }

    /// <summary>All the chord's notes through one filter per side: two detuned saws a note, one left, one right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pad(PadChord chord, SoundDesign sound, Bus bus)
    {
        var sr = bus.SampleRate;
        var held = bus.ToFrame(chord.Length);
        // The 0.45 s release stays within the 0.5 s SongRenderer allows when it checks a pad's
        // reach.
        var (start, count) = Span(bus, chord.Time, chord.Length + 0.45);
        var fade = (int)(FadeSeconds * sr);
        var n = chord.Midis.Length;
        // Saw is a struct that changes as it plays. Calling Next on an array element updates it in
        // place; on a copy the phase would not advance.
        var lefts = new Saw[n];
        var rights = new Saw[n];
        var detune = DspMath.CentsToRatio(9);
        for (var k = 0; k < n; k++)
        {
            var hz = DspMath.MidiToHertz(chord.Midis[k]);
            // Start phases are spread by the note's index, so the chord's saws do not all step at
            // once; the product may wrap, which is harmless for a phase.
            lefts[k] = new Saw(DspMath.PhaseStep(hz / detune, sr), (uint)k * 0x3C6EF372u);
            rights[k] = new Saw(DspMath.PhaseStep(hz * detune, sr), (uint)k * 0x6A09E667u);
        }
        var filterL = new Svf();
        var filterR = new Svf();
        var cutoff = 320 + 2600 * chord.Brightness;
        filterL.Set(cutoff, 0.75, sr);
        filterR.Set(cutoff * 1.03, 0.75, sr);
        var attack = (int)(0.14 * sr);
        var releaseDecay = DspMath.DecayFactor(0.12, sr);
        float amp = 1f;
        // Not divided by the number of notes, so a fuller chord is louder; an empty chord adds
        // silence.
        var gain = 0.05f * chord.Velocity;
        var send = (float)(0.5 * sound.ReverbSend);
        for (var i = 0; i < count; i++)
        {
            float l = 0f, r = 0f;
            for (var k = 0; k < n; k++)
            {
                l += lefts[k].Next();
                r += rights[k].Next();
            }
            var env = amp * gain * EdgeFade(i, count, fade) * bus.Duck[start + i];
            if (i < attack)
                env *= (float)i / attack;
            if (i >= held)
                amp *= releaseDecay;
            var ol = filterL.Low(l) * env;
            var or = filterR.Low(r) * env;
            bus.Left[start + i] += ol;
            bus.Right[start + i] += or;
            bus.ReverbSend[start + i] += send * (ol + or);
        }
    }
}
