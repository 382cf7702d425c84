namespace Rollbeat.Content.Music;

public enum Instrument : byte
{
    Kick,
    Snare,
    GhostSnare,
    Clap,
    ClosedHat,
    OpenHat,
    Crash,
    Bass,
    /// <summary>The main melody in the drops.</summary>
    Lead,
    /// <summary>A third under the lead in the last drop.</summary>
    Harmony,
    /// <summary>The melody in the quieter sections, as short plucked notes.</summary>
    Pluck,
    Arp,
    Riser,
    Impact,
    /// <summary>A dry wooden click: the quiet beat of intros and breaks.</summary>
    Rim,
    /// <summary>A soft rattle of noise that keeps time without being a beat of its own.</summary>
    Shaker,
}

public enum SectionKind
{
    Intro,
    Verse,
    Build,
    Drop,
    Break,
    Outro,
    /// <summary>Drums, bass and arpeggio without the tune: the groove on its own.</summary>
    Groove,
    /// <summary>The tune over drums at half speed: heavy and slow before the next section.</summary>
    Halftime,
    /// <summary>The menu theme: one section that repeats for ever.</summary>
    Loop,
    /// <summary>The last hit and the song's ring-out.</summary>
    Ending,
}

/// <summary>One note: when it starts in the song (seconds), how long it is held, and how it sounds.</summary>
public readonly record struct Note(
    double Time,
    double Length,
    int Midi,
    float Velocity,
    Instrument Instrument,
    float Brightness);

/// <summary>A pad chord: several notes that start and stop together and share one filter.</summary>
public sealed record PadChord(double Time, double Length, int[] Midis, float Velocity, float Brightness);

public sealed record Section(SectionKind Kind, int StartBar, int Bars, double Start, double End, float Energy);

/// <summary>What the composer made of a song: every note, the chords, the sections and the length.</summary>
public sealed class SongScore
{
    public required SongPlan Song { get; init; }
    /// <summary>Sorted by time, then by instrument.</summary>
    public required Note[] Notes { get; init; }
    public required PadChord[] Pads { get; init; }
    public required Section[] Sections { get; init; }
    /// <summary>Length of the rendered song, ring-out included; a loop's length is one cycle.</summary>
    public required double LengthSeconds { get; init; }
    /// <summary>Time of the closing hit (the last note the player hears start); the loop's length for the menu theme.</summary>
    public required double FinalHitSeconds { get; init; }
    public required bool Loops { get; init; }
    /// <summary>Start times of every kick, which the bass and pad duck under.</summary>
    public required double[] KickTimes { get; init; }
}
