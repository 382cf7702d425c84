/*
 * Turns a SongPlan's pattern strings, motifs and chord progression into timed notes and pads.
 * Compose makes a Builder for one song, runs its Compose to walk the arrangement, then its Finish
 * to add the closing hit, sort everything and pack the SongScore. Each bar goes through
 * ComposeBar, which picks parts by section kind; the part methods read the 16-step strings and put
 * notes in the shared lists through Add. The field _bar holds the first bar of the section being
 * written, so Finish may run only after Compose has moved it to the song's end. BeatMapBuilder
 * later reads the notes, their velocities and the section energies, so a change here also changes
 * the levels.
 */
using System.Globalization;
using Rollbeat.Content.Synth;

namespace Rollbeat.Content.Music;

/// <summary>
/// Turns a song's note data into a score: section by section and bar by bar it lays down drums, bass,
/// chords, arpeggios and melody, with more parts and brighter sounds as the energy rises.
/// </summary>
public static class Composer
{
    /// <summary>Seconds the song rings on after its closing hit.</summary>
    public const double RingOutSeconds = 4.5;

    /// <summary>
    /// Lowest MIDI notes of the pad and bass registers. Chord tones are folded into the twelve
    /// semitones that start there: 57 to 68 for pads, 31 to 42 for bass roots.
    /// </summary>
    private const int PadLow = 57;
    private const int BassLow = 31;

    public static SongScore Compose(SongPlan song)
    {
        // A Builder gathers state as it goes, so it serves one song and one Compose call.
        var builder = new Builder(song);
        builder.Compose();
        return builder.Finish();
    }

    /// <summary>Reads "I8 V8 B8 …" into section kinds and lengths in bars.</summary>
    public static (SectionKind Kind, int Bars)[] ParseArrangement(string arrangement)
    {
        var parts = arrangement.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var sections = new (SectionKind, int)[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // The first letter picks the kind and the rest is the bar count, so "D16" is a drop of
            // 16 bars.
            var kind = parts[i][0] switch
            {
                'I' => SectionKind.Intro,
                'V' => SectionKind.Verse,
                'B' => SectionKind.Build,
                'D' => SectionKind.Drop,
                'K' => SectionKind.Break,
                'O' => SectionKind.Outro,
                'G' => SectionKind.Groove,
                'H' => SectionKind.Halftime,
                'L' => SectionKind.Loop,
                _ => throw new FormatException($"unknown section \"{parts[i]}\""),
            };
            // NumberStyles.None takes digits only: a sign, a space or a missing count throws a
            // FormatException.
            sections[i] = (kind, int.Parse(parts[i].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture));
        }
        return sections;
    }

    /// <summary>A motif's sixteen eighths: a scale step where a note starts, else null, with the eighths it lasts.</summary>
    public static (int? Degree, int Eighths)[] ParseMotif(string motif)
    {
        var tokens = motif.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != 16)
            throw new FormatException($"a motif has 16 eighths, not {tokens.Length}: \"{motif}\"");
        var result = new (int?, int)[16];
        for (var i = 0; i < 16; i++)
        {
            // Rests and holds keep the default (null, 0). A "-" that follows a rest has no note to
            // lengthen and stays silent.
            if (tokens[i] is "-" or ".")
                continue;
            var degree = int.Parse(tokens[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var length = 1;
            // Counts the holds after the note: "2 - - ." gives (2, 3), a note of three eighths.
            // The count may pass index 7, so a note can ring over the bar line, but it ends with
            // the motif.
            while (i + length < 16 && tokens[i + length] == "-")
                length++;
            result[i] = (degree, length);
        }
        return result;
    }

    private sealed class Builder(SongPlan song)
    {
        private readonly List<Note> _notes = [];
        private readonly List<PadChord> _pads = [];
        private readonly List<Section> _sections = [];
        private readonly (int? Degree, int Eighths)[][] _motifs = [.. song.Motifs.Select(ParseMotif)];
        /// <summary>
        /// Seeded from the song. Each Add takes the next value, so adding, removing or moving an
        /// Add call changes which variation the later notes get.
        /// </summary>
        private Noise _humanize = new(song.Seed * 2654435761u);
        /// <summary>
        /// First bar of the current section while its bars are composed; afterwards the song's
        /// length in bars.
        /// </summary>
        private int _bar;
        /// <summary>
        /// Drops finished so far. Compose raises it after a drop's last bar, so during the last
        /// drop it equals _dropsTotal - 1.
        /// </summary>
        private int _dropsSeen;
        private int _dropsTotal;

        private double Bar(int bar) => bar * song.BarSeconds;

        private double StepTime(int bar, int step)
        {
            // Odd sixteenths come late by the Swing share of a step: with Swing 0.2, step 1 falls
            // 1.2 steps into the bar. Even steps stay on the grid, which lets Melody place its
            // eighths without asking for swing.
            var swing = (step & 1) == 1 ? song.Swing * song.StepSeconds : 0;
            return Bar(bar) + step * song.StepSeconds + swing;
        }

        public void Compose()
        {
            var arrangement = ParseArrangement(song.Arrangement);
            // Counted before any bar is written, because ComposeBar must know whether a drop is
            // the last one.
            _dropsTotal = arrangement.Count(s => s.Kind == SectionKind.Drop);
            foreach (var (kind, bars) in arrangement)
            {
                var start = _bar;
                // BeatMapBuilder uses this energy to rank beats and obstacles, so raising it draws
                // more of a level's beats into the section. The default case is the Loop section.
                var energy = kind switch
                {
                    SectionKind.Intro => 0.3f,
                    SectionKind.Verse => 0.55f,
                    SectionKind.Build => 0.7f,
                    SectionKind.Drop => 1f,
                    SectionKind.Break => 0.4f,
                    SectionKind.Outro => 0.5f,
                    SectionKind.Groove => 0.8f,
                    SectionKind.Halftime => 0.85f,
                    _ => 0.45f,
                };
                _sections.Add(new Section(kind, start, bars, Bar(start), Bar(start + bars), energy));
                for (var i = 0; i < bars; i++)
                    ComposeBar(kind, i, bars);
                if (kind == SectionKind.Drop)
                    _dropsSeen++;
                _bar = start + bars;
            }
        }

        public SongScore Finish()
        {
            // Only an arrangement of one single Loop section counts as looping. It gets no closing
            // hit and no ring-out, so its length is exactly its bars and the end meets the start.
            var loops = _sections.Count == 1 && _sections[0].Kind == SectionKind.Loop;
            double length, finalHit;
            if (loops)
            {
                length = Bar(_bar);
                finalHit = length;
            }
            else
            {
                finalHit = Bar(_bar);
                // Must come before the sort below, since it still adds notes and a pad.
                AddEnding(finalHit);
                length = finalHit + RingOutSeconds;
                // The ending has zero bars but covers the ring-out in seconds, so a look-up by
                // time finds a section for the final hit too.
                _sections.Add(new Section(SectionKind.Ending, _bar, 0, finalHit, length, 0.6f));
            }
            // The parts were written one after another, so times are out of order until here.
            // BeatMapBuilder groups neighbouring notes that start together and relies on this
            // order, and KickTimes takes it over.
            var notes = _notes.OrderBy(n => n.Time).ThenBy(n => n.Instrument).ThenBy(n => n.Midi).ToArray();
            return new SongScore
            {
                Song = song,
                Notes = notes,
                Pads = [.. _pads.OrderBy(p => p.Time)],
                Sections = [.. _sections],
                LengthSeconds = length,
                FinalHitSeconds = finalHit,
                Loops = loops,
                KickTimes = [.. notes.Where(n => n.Instrument == Instrument.Kick).Select(n => n.Time)],
            };
        }

        private void ComposeBar(SectionKind kind, int i, int bars)
        {
            var bar = _bar + i;
            // The progression starts again with each section, since i counts from the section's
            // first bar.
            var chord = song.Progression[i % song.Progression.Length];
            // Whole-number division: 8 bars split at bar 4, 5 bars at bar 2, and a single bar
            // counts as second half.
            var secondHalf = i >= bars / 2;
            // Runs from 0 in the first bar to 1 in the last. A one-bar section gets 1, which also
            // avoids dividing by zero.
            var ramp = bars <= 1 ? 1f : (float)i / (bars - 1);
            // True in the song's final drop, but only if an earlier one exists to be topped.
            var lastDrop = _dropsSeen == _dropsTotal - 1 && _dropsTotal > 1;

            switch (kind)
            {
                case SectionKind.Intro:
                    // The song's own quiet kit from the first sixteenth, growing towards the first full section.
                    Pad(bar, chord, 0.55f, 0.2f + 0.3f * ramp);
                    Arp(bar, chord, 0.45f, eighthsOnly: true, 0.35f + 0.3f * ramp);
                    IntroKit(bar, chord, 0.5f + 0.35f * ramp);
                    // The bass waits for the second half, and intros under 4 bars go without it.
                    if (secondHalf && bars >= 4)
                        BassPattern(bar, chord, 0.45f + 0.25f * ramp, 0.3f);
                    break;
                case SectionKind.Verse:
                    if (i == 0)
                        Hit(bar, 0, Instrument.Crash, 0.5f);
                    Pattern(bar, song.Kick, Instrument.Kick, 0.9f);
                    SnarePattern(bar, 0.8f);
                    HatPattern(bar, closedOnly: true, 0.6f);
                    BassPattern(bar, chord, 0.85f, 0.5f);
                    Pad(bar, chord, 0.6f, 0.45f);
                    Melody(bar, i, Instrument.Pluck, 0.75f, 0.55f, 0);
                    break;
                case SectionKind.Build:
                    BuildBar(bar, i, bars, chord, ramp);
                    break;
                case SectionKind.Drop:
                    if (i % 8 == 0)
                        Hit(bar, 0, Instrument.Crash, 1f);
                    if (i == 0)
                        Hit(bar, 0, Instrument.Impact, 1f);
                    Pattern(bar, song.Kick, Instrument.Kick, 1f);
                    SnarePattern(bar, 1f);
                    // The fill closes each group of 8 bars and leads into the crash that opens the
                    // next.
                    if (i % 8 == 7)
                        Fill(bar);
                    HatPattern(bar, closedOnly: false, 0.85f);
                    BassPattern(bar, chord, 1f, 1f);
                    Pad(bar, chord, 0.5f, 0.8f);
                    Arp(bar, chord, 0.4f, eighthsOnly: false, 0.7f);
                    Melody(bar, i, Instrument.Lead, 1f, 1f, 0);
                    // The shift of -2 puts the harmony two scale steps under the lead, a third
                    // below it.
                    if (lastDrop)
                        Melody(bar, i, Instrument.Harmony, 0.6f, 0.9f, -2);
                    break;
                case SectionKind.Break:
                    // One kick closes the section before; a crash would wash over the quiet notes that follow.
                    if (i == 0)
                        Add(Bar(bar), 0.5, 0, 0.85f, Instrument.Kick, 1f);
                    Pad(bar, chord, 0.75f, 0.35f + 0.25f * ramp);
                    if (!secondHalf)
                        Arp(bar, chord, 0.45f, eighthsOnly: true, 0.4f);
                    Melody(bar, i, Instrument.Pluck, 0.9f, 0.6f, 0);
                    if (secondHalf)
                        IntroKit(bar, chord, 0.55f);
                    break;
                case SectionKind.Groove:
                    if (i == 0)
                        Hit(bar, 0, Instrument.Crash, 0.7f);
                    Pattern(bar, song.Kick, Instrument.Kick, 0.95f);
                    SnarePattern(bar, 0.85f);
                    if (i % 4 == 3)
                        Fill(bar);
                    HatPattern(bar, closedOnly: false, 0.8f);
                    BassPattern(bar, chord, 0.95f, 0.8f);
                    Arp(bar, chord, 0.5f, eighthsOnly: false, 0.55f + 0.35f * ramp);
                    break;
                case SectionKind.Halftime:
                    if (i == 0)
                    {
                        Hit(bar, 0, Instrument.Crash, 0.9f);
                        Hit(bar, 0, Instrument.Impact, 0.9f);
                    }
                    HalftimeBar(bar, chord);
                    Pad(bar, chord, 0.55f, 0.7f);
                    Melody(bar, i, Instrument.Lead, 0.95f, 0.85f, 0);
                    break;
                case SectionKind.Outro:
                    if (!secondHalf)
                    {
                        Pattern(bar, song.Kick, Instrument.Kick, 0.9f);
                        SnarePattern(bar, 0.8f);
                        HatPattern(bar, closedOnly: false, 0.7f);
                        BassPattern(bar, chord, 0.85f, 0.6f);
                    }
                    else
                    {
                        // The song ends on the kit it began with.
                        IntroKit(bar, chord, 0.95f - 0.2f * ramp);
                        OffbeatHats(bar, 0.5f);
                    }
                    Pad(bar, chord, 0.6f, 0.6f - 0.3f * ramp);
                    Arp(bar, chord, 0.5f, eighthsOnly: true, 0.55f - 0.2f * ramp);
                    break;
                case SectionKind.Loop:
                    Pattern(bar, song.Kick, Instrument.Kick, 0.7f);
                    SnarePattern(bar, 0.55f);
                    HatPattern(bar, closedOnly: true, 0.45f);
                    BassPattern(bar, chord, 0.7f, 0.4f);
                    Pad(bar, chord, 0.7f, 0.45f);
                    Arp(bar, chord, 0.35f, eighthsOnly: true, 0.4f);
                    // The melody joins after four bars, and i - 4 lets it start at the head of its
                    // phrase. Melody picks its chord from that shifted count as well, which agrees
                    // with the backing when the progression's length divides 4.
                    if (i >= 4)
                        Melody(bar, i - 4, Instrument.Pluck, 0.6f, 0.45f, 0);
                    break;
            }
        }

        private void BuildBar(int bar, int i, int bars, int chord, float ramp)
        {
            var brightness = 0.45f + 0.5f * ramp;
            // One riser note, as long as the whole section.
            if (i == 0)
                Add(Bar(bar), bars * song.BarSeconds, 60, 1f, Instrument.Riser, 1f);
            var last = i == bars - 1;
            // The last half bar stays silent but for the riser: the drop lands harder after a gap.
            Quarters(bar, Instrument.Kick, 0.85f, last ? 2 : 4);
            // The snare roll tightens towards the end. In an 8-bar build, bars 0 to 3 have
            // quarters, bars 4 and 5 eighths, bars 6 and 7 sixteenths.
            var stride = i < bars - 4 ? 4 : i < bars - 2 ? 2 : 1;
            // In the last bar the snares run through step 11 and leave the fourth beat free; the
            // pad and the arpeggio play on through it.
            var stop = last ? 12 : 16;
            for (var step = 0; step < stop; step += stride)
            {
                // Louder step by step across the section: with 8 bars it starts at 0.35, reaches
                // 0.65 at bar 4 and ends near 0.93.
                var v = 0.35f + 0.6f * (bar - _bar + step / 16f) / bars;
                Add(StepTime(bar, step), song.StepSeconds, 0, v, Instrument.Snare, brightness);
            }
            if (!last)
            {
                HatPattern(bar, closedOnly: true, 0.55f);
                Quarters(bar, Instrument.Bass, 0.8f, 4, chord, brightness);
            }
            Pad(bar, chord, 0.55f, brightness);
            Arp(bar, chord, 0.35f + 0.35f * ramp, eighthsOnly: false, brightness);
            if (i >= bars / 2 && !last)
                Melody(bar, i, Instrument.Pluck, 0.7f, brightness, 0);
        }

        // The main groove at half speed: the kick pattern's first half stretched over the bar, one
        // snare on the third beat, eighth hats, and the bass holding each half bar.
        private void HalftimeBar(int bar, int chord)
        {
            // Kick step n lands on step 2n, so "x..x...." gives kicks on steps 0 and 6. Any sign
            // but "." sounds here, and "o" is the softer hit.
            for (var step = 0; step < 8; step++)
                if (song.Kick[step] != '.')
                    Add(StepTime(bar, 2 * step), 0.5, 0, song.Kick[step] == 'o' ? 0.7f : 1f, Instrument.Kick, 1f);
            Add(StepTime(bar, 8), 0.4, 0, 1f, Instrument.Snare, 1f);
            for (var step = 0; step < 16; step += 2)
            {
                var open = step == 14;
                Add(StepTime(bar, step), open ? 0.4 : 0.1, 0, open ? 0.6f : step % 4 == 0 ? 0.55f : 0.4f,
                    open ? Instrument.OpenHat : Instrument.ClosedHat, 1f);
            }
            for (var half = 0; half < 2; half++)
                Add(StepTime(bar, 8 * half), 8 * song.StepSeconds - 0.01, BassMidi(chord), 0.9f, Instrument.Bass, 0.7f);
        }

        private void IntroKit(int bar, int chord, float velocity)
        {
            for (var step = 0; step < 16; step++)
            {
                var t = StepTime(bar, step);
                // Signs not listed are rests. Velocity also decides which hits become beats:
                // BeatMapBuilder drops moments weighing under 0.9, so at velocity 0.5 a lone rim
                // (0.5 * 2.6 = 1.3) passes and a lone hat (0.35 * 0.4 = 0.14) does not.
                switch (song.Intro[step])
                {
                    case 'k': Add(t, 0.5, 0, 0.75f * velocity, Instrument.Kick, 1f); break;
                    case 'r': Add(t, 0.2, 0, velocity, Instrument.Rim, 1f); break;
                    case 'c': Add(t, 0.4, 0, velocity, Instrument.Clap, 1f); break;
                    case 's': Add(t, 0.15, 0, velocity, Instrument.Shaker, 1f); break;
                    case 'h': Add(t, 0.1, 0, 0.7f * velocity, Instrument.ClosedHat, 1f); break;
                    case 'p': Add(t, 2 * song.StepSeconds, LeadMidi(chord, 0), 0.8f * velocity, Instrument.Pluck, 0.4f); break;
                }
            }
        }

        private void AddEnding(double time)
        {
            // The song lands on the progression's first chord, whatever chord the last bar had.
            var tonic = song.Progression[0];
            Add(time, 0.5, 0, 1f, Instrument.Kick, 1f);
            // Goes straight to Add and not through Hit, so the song's CrashLevel does not soften
            // the closing crash.
            Add(time, 2.5, 0, 1f, Instrument.Crash, 1f);
            Add(time, 1.5, 0, 0.9f, Instrument.Impact, 1f);
            Add(time, song.BarSeconds, BassMidi(tonic), 1f, Instrument.Bass, 0.6f);
            Add(time, song.BarSeconds, LeadMidi(tonic, 0), 0.9f, Instrument.Lead, 0.8f);
            _pads.Add(new PadChord(time, 1.5 * song.BarSeconds, PadVoicing(tonic), 0.8f, 0.6f));
        }

        /// <summary>
        /// The one way into _notes. Drums pass midi 0. Velocity varies slightly and is then held to
        /// 0..1, so a full hit can come out softer but not louder; pads skip this step.
        /// </summary>
        private void Add(double time, double length, int midi, float velocity, Instrument instrument, float brightness)
        {
            var human = 1f + 0.05f * _humanize.Next();
            _notes.Add(new Note(time, length, midi, Math.Clamp(velocity * human, 0f, 1f), instrument, brightness));
        }

        private void Hit(int bar, int step, Instrument instrument, float velocity)
        {
            // Crash velocity also matters to the level: BeatMapBuilder counts a crash or impact as
            // an accent only above 0.8, so a low CrashLevel can cost a beat its accent.
            if (instrument == Instrument.Crash)
                velocity *= (float)song.Sound.CrashLevel;
            Add(StepTime(bar, step), instrument == Instrument.Crash ? 2.5 : 1.5, 0, velocity, instrument, 1f);
        }

        /// <summary>
        /// Plays the first count beats of the bar, so 2 means steps 0 and 4. The chord matters only
        /// for the bass.
        /// </summary>
        private void Quarters(int bar, Instrument instrument, float velocity, int count, int chord = 0, float brightness = 1f)
        {
            for (var q = 0; q < count; q++)
            {
                var midi = instrument == Instrument.Bass ? BassMidi(chord) : 0;
                Add(StepTime(bar, q * 4), instrument == Instrument.Bass ? song.StepSeconds * 1.8 : 0.5, midi, velocity,
                    instrument, brightness);
            }
        }

        private void Pattern(int bar, string pattern, Instrument instrument, float velocity)
        {
            for (var step = 0; step < 16; step++)
            {
                // Full hit, softer hit, or nothing for any other sign. The pattern needs at least
                // 16 signs.
                var v = pattern[step] switch { 'x' => 1f, 'o' => 0.7f, _ => 0f };
                if (v > 0)
                    Add(StepTime(bar, step), 0.5, 0, velocity * v, instrument, 1f);
            }
        }

        private void SnarePattern(int bar, float velocity)
        {
            for (var step = 0; step < 16; step++)
            {
                switch (song.Snare[step])
                {
                    case 'x': Add(StepTime(bar, step), 0.4, 0, velocity, Instrument.Snare, 1f); break;
                    case 'c': Add(StepTime(bar, step), 0.4, 0, velocity, Instrument.Clap, 1f); break;
                    // Ghost notes are a separate instrument, which also gives them far less weight
                    // as beats than a snare.
                    case 'g': Add(StepTime(bar, step), 0.3, 0, velocity * 0.45f, Instrument.GhostSnare, 1f); break;
                    case 'r': Add(StepTime(bar, step), 0.2, 0, velocity, Instrument.Rim, 1f); break;
                    // Snare and clap together, each at 0.8 so that the pair does not stick out too
                    // much.
                    case 'b':
                        Add(StepTime(bar, step), 0.4, 0, velocity * 0.8f, Instrument.Snare, 1f);
                        Add(StepTime(bar, step), 0.4, 0, velocity * 0.8f, Instrument.Clap, 1f);
                        break;
                }
            }
        }

        private void Fill(int bar)
        {
            for (var step = 13; step < 16; step++)
                if (song.Snare[step] == '.')
                    Add(StepTime(bar, step), 0.3, 0, 0.45f + 0.15f * (step - 13), Instrument.Snare, 1f);
        }

        private void HatPattern(int bar, bool closedOnly, float velocity)
        {
            for (var step = 0; step < 16; step++)
            {
                var c = song.Hats[step];
                if (c == '.')
                    continue;
                // In closed-only sections the soft "h" hats drop out and an "o" sounds as a closed
                // hat, which thins the same pattern for the calmer parts.
                if (closedOnly && c == 'h')
                    continue;
                var instrument = c == 'o' && !closedOnly ? Instrument.OpenHat : Instrument.ClosedHat;
                var v = c == 'h' ? 0.55f : 1f;
                Add(StepTime(bar, step), instrument == Instrument.OpenHat ? 0.4 : 0.1, 0, velocity * v, instrument, 1f);
            }
        }

        private void OffbeatHats(int bar, float velocity)
        {
            // Steps 2, 6, 10 and 14, halfway between the beats.
            for (var step = 2; step < 16; step += 4)
                Add(StepTime(bar, step), 0.1, 0, velocity, Instrument.ClosedHat, 1f);
        }

        private void BassPattern(int bar, int chord, float velocity, float brightness)
        {
            var root = BassMidi(chord);
            for (var step = 0; step < 16; step++)
            {
                var c = song.Bass[step];
                // The -1 marks rests and holds alike; real bass notes start at 31, so the two
                // cannot be confused.
                var midi = c switch { 'R' => root, 'O' => root + 12, 'F' => BassFifth(chord), _ => -1 };
                if (midi < 0)
                    continue;
                var steps = 1;
                // Holds lengthen the note within its own bar only: "R--." lasts three steps less
                // 10 ms, while a lone "R" is cut to 0.8 of a step.
                while (step + steps < 16 && song.Bass[step + steps] == '-')
                    steps++;
                var length = steps == 1 ? song.StepSeconds * 0.8 : steps * song.StepSeconds - 0.01;
                Add(StepTime(bar, step), length, midi, velocity, Instrument.Bass, brightness);
            }
        }

        private void Pad(int bar, int chord, float velocity, float brightness) =>
            _pads.Add(new PadChord(Bar(bar), song.BarSeconds + 0.02, PadVoicing(chord), velocity, brightness));

        private void Arp(int bar, int chord, float velocity, bool eighthsOnly, float brightness)
        {
            var voicing = PadVoicing(chord);
            for (var step = 0; step < 16; step++)
            {
                if (eighthsOnly && (step & 1) == 1)
                    continue;
                var c = song.Arp[eighthsOnly ? step / 2 * 2 : step];
                if (c == '.')
                    continue;
                // Any sign except "." plays, because ArpTone clamps what is not a digit from 0 to
                // 5. The extra 12 lifts the arpeggio an octave above the pad.
                var midi = ArpTone(voicing, c - '0');
                var v = velocity * ((step & 3) == 0 ? 1f : 0.8f);
                Add(StepTime(bar, step), song.StepSeconds * 1.5, midi + 12, v, Instrument.Arp, brightness);
            }
        }

        // Digits 0..2 are the chord's tones from the bottom, 3 its seventh (or the root an octave up for a
        // triad), 4 and 5 the root and the next tone an octave up.
        private static int ArpTone(int[] voicing, int digit)
        {
            // The voicing is sorted by pitch, so a digit picks a position and not a role in the
            // chord. F major is voiced 57, 60, 65: digit 0 plays the A at the bottom and digit 2
            // the root F.
            int[] tones = voicing.Length == 4
                ? [voicing[0], voicing[1], voicing[2], voicing[3], voicing[0] + 12, voicing[1] + 12]
                : [voicing[0], voicing[1], voicing[2], voicing[0] + 12, voicing[0] + 12, voicing[1] + 12];
            return tones[Math.Clamp(digit, 0, tones.Length - 1)];
        }

        /// <summary>One bar of melody: the half of the motif that falls in this bar of its phrase.</summary>
        private void Melody(int bar, int barInSection, Instrument instrument, float velocity, float brightness, int shift)
        {
            // Two bars make a phrase and four phrases a cycle of 8 bars, playing motifs 0, 1, 0,
            // 2. A song therefore needs at least three motifs.
            var phrase = barInSection / 2 % 4;
            var motif = _motifs[phrase switch { 0 or 2 => 0, 1 => 1, _ => 2 }];
            var half = barInSection % 2;
            // Degrees count from the current chord, so the same motif moves with the harmony. A
            // note held over the bar line keeps the chord it started on.
            var chord = song.Progression[barInSection % song.Progression.Length];
            var eighth = song.BeatSeconds / 2;
            for (var e = 0; e < 8; e++)
            {
                var (degree, eighths) = motif[half * 8 + e];
                if (degree is null)
                    continue;
                var time = Bar(bar) + e * eighth;
                var held = eighths * eighth;
                // Plucks are cut at 0.6 s however long they are held; other instruments stop 20 ms
                // early to separate repeated notes.
                var length = instrument == Instrument.Pluck ? Math.Min(held, 0.6) : held - 0.02;
                Add(time, length, LeadMidi(chord, degree.Value + shift), velocity * (e % 2 == 0 ? 1f : 0.85f),
                    instrument, brightness);
            }
        }

        private int ScaleNote(int scaleIndex) =>
            song.Scale[((scaleIndex % 7) + 7) % 7] + 12 * (int)Math.Floor(scaleIndex / 7.0);

        private int LeadMidi(int chord, int degree)
        {
            // Chords 4 to 6 are taken from below the tonic, as -3 to -1, so the melody stays
            // within a few steps of home instead of leaping up with the chord.
            var root = chord <= 3 ? chord : chord - 7;
            // Keys from 6 up drop an octave, which keeps the tonic between 66 and 77 for keys 0 to
            // 11, before LeadOctave shifts it.
            var baseMidi = 72 + song.Key - (song.Key >= 6 ? 12 : 0) + 12 * song.LeadOctave;
            return baseMidi + ScaleNote(root + degree);
        }

        private int PitchClass(int scaleIndex) => ((song.Key + ScaleNote(scaleIndex)) % 12 + 12) % 12;

        /// <summary>
        /// Finds the one note of this pitch class in 31..42: class 0 gives 31 + (0 - 7 + 24) % 12 =
        /// 36. The 24 keeps the sum positive before the %.
        /// </summary>
        private int BassMidi(int chord) => BassLow + (PitchClass(chord) - BassLow % 12 + 24) % 12;

        private int BassFifth(int chord)
        {
            var root = BassMidi(chord);
            var fifth = BassLow + (PitchClass(chord + 4) - BassLow % 12 + 24) % 12;
            // Lifts the fifth above its root when folding put it below: root 36 with pitch class 7
            // gives 31, which becomes 43.
            return fifth <= root ? fifth + 12 : fifth;
        }

        /// <summary>The chord's tones in close position inside one octave from A3, lowest first.</summary>
        private int[] PadVoicing(int chord)
        {
            var count = song.Sound.PadSeventh ? 4 : 3;
            var tones = new int[count];
            for (var t = 0; t < count; t++)
                tones[t] = PadLow + (PitchClass(chord + 2 * t) - PadLow % 12 + 24) % 12;
            Array.Sort(tones);
            return tones;
        }
    }
}
