using LevelManagers;
using Rollbeat.Content.Music;

namespace Rollbeat.Content.Levels;

/// <summary>
/// Makes a level's beat map from its song's score. Beats are the notes the player hears: kicks,
/// snares, claps and rims, melody notes, and in the busier levels bass and arpeggio notes too, with
/// crashes and drops as the strongest accents; the quiet kits of intros and breaks keep the road from
/// ever standing empty for long. Roads follow the melody's contour where there is one and lane
/// patterns elsewhere; obstacles land on the accents, with room to reach the beat's road.
/// </summary>
public static class BeatMapBuilder
{
    public const int Levels = 10;

    /// <summary>Beats a second over the song: 1.5 for level 1 rising evenly to 4 for level 10.</summary>
    public static double BeatsPerSecond(int level) => 1.5 + 2.5 * (Math.Clamp(level, 1, Levels) - 1) / (Levels - 1.0);

    /// <summary>
    /// The closest two beats may come; the first levels leave time to breathe. From level 3 on it lets
    /// through eighth notes at the level's tempo (0.267 s at level 3, whose song has eighths 0.273 s apart).
    /// </summary>
    public static double MinimumGap(int level) => Math.Clamp(0.55 / BeatsPerSecond(level), 0.17, 0.42);

    /// <summary>Share of beats that bring obstacles: 3 % at level 1 up to 16 % at level 10.</summary>
    public static double ObstacleShare(int level) => 0.03 + 0.13 * (Math.Clamp(level, 1, Levels) - 1) / (Levels - 1.0);

    // Seconds the player gets to reach an obstacle beat's road from the beat before: any road, or the
    // next road over.
    private const double ObstacleLeadIn = 0.45;
    private const double ObstacleNextRoadLeadIn = 0.3;

    /// <summary>Least time between two obstacles: 2 s at level 1 down to 0.9 s at level 10.</summary>
    public static double ObstacleSpacing(int level) => 2.0 - 1.1 * (Math.Clamp(level, 1, Levels) - 1) / (Levels - 1.0);
    // Below this gap a beat moves at most one road from the last.
    private const double OneRoadGap = 0.32;

    /// <summary>
    /// The longest the road stays empty: from the song's start to the first beat, and between two
    /// beats (the level's end, which is never released, aside). A beat reaches the player on its note,
    /// so this is also the longest wait the player has for something to catch.
    /// </summary>
    public const double LongestWait = 3.0;

    private static readonly int[][] LanePatterns =
    [
        [2, 1, 2, 3],
        [1, 2, 3, 2],
        [3, 2, 1, 2],
        [1, 3, 1, 3],
        [2, 3, 2, 1],
        [3, 1, 2, 1],
    ];

    /// <summary>A moment in the song where something starts: what starts there and how strongly.</summary>
    public sealed record Candidate(double Time, double Weight, bool IsAccent, int MelodyMidi, float Energy, int Section);

    public static LevelData Build(SongScore score, int level)
    {
        var candidates = Candidates(score);
        var chosen = Choose(candidates, score, level);
        var roads = new int[chosen.Count];
        var road = 2;
        var lastMelody = -1;
        var pattern = 0;
        var patternStep = 0;
        var lastPhrase = -1;
        var sameRoad = 0;
        for (var i = 0; i < chosen.Count; i++)
        {
            var c = chosen[i];
            var gap = i == 0 ? 10.0 : c.Time - chosen[i - 1].Time;
            var phrase = (int)(c.Time / (8 * score.Song.BarSeconds));
            if (phrase != lastPhrase)
            {
                pattern = (phrase * 5 + score.Song.Number) % LanePatterns.Length;
                patternStep = 0;
                lastPhrase = phrase;
            }
            int wanted;
            if (c.MelodyMidi >= 0 && lastMelody >= 0)
            {
                // The ball climbs right as the tune climbs and falls left as it falls.
                var step = Math.Sign(c.MelodyMidi - lastMelody);
                if (step == 0 && ++sameRoad > 2)
                {
                    step = road == 3 ? -1 : 1;
                    sameRoad = 0;
                }
                wanted = road + step;
                if (wanted is < 1 or > 3)
                    wanted = road - step;
            }
            else
            {
                wanted = LanePatterns[pattern][patternStep++ % 4];
            }
            if (c.MelodyMidi >= 0)
                lastMelody = c.MelodyMidi;
            if (gap < OneRoadGap && Math.Abs(wanted - road) > 1)
                wanted = 2;
            if (wanted != road)
                sameRoad = 0;
            road = wanted;
            roads[i] = road;
        }
        var obstacles = ChooseObstacles(chosen, roads, level);
        var beats = new BeatInfo[chosen.Count + 1];
        for (var i = 0; i < chosen.Count; i++)
            beats[i] = new BeatInfo((float)chosen[i].Time, roads[i], (Colors)(chosen[i].Section % 5), 0, obstacles.Contains(i));
        beats[^1] = new BeatInfo((float)score.LengthSeconds, 2, Colors.Color1, 0, false);
        return new LevelData { BeatInfos = beats };
    }

    /// <summary>Every moment where a heard note starts, with the weights of all that starts there.</summary>
    public static List<Candidate> Candidates(SongScore score)
    {
        var result = new List<Candidate>();
        var notes = score.Notes;
        var i = 0;
        while (i < notes.Length)
        {
            var time = notes[i].Time;
            double weight = 0;
            var accent = false;
            var melody = -1;
            for (; i < notes.Length && notes[i].Time - time < 0.001; i++)
            {
                var n = notes[i];
                weight += n.Velocity * n.Instrument switch
                {
                    Instrument.Kick => 3.0,
                    Instrument.Snare or Instrument.Clap => 3.0,
                    Instrument.Lead => 3.5,
                    Instrument.Pluck => 3.0,
                    Instrument.Crash => 4.0,
                    Instrument.Impact => 2.0,
                    Instrument.Bass => 0.5,
                    Instrument.Arp => 1.0,
                    Instrument.OpenHat => 0.8,
                    Instrument.GhostSnare => 0.6,
                    Instrument.ClosedHat => 0.4,
                    Instrument.Rim => 2.6,
                    Instrument.Shaker => 0.5,
                    _ => 0.0,
                };
                accent |= n.Instrument is Instrument.Crash or Instrument.Impact && n.Velocity > 0.8f;
                if (n.Instrument is Instrument.Lead or Instrument.Pluck)
                    melody = Math.Max(melody, n.Midi);
            }
            // Only what the ear can pick out of the mix: a lone quiet hat is not a beat.
            if (weight < 0.9 || time >= score.FinalHitSeconds + 0.001)
                continue;
            var section = Array.FindLastIndex(score.Sections, s => s.Start <= time + 1e-9);
            result.Add(new Candidate(time, weight, accent, melody, score.Sections[Math.Max(0, section)].Energy, section));
        }
        return result;
    }

    private static List<Candidate> Choose(List<Candidate> candidates, SongScore score, int level)
    {
        if (candidates.Count == 0)
            return [];
        var span = score.FinalHitSeconds - candidates[0].Time;
        var target = (int)Math.Round(BeatsPerSecond(level) * (span + 1.0));
        var gap = MinimumGap(level);
        // Strongest first, louder sections before quieter ones, earlier before later on a tie.
        var order = candidates
            .Select((c, index) => (c, index, priority: Priority(c)))
            .OrderByDescending(x => x.priority).ThenBy(x => x.index).ToList();
        var taken = new SortedSet<double>();
        var chosen = new List<Candidate>();
        // The closing hit always counts: it is where the song lands.
        var final = candidates[^1];
        foreach (var (c, _, _) in order)
        {
            if (chosen.Count >= target && c != final)
                continue;
            if (taken.GetViewBetween(c.Time - gap + 1e-9, c.Time + gap - 1e-9).Count > 0)
                continue;
            taken.Add(c.Time);
            chosen.Add(c);
        }
        chosen.Sort((a, b) => a.Time.CompareTo(b.Time));
        FillGaps(chosen, candidates, gap);
        return chosen;
    }

    private static double Priority(Candidate c) => c.Weight * (0.55 + 0.45 * c.Energy) + (c.IsAccent ? 10 : 0);

    /// <summary>
    /// The quiet stretches that the strongest-first choice passed over (an intro, a break) get beats of
    /// their own: while the first beat comes later than <see cref="LongestWait"/> or two beats are
    /// further apart, the strongest candidate inside that stretch that keeps the minimum gap joins.
    /// </summary>
    private static void FillGaps(List<Candidate> chosen, List<Candidate> candidates, double gap)
    {
        var i = 0;
        while (i <= chosen.Count - 1)
        {
            var from = i == 0 ? double.NegativeInfinity : chosen[i - 1].Time;
            var to = chosen[i].Time;
            var late = i == 0 ? to > LongestWait : to - from > LongestWait;
            Candidate? best = null;
            if (late)
            {
                // Before the first beat anything from the song's start will do, as long as it comes in time.
                var earliest = i == 0 ? 0.0 : from + gap - 1e-9;
                var latest = i == 0 ? Math.Min(LongestWait, to - gap + 1e-9) : to - gap + 1e-9;
                foreach (var c in candidates)
                {
                    if (c.Time < earliest || c.Time > latest)
                        continue;
                    if (best is null || Priority(c) > Priority(best))
                        best = c;
                }
            }
            if (best is null)
            {
                i++;
                continue;
            }
            // Stay on this stretch: what is left of it on either side may still be too long.
            chosen.Insert(i, best);
        }
    }

    // An obstacle beat needs time to get to its road, unless the player is on it already.
    private static HashSet<int> ChooseObstacles(List<Candidate> chosen, int[] roads, int level)
    {
        var quota = (int)Math.Round(ObstacleShare(level) * chosen.Count);
        var spacing = ObstacleSpacing(level);
        var order = Enumerable.Range(1, Math.Max(0, chosen.Count - 2))
            .Where(i =>
            {
                var leadIn = chosen[i].Time - chosen[i - 1].Time;
                var move = Math.Abs(roads[i] - roads[i - 1]);
                return leadIn >= ObstacleLeadIn || move == 0 || (move == 1 && leadIn >= ObstacleNextRoadLeadIn);
            })
            .OrderByDescending(i => (chosen[i].IsAccent ? 100 : 0) + chosen[i].Weight * chosen[i].Energy)
            .ThenBy(i => i);
        var result = new HashSet<int>();
        var times = new SortedSet<double>();
        foreach (var i in order)
        {
            if (result.Count >= quota)
                break;
            var t = chosen[i].Time;
            if (times.GetViewBetween(t - spacing, t + spacing).Count > 0)
                continue;
            times.Add(t);
            result.Add(i);
        }
        return result;
    }
}
