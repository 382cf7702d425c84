namespace Rollbeat.Content.Music;

/// <summary>
/// The ten built-in songs, in level order (easiest first), and the menu's theme. Tempo climbs with the
/// level so the later songs feel faster as well as denser. Each song has a style of its own: its form,
/// its groove (no two share a drum pattern in their drops), its lead and bass, and the quiet kit that
/// opens it.
/// </summary>
public static class Songs
{
    public const string Artist = "Rollbeat Studio";

    public static readonly SongPlan[] All =
    [
        // Lo-fi: a swung boom-bap beat under an electric piano; verse and chorus take turns, no builds.
        new()
        {
            Number = 1, ResourceName = "1_Beat_this_love", Title = "Neon Heartbeat", Bpm = 96, Key = 0,
            Scale = Scales.Major, Progression = [0, 4, 5, 3],
            Kick = "x......x..x.....", Snare = "....x..g....x...", Hats = "x.h.x.h.x.h.x.hh",
            Bass = "R.....R...F..R..", Arp = "0.2.1.3.0.2.1.3.", Intro = "r.....s.r...p...",
            Motifs =
            [
                "2 - 4 - 7 - 4 2 4 - - - 2 - 0 .",
                "0 - 2 - 4 - 5 4 2 - 0 - 1 - 2 .",
                "2 - 4 - 7 - 6 4 7 - - - - - . .",
            ],
            Arrangement = "I4 V8 D8 V8 D8 K8 D8 O4",
            Sound = new()
            {
                Lead = LeadSound.Bell, LeadDetuneCents = 10, Bass = BassSound.Pluck, BassCutoff = 500, KickPitch = 120,
                KickDecay = 0.22, SnareTone = 1600, PadSeventh = true, ReverbSend = 1.2, Ducking = 0.35,
                ReverbSeconds = 1.6, CrashLevel = 0.35, HatHertz = 6000, TopHertz = 4200,
            },
            Swing = 0.2,
            Seed = 11,
        },
        // Electro: a broken 808 kick, sixteenth hats and a glassy pulse lead; the groove alone between drops.
        new()
        {
            Number = 2, ResourceName = "2_Numb", Title = "Cold Static", Bpm = 104, Key = 9,
            Scale = Scales.Minor, Progression = [0, 5, 2, 6],
            Kick = "x.....x..x......", Snare = "....x.......x...", Hats = "xxhxxxhxxxhxxxho",
            Bass = "R..R..R.R..R..O.", Arp = "0123012301230123", Intro = "k..h..r.h.k..r.h",
            Motifs =
            [
                "4 - 4 2 4 - 5 4 2 - 0 - . 0 2 .",
                "0 - 2 - 4 - 2 0 1 - - 0 -1 - . .",
                "4 - 4 2 4 - 7 - 6 - 4 - 2 - . .",
            ],
            Arrangement = "I4 V8 B4 D16 G8 B4 D16 O4",
            Sound = new()
            {
                Lead = LeadSound.Pulse, LeadCutoff = 4200, SnareTone = 2300, KickPitch = 140, KickDecay = 0.3,
                ReverbSeconds = 1.2, CrashLevel = 0.8, HatHertz = 9500, Riser = RiserSound.Sweep,
            },
            Seed = 22,
        },
        // Dub: a one-drop beat, a deep sub, an organ drowned in echoes; long grooves instead of builds.
        new()
        {
            Number = 3, ResourceName = "3_Lost_in_sound", Title = "Echo Chamber", Bpm = 110, Key = 4,
            Scale = Scales.Phrygian, Progression = [0, 1, 5, 3],
            Kick = "x.......x.....x.", Snare = "..r...r.x.r...r.", Hats = "..o...o...o...o.",
            Bass = "R---..R-O---..F.", Arp = "0.2.4.2.0.2.4.2.", Intro = "r.......r..r....",
            Motifs =
            [
                "0 - - 2 4 - 2 - 4 - - 5 4 - 2 -",
                "7 - - 6 4 - 2 - 4 - - 2 1 - - .",
                "0 - - 2 4 - 7 - 6 - 4 - 2 - 0 -",
            ],
            Arrangement = "I8 G8 V8 D8 K8 D16 G4 O8",
            Sound = new()
            {
                Lead = LeadSound.Organ, Bass = BassSound.Sub, KickPitch = 110, KickDecay = 0.2, DelaySend = 1.5,
                ReverbSend = 1.3, Ducking = 0.5, ReverbSeconds = 3.0, CrashLevel = 0.6, HatHertz = 7000, TopHertz = 7000,
            },
            Seed = 33,
        },
        // Synthwave: a gated snare, octave bass in eighths and a brass lead, heartbeat kicks to open.
        new()
        {
            Number = 4, ResourceName = "4_Victim", Title = "Night Shift", Bpm = 118, Key = 2,
            Scale = Scales.Minor, Progression = [0, 6, 5, 6],
            Kick = "x.......x.x.....", Snare = "....x.......x...", Hats = "x.x.x.x.x.x.x.x.",
            Bass = "R.O.R.O.R.O.R.O.", Arp = "0.2.4.2.1.3.5.3.", Intro = "k..k......r.....",
            Motifs =
            [
                "0 0 2 - 0 - 4 - 2 2 0 - -1 - . .",
                "4 4 5 - 4 - 2 - 0 - 2 - 4 - . .",
                "0 0 2 - 0 - 4 - 7 - 6 - 4 - 2 -",
            ],
            Arrangement = "I4 V8 B8 D16 K8 V8 B8 D16 O4",
            Sound = new()
            {
                Lead = LeadSound.Brass, LeadCutoff = 3200, LeadDetuneCents = 16, KickPitch = 170, KickDecay = 0.13,
                SnareTone = 1700, ReverbSend = 1.3, ReverbSeconds = 3.0, HatHertz = 8200,
            },
            Seed = 44,
        },
        // House: four to the floor, shuffled hats, an offbeat bass and a whistled tune; a long DJ intro.
        new()
        {
            Number = 5, ResourceName = "5_Forever", Title = "Always Now", Bpm = 124, Key = 7,
            Scale = Scales.Major, Progression = [0, 5, 3, 4],
            Kick = "x...x...x...x...", Snare = "....c.......c...", Hats = "h.ohh.ohh.ohh.oh",
            Bass = "..R...R...R...RO", Arp = "0.1.2.1.0.2.4.2.", Intro = "k.s.r.s.k.s.r.s.",
            Motifs =
            [
                "4 - 2 4 - 2 4 5 4 - 2 - 0 - . .",
                "2 - 0 2 - 0 2 4 2 - 1 - 0 - . .",
                "4 - 2 4 - 2 4 7 6 - 4 - 2 - 0 -",
            ],
            Arrangement = "I8 G8 V16 B4 D16 K8 D16 O8",
            Sound = new()
            {
                Lead = LeadSound.Whistle, Bass = BassSound.Pluck, BassCutoff = 650, PadSeventh = true, Ducking = 0.7,
                ReverbSend = 1.2, ReverbSeconds = 2.0, HatHertz = 8600, Riser = RiserSound.Sweep,
            },
            Swing = 0.12,
            Seed = 55,
        },
        // Big room: a pumping four-to-the-floor with a ghost kick, snare and clap together, a super saw.
        new()
        {
            Number = 6, ResourceName = "6_Dance_all_night", Title = "Floor Fever", Bpm = 128, Key = 5,
            Scale = Scales.Minor, Progression = [0, 5, 3, 4],
            Kick = "x...x...x...x..o", Snare = "....b.......b...", Hats = "..o...o...o..xo.",
            Bass = ".RR..RR..RR..RO.", Arp = "0123401230123401", Intro = "c.......c...c.c.",
            Motifs =
            [
                "0 2 4 - 2 4 7 - 6 - 4 - 2 - . .",
                "4 - 2 - 0 - 2 4 2 - - - . . 1 2",
                "0 2 4 - 2 4 7 - 9 - 7 - 4 - . .",
            ],
            Arrangement = "I4 V8 B8 D16 K8 B8 D16 O4",
            Sound = new() { Lead = LeadSound.SuperSaw, LeadCutoff = 5200, KickPitch = 160, Ducking = 0.75, ReverbSeconds = 2.4 },
            Seed = 66,
        },
        // Garage: a swung two-step, a reese bass and a warm soft lead; a half-time bridge, no builds.
        new()
        {
            Number = 7, ResourceName = "7_Saving_me", Title = "Lifeline", Bpm = 134, Key = 10,
            Scale = Scales.Dorian, Progression = [0, 3, 6, 4],
            Kick = "x.........xx....", Snare = "..r.c.......c.r.", Hats = "..h.x.h...h.x.hh",
            Bass = "R--.....O-.R-...", Arp = "0214021402140214", Intro = "r..s..r...s.r.s.",
            Motifs =
            [
                "2 - 4 - . 2 4 - 5 - 4 - . 0 2 -",
                "0 - 2 - . 4 7 - 6 - 4 - . . . .",
                "2 - 4 - . 2 4 - 7 - 9 - . 7 4 -",
            ],
            Arrangement = "I4 V16 D16 H8 V8 D16 O8",
            Sound = new()
            {
                Lead = LeadSound.Soft, LeadCutoff = 3400, Bass = BassSound.Reese, BassCutoff = 520, PadSeventh = true,
                SnareTone = 2100, Ducking = 0.5, ReverbSeconds = 1.6, CrashLevel = 0.7, HatHertz = 9000,
            },
            Swing = 0.22,
            Seed = 77,
        },
        // Half-time: the kick on one, the snare on three, skipping hats, rims, and a synced lead over a reese.
        new()
        {
            Number = 8, ResourceName = "8_Ascent", Title = "Skyward", Bpm = 140, Key = 4,
            Scale = Scales.Minor, Progression = [0, 5, 2, 6],
            Kick = "x.........x..x..", Snare = "...r..r.x.....r.", Hats = "x..x..x...x.x.xo",
            Bass = "R-------R---O-F-", Arp = "0124012401240124", Intro = "p.h.h.h.r.h.h.h.",
            Motifs =
            [
                "4 - 2 - 0 - 2 4 7 - 6 - 4 - 2 -",
                "4 - 2 - 0 - 2 4 2 - 1 - 0 - . .",
                "4 - 2 - 0 - 2 4 7 - 9 - 11 - 9 -",
            ],
            Arrangement = "I8 V8 B8 D16 K8 G8 B4 D16 O4",
            Sound = new()
            {
                Lead = LeadSound.Sync, LeadCutoff = 4200, LeadDetuneCents = 12, Bass = BassSound.Reese, BassCutoff = 800,
                DelaySend = 1.3, KickPitch = 150, KickDecay = 0.2, SnareTone = 1800, ReverbSeconds = 3.2, HatHertz = 7400,
                Riser = RiserSound.Sweep,
            },
            Seed = 88,
        },
        // Breakbeat: a chopped break with a ghost snare, a punchy square lead; it opens straight on a drop.
        new()
        {
            Number = 9, ResourceName = "9_Tell_me", Title = "Say It Back", Bpm = 150, Key = 9,
            Scale = Scales.Mixolydian, Progression = [0, 6, 3, 0],
            Kick = "x.x.......x..x..", Snare = "....x.......x..g", Hats = "x.xhx.xhx.xhx.xo",
            Bass = "R-.R-.R.-R-.O.R.", Arp = "0.2.4.2.0.2.5.2.", Intro = "k...r.k...k.r...",
            Motifs =
            [
                "0 - 0 2 4 - 4 2 0 - - 2 -1 - . .",
                "4 - 4 5 7 - 5 4 2 - - 0 1 - 2 -",
                "0 - 0 2 4 - 4 7 9 - 7 - 4 - . .",
            ],
            Arrangement = "I4 D8 V8 B4 D16 K8 G8 B4 D16 O4",
            Sound = new()
            {
                Lead = LeadSound.Square, LeadCutoff = 5000, LeadDetuneCents = 8, Bass = BassSound.Pluck, BassCutoff = 900,
                KickPitch = 175, KickDecay = 0.12, SnareTone = 2500, Ducking = 0.45, ReverbSeconds = 1.4, HatHertz = 6800,
                TopHertz = 11000,
            },
            Seed = 99,
        },
        // Drum and bass: a two-step at 160 with ghost snares, a sub underneath and an acid line on top.
        new()
        {
            Number = 10, ResourceName = "10_Sweet_dreams", Title = "Moonlit Run", Bpm = 160, Key = 0,
            Scale = Scales.Minor, Progression = [0, 3, 6, 5],
            Kick = "x.........x.....", Snare = "....x..g....x.g.", Hats = "x.xox.x.x.xox.x.",
            Bass = "R-----.R-.O-----", Arp = "0241024102410241", Intro = "s.s.r.s.s.s.r.ss",
            Motifs =
            [
                "0 2 4 2 7 - 4 2 4 5 4 2 0 - 2 -",
                "4 5 7 5 4 - 2 - 0 2 1 0 -1 - 0 -",
                "0 2 4 2 7 - 4 2 9 - 7 - 4 - 7 -",
            ],
            Arrangement = "I8 V16 B8 D32 K8 B8 D24 O8",
            Sound = new()
            {
                Lead = LeadSound.Acid, LeadCutoff = 3600, Bass = BassSound.Sub, KickPitch = 165, KickDecay = 0.12,
                SnareTone = 2000, Ducking = 0.7, DelaySend = 1.2, ReverbSeconds = 2.6, HatHertz = 10000,
            },
            LeadOctave = -1,
            Seed = 1010,
        },
    ];

    /// <summary>The menu's looping background music: calm, so the previews stand out against it.</summary>
    public static readonly SongPlan MenuTheme = new()
    {
        Number = 0, ResourceName = "Menu_theme", Title = "Rollbeat Lounge", Bpm = 100, Key = 5,
        Scale = Scales.Major, Progression = [0, 2, 3, 4],
        Kick = "x.......x.......", Snare = "....c.......c...", Hats = "..h...h...h...h.",
        Bass = "R-----R---F-----", Arp = "0.2.4.2.1.2.4.2.", Intro = "r.......r.......",
        Motifs =
        [
            "4 - - 2 4 - 5 - 4 - - - 2 - . .",
            "2 - - 0 2 - 4 - 1 - - - . . . .",
            "4 - - 2 4 - 7 - 6 - - - 4 - . .",
        ],
        Arrangement = "L16",
        Sound = new() { Lead = LeadSound.Soft, LeadCutoff = 2400, PadSeventh = true, KickPitch = 120, KickDecay = 0.18, Ducking = 0.35 },
        Seed = 7,
    };
}
