namespace Rollbeat.Content.Music;

/// <summary>
/// The ten built-in songs, in level order (easiest first), and the menu's theme. Tempo climbs with the
/// level so the later songs feel faster as well as denser.
/// </summary>
public static class Songs
{
    public const string Artist = "Rollbeat Studio";

    public static readonly SongPlan[] All =
    [
        new()
        {
            Number = 1, ResourceName = "1_Beat_this_love", Title = "Neon Heartbeat", Bpm = 96, Key = 0,
            Scale = Scales.Major, Progression = [0, 4, 5, 3],
            Kick = "x.......x.x.....", Snare = "....c.......c...", Hats = "x.h.x.h.x.h.x.ho",
            Bass = "R-----R-R-----F-", Arp = "0.2.1.2.0.2.3.2.",
            Motifs =
            [
                "2 - 4 - 7 - 4 2 4 - - - 2 - 0 .",
                "0 - 2 - 4 - 5 4 2 - 0 - 1 - 2 .",
                "2 - 4 - 7 - 6 4 7 - - - - - . .",
            ],
            Arrangement = "I8 V8 B8 D16 K8 B8 D16 O8",
            Sound = new() { Lead = LeadSound.Soft, LeadCutoff = 3200, KickDecay = 0.2, KickPitch = 130, PadSeventh = true },
            Seed = 11,
        },
        new()
        {
            Number = 2, ResourceName = "2_Numb", Title = "Cold Static", Bpm = 104, Key = 9,
            Scale = Scales.Minor, Progression = [0, 5, 2, 6],
            Kick = "x.....x...x.....", Snare = "....x.......x...", Hats = "x.x.x.x.x.x.x.xo",
            Bass = "R--.R-.R--.R.O..", Arp = "0123012301230123",
            Motifs =
            [
                "4 - 4 2 4 - 5 4 2 - 0 - . 0 2 .",
                "0 - 2 - 4 - 2 0 1 - - 0 -1 - . .",
                "4 - 4 2 4 - 7 - 6 - 4 - 2 - . .",
            ],
            Arrangement = "I8 V8 B8 D16 K8 B8 D16 O8",
            Sound = new() { Lead = LeadSound.Pulse, LeadCutoff = 4200, SnareTone = 2300 },
            Seed = 22,
        },
        new()
        {
            Number = 3, ResourceName = "3_Lost_in_sound", Title = "Echo Chamber", Bpm = 110, Key = 4,
            Scale = Scales.Minor, Progression = [0, 3, 5, 4],
            Kick = "x...x...x...x...", Snare = "....c.......c...", Hats = "..o...o...o...o.",
            Bass = "R.R.R.R.R.R.O.R.", Arp = "0.1.2.4.2.1.0.1.",
            Motifs =
            [
                "0 - - 2 4 - 2 - 4 - - 5 4 - 2 -",
                "7 - - 6 4 - 2 - 4 - - 2 1 - - .",
                "0 - - 2 4 - 7 - 6 - 4 - 2 - 0 -",
            ],
            Arrangement = "I8 V8 B8 D16 K8 B8 D16 O8",
            Sound = new() { Lead = LeadSound.Square, LeadCutoff = 3600, DelaySend = 1.5, ReverbSend = 1.3 },
            Seed = 33,
        },
        new()
        {
            Number = 4, ResourceName = "4_Victim", Title = "Night Shift", Bpm = 118, Key = 2,
            Scale = Scales.Minor, Progression = [0, 6, 5, 6],
            Kick = "x..x..x...x..x..", Snare = "....x.......x...", Hats = "xhxhxhxhxhxhxhxo",
            Bass = ".RRR.RRR.RRR.RRO", Arp = "0.2.4.2.1.3.5.3.",
            Motifs =
            [
                "0 0 2 - 0 - 4 - 2 2 0 - -1 - . .",
                "4 4 5 - 4 - 2 - 0 - 2 - 4 - . .",
                "0 0 2 - 0 - 4 - 7 - 6 - 4 - 2 -",
            ],
            Arrangement = "I8 V8 B8 D16 K8 V8 B8 D16 O8",
            Sound = new() { Lead = LeadSound.Square, LeadCutoff = 4800, KickPitch = 170, KickDecay = 0.13, SnareTone = 1700 },
            Seed = 44,
        },
        new()
        {
            Number = 5, ResourceName = "5_Forever", Title = "Always Now", Bpm = 124, Key = 7,
            Scale = Scales.Major, Progression = [0, 5, 3, 4],
            Kick = "x...x...x...x...", Snare = "....c.......c...", Hats = "h.o.h.o.h.o.h.oh",
            Bass = "..R...R...R...RO", Arp = "0.1.2.1.0.2.4.2.",
            Motifs =
            [
                "4 - 2 4 - 2 4 5 4 - 2 - 0 - . .",
                "2 - 0 2 - 0 2 4 2 - 1 - 0 - . .",
                "4 - 2 4 - 2 4 7 6 - 4 - 2 - 0 -",
            ],
            Arrangement = "I8 V8 B8 D16 K8 V8 B8 D16 O8",
            Sound = new() { Lead = LeadSound.Pulse, LeadCutoff = 3800, PadSeventh = true, Ducking = 0.7 },
            Swing = 0.12,
            Seed = 55,
        },
        new()
        {
            Number = 6, ResourceName = "6_Dance_all_night", Title = "Floor Fever", Bpm = 128, Key = 5,
            Scale = Scales.Minor, Progression = [0, 5, 3, 4],
            Kick = "x...x...x...x...", Snare = "....b.......b...", Hats = "xho.xho.xho.xhoh",
            Bass = ".RR..RR..RR..RO.", Arp = "0123401230123401",
            Motifs =
            [
                "0 2 4 - 2 4 7 - 6 - 4 - 2 - . .",
                "4 - 2 - 0 - 2 4 2 - - - . . 1 2",
                "0 2 4 - 2 4 7 - 9 - 7 - 4 - . .",
            ],
            Arrangement = "I8 V8 B8 D16 K8 V8 B8 D16 O8",
            Sound = new() { Lead = LeadSound.SuperSaw, LeadCutoff = 5200, Ducking = 0.75 },
            Seed = 66,
        },
        new()
        {
            Number = 7, ResourceName = "7_Saving_me", Title = "Lifeline", Bpm = 134, Key = 10,
            Scale = Scales.Major, Progression = [5, 3, 0, 4],
            Kick = "x...x...x...x.x.", Snare = "....c.......c...", Hats = "x.o.x.o.x.o.xxo.",
            Bass = "R.RO.R.RR.RO.RF.", Arp = "0214021402140214",
            Motifs =
            [
                "2 - 4 - 2 - 0 - 4 - 5 - 4 - 2 -",
                "0 - 2 - 4 - 7 - 6 - - 4 2 - . .",
                "2 - 4 - 2 - 0 - 7 - - - 9 - 7 -",
            ],
            Arrangement = "I8 V8 B8 D16 K8 V8 B8 D24 O8",
            Sound = new() { Lead = LeadSound.SuperSaw, LeadCutoff = 4600, LeadDetuneCents = 18, PadSeventh = true },
            Seed = 77,
        },
        new()
        {
            Number = 8, ResourceName = "8_Ascent", Title = "Skyward", Bpm = 140, Key = 4,
            Scale = Scales.Minor, Progression = [0, 5, 2, 6],
            Kick = "x...x...x...x...", Snare = "....x.......x...", Hats = "hhxhhhxhhhxhhhxo",
            Bass = ".RRR.RRR.RRR.ROR", Arp = "0124012401240124",
            Motifs =
            [
                "4 - 2 - 0 - 2 4 7 - 6 - 4 - 2 -",
                "4 - 2 - 0 - 2 4 2 - 1 - 0 - . .",
                "4 - 2 - 0 - 2 4 7 - 9 - 11 - 9 -",
            ],
            Arrangement = "I8 V8 B8 D16 K8 V8 B8 D24 O8",
            Sound = new() { Lead = LeadSound.SuperSaw, LeadCutoff = 6000, LeadDetuneCents = 20, DelaySend = 1.3, KickPitch = 160 },
            Seed = 88,
        },
        new()
        {
            Number = 9, ResourceName = "9_Tell_me", Title = "Say It Back", Bpm = 150, Key = 9,
            Scale = Scales.Mixolydian, Progression = [0, 6, 3, 0],
            Kick = "x.x.......x..x..", Snare = "....x.......x..g", Hats = "xhxhxhxhxhxhxhxh",
            Bass = "R-.R-.R.-R-.O.R.", Arp = "0.2.4.2.0.2.5.2.",
            Motifs =
            [
                "0 - 0 2 4 - 4 2 0 - - 2 -1 - . .",
                "4 - 4 5 7 - 5 4 2 - - 0 1 - 2 -",
                "0 - 0 2 4 - 4 7 9 - 7 - 4 - . .",
            ],
            Arrangement = "I8 V8 B8 D16 K8 V8 B8 D24 O8",
            Sound = new() { Lead = LeadSound.Pulse, LeadCutoff = 5000, KickPitch = 175, KickDecay = 0.12, SnareTone = 2500, Ducking = 0.45 },
            Seed = 99,
        },
        new()
        {
            Number = 10, ResourceName = "10_Sweet_dreams", Title = "Moonlit Run", Bpm = 160, Key = 0,
            Scale = Scales.Minor, Progression = [0, 3, 6, 5],
            Kick = "x...x...x...x.x.", Snare = "....b.......b.x.", Hats = "xhxoxhxoxhxoxhxo",
            Bass = "RRORRORRRRORRORF", Arp = "0241024102410241",
            Motifs =
            [
                "0 2 4 2 7 - 4 2 4 5 4 2 0 - 2 -",
                "4 5 7 5 4 - 2 - 0 2 1 0 -1 - 0 -",
                "0 2 4 2 7 - 4 2 9 - 7 - 4 - 7 -",
            ],
            Arrangement = "I8 V16 B8 D16 K8 V8 B8 D24 O8",
            Sound = new() { Lead = LeadSound.SuperSaw, LeadCutoff = 6500, LeadDetuneCents = 16, KickPitch = 165, KickDecay = 0.12, Ducking = 0.7 },
            Seed = 1010,
        },
    ];

    /// <summary>The menu's looping background music: calm, so the previews stand out against it.</summary>
    public static readonly SongPlan MenuTheme = new()
    {
        Number = 0, ResourceName = "Menu_theme", Title = "Rollbeat Lounge", Bpm = 100, Key = 5,
        Scale = Scales.Major, Progression = [0, 2, 3, 4],
        Kick = "x.......x.......", Snare = "....c.......c...", Hats = "..h...h...h...h.",
        Bass = "R-----R---F-----", Arp = "0.2.4.2.1.2.4.2.",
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
