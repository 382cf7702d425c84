namespace Rollbeat.Content.Music;

public enum LeadSound
{
    /// <summary>Three detuned saws spread left, centre and right: the big festival lead.</summary>
    SuperSaw,
    /// <summary>A hollow square, a little detuned: retro and punchy.</summary>
    Square,
    /// <summary>A narrow pulse with a fast filter: glassy and bright.</summary>
    Pulse,
    /// <summary>A saw behind a low filter with slow vibrato: round and warm.</summary>
    Soft,
    /// <summary>Two-operator FM with a fading index: an electric piano's struck tine.</summary>
    Bell,
    /// <summary>Five sine drawbars, a key click and a rotating tremolo.</summary>
    Organ,
    /// <summary>A near-pure sine with breath noise tuned to the note: an airy whistle.</summary>
    Whistle,
    /// <summary>Two saws whose filter swells open after a small scoop up in pitch.</summary>
    Brass,
    /// <summary>A saw hard-synced to the note, its inner pitch sweeping down: a tearing edge.</summary>
    Sync,
    /// <summary>One saw through a resonant filter that snaps shut on every note, driven hard.</summary>
    Acid,
}

public enum RiserSound
{
    /// <summary>Noise through a band-pass that climbs over the build.</summary>
    Noise,
    /// <summary>A saw chord that slides up two octaves over the build.</summary>
    Sweep,
}

public enum BassSound
{
    /// <summary>Two detuned saws and a sub sine behind a plucked filter.</summary>
    Saw,
    /// <summary>A sine, lightly driven: deep and round, felt more than heard.</summary>
    Sub,
    /// <summary>Two saws a little apart that beat slowly against each other, over a sub.</summary>
    Reese,
    /// <summary>A short plucked note that dies away within a beat.</summary>
    Pluck,
}

/// <summary>The seven notes of a key, in semitones above its root.</summary>
public static class Scales
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    public static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];
}

/// <summary>How a song sounds, apart from its notes.</summary>
public sealed record SoundDesign
{
    public LeadSound Lead { get; init; } = LeadSound.SuperSaw;
    public double LeadDetuneCents { get; init; } = 14;
    /// <summary>Lead filter cutoff at full brightness, Hz.</summary>
    public double LeadCutoff { get; init; } = 5200;
    /// <summary>Start pitch of the kick's sweep, Hz; higher is punchier.</summary>
    public double KickPitch { get; init; } = 150;
    /// <summary>Seconds for the kick's body to fall to 1/e.</summary>
    public double KickDecay { get; init; } = 0.16;
    /// <summary>Centre of the snare's noise band, Hz.</summary>
    public double SnareTone { get; init; } = 1900;
    public BassSound Bass { get; init; } = BassSound.Saw;
    public double BassCutoff { get; init; } = 700;
    public bool PadSeventh { get; init; }
    public double ReverbSend { get; init; } = 1.0;
    public double DelaySend { get; init; } = 1.0;
    /// <summary>How hard the kick pushes the bass and pad down, 0..1.</summary>
    public double Ducking { get; init; } = 0.55;
    public RiserSound Riser { get; init; } = RiserSound.Noise;
    /// <summary>Seconds the hall takes to fall by 60 dB.</summary>
    public double ReverbSeconds { get; init; } = 2.2;
    /// <summary>Scales every crash; a quiet song keeps its cymbals in the background.</summary>
    public double CrashLevel { get; init; } = 1.0;
    /// <summary>Where the closed hats' noise is cut from below, Hz (the open hats a sixth lower); lower is duller.</summary>
    public double HatHertz { get; init; } = 7800;
    /// <summary>A low-pass over the whole mix, Hz, for a dusty or muffled song; 0 leaves the mix open.</summary>
    public double TopHertz { get; init; }
}

/// <summary>
/// One built-in song as note data. Patterns are one bar of sixteenth steps. Motifs are two bars of
/// eighth notes written as scale steps above the root of the chord under each note ("-" holds the
/// note before, "." rests), so a motif follows the chords by itself. The arrangement lists sections
/// with their length in bars: I intro, V verse, B build, D drop (the main section), K break,
/// G groove, H half-time, O outro.
/// </summary>
public sealed record SongPlan
{
    public required int Number { get; init; }
    public required string ResourceName { get; init; }
    public required string Title { get; init; }
    public required double Bpm { get; init; }
    /// <summary>Pitch class of the key's root, 0 = C.</summary>
    public required int Key { get; init; }
    public required int[] Scale { get; init; }
    /// <summary>Four chords, one a bar, as scale steps of their roots (0 = the key's own chord).</summary>
    public required int[] Progression { get; init; }
    public required string Kick { get; init; }
    /// <summary>x snare, c clap, b both, g ghost snare, r rim.</summary>
    public required string Snare { get; init; }
    public required string Hats { get; init; }
    public required string Bass { get; init; }
    public required string Arp { get; init; }
    /// <summary>
    /// The quiet kit of the intro (and of the breaks' second halves), one bar of sixteenths: k soft
    /// kick, r rim, c snap, s shaker, h closed hat, p a plucked chord root. Every song has its own, so
    /// the road is never empty while the song finds its feet.
    /// </summary>
    public required string Intro { get; init; }
    /// <summary>Call, answer and closing answer: a phrase of eight bars plays 0, 1, 0, 2.</summary>
    public required string[] Motifs { get; init; }
    public required string Arrangement { get; init; }
    public SoundDesign Sound { get; init; } = new();
    /// <summary>Delay of every second sixteenth, as a fraction of a sixteenth.</summary>
    public double Swing { get; init; }
    /// <summary>MIDI octave offset of the lead: 0 puts the key's root at C5's octave.</summary>
    public int LeadOctave { get; init; }
    public uint Seed { get; init; } = 1;

    public double BeatSeconds => 60.0 / Bpm;
    public double BarSeconds => 4 * BeatSeconds;
    public double StepSeconds => BeatSeconds / 4;
}
