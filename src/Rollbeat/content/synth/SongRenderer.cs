using System.Runtime.CompilerServices;
using Rollbeat.Content.Music;

namespace Rollbeat.Content.Synth;

/// <summary>
/// Renders a score to 16-bit stereo at 44.1 kHz, on several cores and with the same bits whatever
/// the threads do. The song is cut into slabs of two bars; a note belongs to the slab it starts in
/// and rings at most into the next one. Slabs render in two waves, even slabs first, then odd ones,
/// so two slabs of one wave never touch the same sample and each sample receives its additions in
/// one fixed order. The long sounds (crashes, risers, impacts) render after them on buses of their
/// own, one stretch of the song they cover at a time, each added in when done; then the reverb and
/// the delay's echoes go into the mix in place, the song's tone, then the master stage. Beside the
/// song's five buffers (left, right, reverb and delay sends, ducking) only one such stretch is held
/// at a time.
/// </summary>
public static class SongRenderer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    private const int BarsPerSlab = 2;
    // Longest ring of any note past the loop's end; it is folded back onto the loop's start.
    private const double TailRoomSeconds = 3.5;

    /// <summary>Interleaved 16-bit stereo of the whole song.</summary>
    /// <param name="progress">Told the finished fraction, 0..1, from the rendering threads.</param>
    public static short[] Render(SongScore score, Action<float>? progress = null, CancellationToken token = default,
        int maxThreads = 0)
    {
        var song = score.Song;
        var frames = (int)Math.Round(score.LengthSeconds * SampleRate);
        var bufferFrames = score.Loops ? frames + (int)(TailRoomSeconds * SampleRate) : frames;
        var bus = new Bus(bufferFrames, SampleRate);
        FillDucking(bus, score);

        var slabSeconds = BarsPerSlab * song.BarSeconds;
        var slabCount = Math.Max(1, (int)Math.Ceiling(score.LengthSeconds / slabSeconds));
        var slabNotes = new List<int>[slabCount];
        var slabPads = new List<int>[slabCount];
        var longNotes = new List<int>();
        for (var s = 0; s < slabCount; s++)
        {
            slabNotes[s] = [];
            slabPads[s] = [];
        }
        for (var i = 0; i < score.Notes.Length; i++)
        {
            var note = score.Notes[i];
            if (Voices.IsLong(note.Instrument))
            {
                longNotes.Add(i);
                continue;
            }
            var slab = SlabOf(note.Time, slabSeconds, slabCount);
            CheckReach(note.Time + note.Length + Voices.TailSeconds(note.Instrument), slab, slabSeconds, slabCount);
            slabNotes[slab].Add(i);
        }
        for (var i = 0; i < score.Pads.Length; i++)
        {
            var pad = score.Pads[i];
            var slab = SlabOf(pad.Time, slabSeconds, slabCount);
            CheckReach(pad.Time + pad.Length + 0.5, slab, slabSeconds, slabCount);
            slabPads[slab].Add(i);
        }

        var done = 0;
        var steps = slabCount + 3;
        void Advance() => progress?.Invoke(Math.Min(1f, Interlocked.Increment(ref done) / (float)steps));
        var options = new ParallelOptions
        {
            CancellationToken = token,
            MaxDegreeOfParallelism = maxThreads > 0 ? maxThreads : Environment.ProcessorCount,
        };
        uint NoteSeed(int i) => song.Seed * 0x9E3779B1u + (uint)i * 0x85EBCA6Bu;

        for (var wave = 0; wave < 2; wave++)
        {
            Parallel.For(0, (slabCount - wave + 1) / 2, options, k =>
            {
                var slab = 2 * k + wave;
                foreach (var i in slabPads[slab])
                {
                    token.ThrowIfCancellationRequested();
                    Voices.Pad(score.Pads[i], song.Sound, bus);
                }
                foreach (var i in slabNotes[slab])
                {
                    token.ThrowIfCancellationRequested();
                    Voices.Render(score.Notes[i], song.Sound, bus, NoteSeed(i));
                }
                Advance();
            });
        }
        // Then the long sounds, a stretch at a time, each stretch summed on its own and then added in.
        var stretches = LongSoundStretches(score, longNotes, bufferFrames);
        var longBus = Bus.ForLongSounds(stretches.Count == 0 ? 1 : stretches.Max(s => s.Length), SampleRate);
        foreach (var (origin, length, notes) in stretches)
        {
            longBus.MoveTo(origin, length);
            // Each note's noise has its own seed, so a note sounds the same wherever it renders.
            foreach (var i in notes)
            {
                token.ThrowIfCancellationRequested();
                Voices.Render(score.Notes[i], song.Sound, longBus, NoteSeed(i));
            }
            AddInto(bus.Left, longBus.Left, origin, length, options);
            AddInto(bus.Right, longBus.Right, origin, length, options);
            AddInto(bus.ReverbSend, longBus.ReverbSend, origin, length, options);
        }
        Advance();

        // The reverb plays into the mix, then the delay's echoes are added on top, both in place.
        token.ThrowIfCancellationRequested();
        Effects.Reverb(bus.ReverbSend, bus.Left, bus.Right, SampleRate, song.Sound.ReverbSeconds, 0.3f);
        token.ThrowIfCancellationRequested();
        Effects.PingPong(bus.DelaySend, bus.Left, bus.Right, SampleRate, 0.75 * song.BeatSeconds,
            0.38f, (float)(0.5 * song.Sound.DelaySend));
        if (song.Sound.TopHertz > 0)
            Parallel.Invoke(options,
                () => Effects.LowPass(bus.Left, SampleRate, song.Sound.TopHertz),
                () => Effects.LowPass(bus.Right, SampleRate, song.Sound.TopHertz));
        if (score.Loops)
            FoldTail(bus, frames);
        Advance();

        token.ThrowIfCancellationRequested();
        // The sends and the ducking are spent: the master stage works in them.
        var scratch = new Master.Scratch(bus.DelaySend, bus.Duck, bus.ReverbSend);
        var pcm = Master.Finish(bus.Left, bus.Right, frames, SampleRate, song.Seed ^ 0xD1B54A32u, scratch, options);
        Advance();
        return pcm;
    }

    /// <summary>
    /// The long sounds grouped into stretches of the song where they overlap, each summed on a bus of
    /// just that length: a sample's long sounds all fall in one stretch and add up there in note order,
    /// as they would on one bus the length of the song.
    /// </summary>
    private static List<(int Origin, int Length, List<int> Notes)> LongSoundStretches(SongScore score, List<int> longNotes,
        int bufferFrames)
    {
        var spans = new List<(int Start, int End, int Note)>();
        foreach (var i in longNotes)
        {
            var (start, count) = Voices.LongFrames(score.Notes[i], SampleRate);
            start = Math.Clamp(start, 0, bufferFrames);
            spans.Add((start, Math.Clamp(start + count, start, bufferFrames), i));
        }
        spans.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Note.CompareTo(b.Note));
        var stretches = new List<(int, int, List<int>)>();
        var k = 0;
        while (k < spans.Count)
        {
            var origin = spans[k].Start;
            var end = spans[k].End;
            var notes = new List<int>();
            while (k < spans.Count && spans[k].Start < Math.Max(end, origin + 1))
            {
                end = Math.Max(end, spans[k].End);
                notes.Add(spans[k].Note);
                k++;
            }
            notes.Sort();
            stretches.Add((origin, Math.Max(1, end - origin), notes));
        }
        return stretches;
    }

    private static int SlabOf(double time, double slabSeconds, int slabCount) =>
        Math.Clamp((int)(time / slabSeconds), 0, slabCount - 1);

    // A note may ring into the next slab but no further, or two slabs of one wave would share samples.
    private static void CheckReach(double end, int slab, double slabSeconds, int slabCount)
    {
        if (slab + 2 < slabCount && end > (slab + 2) * slabSeconds)
            throw new InvalidOperationException($"a note of slab {slab} rings past the next slab (to {end:0.00} s)");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddInto(float[] target, float[] source, int origin, int count, ParallelOptions options)
    {
        const int Chunk = 1 << 16;
        var length = Math.Min(count, target.Length - origin);
        Parallel.For(0, (length + Chunk - 1) / Chunk, options, c =>
        {
            var end = Math.Min(length, (c + 1) * Chunk);
            for (var n = c * Chunk; n < end; n++)
                target[origin + n] += source[n];
        });
    }

    /// <summary>Bass and pad dip under each kick and come back over a fraction of a beat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillDucking(Bus bus, SongScore score)
    {
        var depth = (float)score.Song.Sound.Ducking;
        var recover = DspMath.DecayFactor(0.32 * score.Song.BeatSeconds, bus.SampleRate);
        var fall = (int)(0.004 * bus.SampleRate);
        var kicks = score.KickTimes;
        var next = 0;
        var nextFrame = kicks.Length > 0 ? bus.ToFrame(kicks[0]) : int.MaxValue;
        var sinceKick = int.MaxValue;
        var env = 0f;
        var duck = bus.Duck;
        for (var n = 0; n < duck.Length; n++)
        {
            while (nextFrame <= n)
            {
                next++;
                nextFrame = next < kicks.Length ? bus.ToFrame(kicks[next]) : int.MaxValue;
                sinceKick = 0;
            }
            if (sinceKick < fall)
                env += (1f - env) * (1f / (fall - sinceKick));
            else
                env *= recover;
            if (sinceKick != int.MaxValue)
                sinceKick++;
            duck[n] = 1f - depth * env;
        }
    }

    // The menu theme loops: what rings past its end belongs at its start.
    private static void FoldTail(Bus bus, int frames)
    {
        for (var n = frames; n < bus.Frames; n++)
        {
            bus.Left[n - frames] += bus.Left[n];
            bus.Right[n - frames] += bus.Right[n];
        }
    }
}
