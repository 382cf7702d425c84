/*
 * Checks the beat maps that decide when a ball is released, on which road, and with or without an
 * obstacle. Most tests read the maps and samples that the shared fixture made once for the whole
 * collection; one builds a small score by hand and passes it straight to BeatMapBuilder. The last
 * entry of a map marks the end of the level and is no beat to play, so loops and slices here
 * usually stop one short of it. Times are stored as floats, which is why the limits carry small
 * tolerances.
 */
using Rollbeat.Content;
using Rollbeat.Content.Levels;
using Rollbeat.Content.Music;
using Rollbeat.Content.Synth;

namespace Rollbeat.Tests.Content;

[Collection(RenderedSongsCollection.Name)]
public sealed class BeatMapTests(RenderedSongs songs)
{
    /// <summary>
    /// Zero-based song indices, as the fixture's arrays take them; the level number handed to
    /// BeatMapBuilder is one higher.
    /// </summary>
    public static TheoryData<int> AllSongs() => [.. Enumerable.Range(0, ContentLibrary.SongCount)];

    [Theory]
    [MemberData(nameof(AllSongs))]
    public void EveryBeatMapIsAscendingOnThreeRoadsAndEndsAtTheSongsEnd(int song)
    {
        var beats = songs.Levels[song].BeatInfos;
        // The samples are interleaved stereo, so half their count is the number of frames: 88,200
        // values at 44,100 Hz would be 1 second.
        var length = songs.Samples[song].Length / 2.0 / SongRenderer.SampleRate;
        Assert.True(beats.Length > 100);
        Assert.All(beats, b => Assert.InRange(b.RoadNumber, 1, 3));
        // Strictly later, so two beats at the same time fail as well.
        for (var i = 1; i < beats.Length; i++)
            Assert.True(beats[i].TimeToSpawn > beats[i - 1].TimeToSpawn, $"beat {i} at {beats[i].TimeToSpawn} is not after {beats[i - 1].TimeToSpawn}");
        // The closing entry must sit at the song's length, compared to three decimals, and carry
        // no obstacle.
        Assert.Equal((float)length, beats[^1].TimeToSpawn, 3);
        Assert.False(beats[^1].IsWithObstacle);
        Assert.True(beats[0].TimeToSpawn >= 0f);
        // Every released beat arrives before the level ends, even with the longest music delay.
        Assert.True(beats[^2].TimeToSpawn <= beats[^1].TimeToSpawn - 3.5f);
    }

    [Theory]
    [MemberData(nameof(AllSongs))]
    public void RoadChangesAndObstaclesLeaveTimeToMove(int song)
    {
        var level = song + 1;
        var beats = songs.Levels[song].BeatInfos;
        var gap = BeatMapBuilder.MinimumGap(level);
        // Leaves out the closing entry, whose distance from the last real beat follows the song's
        // length and not the ball's movement.
        for (var i = 1; i < beats.Length - 1; i++)
        {
            var dt = beats[i].TimeToSpawn - beats[i - 1].TimeToSpawn;
            var move = Math.Abs(beats[i].RoadNumber - beats[i - 1].RoadNumber);
            Assert.True(dt >= gap - 1e-3, $"beats {i - 1} and {i} are {dt:0.000} s apart");
            if (move == 2)
                Assert.True(dt >= 0.32 - 1e-3, $"beat {i} jumps two roads in {dt:0.000} s");
            // An obstacle needs 0.45 s of warning, or 0.3 s for a move of one road, or no extra
            // time if the road stays the same. With 0.40 s, a one-road move passes; a two-road
            // move clears the 0.32 s check above but fails here.
            if (beats[i].IsWithObstacle)
                Assert.True(dt >= 0.45 - 1e-3 || move == 0 || (move == 1 && dt >= 0.3 - 1e-3),
                    $"obstacle beat {i} at {beats[i].TimeToSpawn} leaves {dt:0.000} s to move {move} roads");
        }
    }

    [Fact]
    public void QuietStretchesThatTheStrongestFirstChoiceSkipsStillGetTheirQuietBeats()
    {
        // Loud kicks from 4 to 12 s and 20 to 30 s, more than level 1 wants; soft rims before and between.
        var notes = new List<Note>();
        // Gives 22 kicks, the last at 11.875 s; the second run adds 27 up to 29.75 s, so 49 in
        // all.
        for (var t = 4.0; t < 12.0; t += 0.375)
            notes.Add(new Note(t, 0.5, 0, 1f, Instrument.Kick, 1f));
        for (var t = 20.0; t <= 30.0; t += 0.375)
            notes.Add(new Note(t, 0.5, 0, 1f, Instrument.Kick, 1f));
        double[] rims = [1.0, 14.0, 16.5, 18.5];
        notes.AddRange(rims.Select(t => new Note(t, 0.2, 0, 0.5f, Instrument.Rim, 1f)));
        // The rims were appended after the kicks, and FinalHitSeconds below takes the last element
        // as the latest note.
        notes.Sort((a, b) => a.Time.CompareTo(b.Time));
        var score = new SongScore
        {
            Song = Songs.All[0],
            Notes = [.. notes],
            Pads = [],
            Sections = [new Section(SectionKind.Drop, 0, 16, 0, 34, 1f)],
            LengthSeconds = 34,
            FinalHitSeconds = notes[^1].Time,
            Loops = false,
            KickTimes = [.. notes.Where(n => n.Instrument == Instrument.Kick).Select(n => n.Time)],
        };
        var kicks = notes.Count(n => n.Instrument == Instrument.Kick);
        var beats = BeatMapBuilder.Build(score, 1).BeatInfos;
        var released = beats[..^1].Select(b => (double)b.TimeToSpawn).ToList();

        // Times that match no rim to three decimals count as kicks. Fewer than 49 must remain, or
        // the builder had nothing to choose between and the rim checks would prove little.
        Assert.True(released.Count(t => !rims.Contains(Math.Round(t, 3))) < kicks, "the choice should leave some kicks out");
        Assert.All(rims, r => Assert.Contains(released, t => Math.Abs(t - r) < 1e-4));
        Assert.Equal(1.0, released[0], 4);
        // Pairs each release with the next one, so the largest and smallest gaps cover the borders
        // between loud and quiet stretches too.
        var gaps = released.Zip(released.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Max() <= BeatMapBuilder.LongestWait + 1e-4, $"largest gap {gaps.Max():0.00} s");
        Assert.True(gaps.Min() >= BeatMapBuilder.MinimumGap(1) - 1e-4, $"closest beats {gaps.Min():0.000} s apart");
    }

    [Fact]
    public void DifficultyRisesFromLevelOneToLevelTen()
    {
        var rates = new double[ContentLibrary.SongCount];
        var obstacles = new double[ContentLibrary.SongCount];
        for (var s = 0; s < rates.Length; s++)
        {
            var beats = songs.Levels[s].BeatInfos;
            var score = songs.Library.Score(s);
            // Beats per second between the first beat and the final hit, without the closing
            // entry, so silence at either end does not lower the rate.
            rates[s] = (beats.Length - 1) / (score.FinalHitSeconds - beats[0].TimeToSpawn);
            obstacles[s] = beats.Count(b => b.IsWithObstacle) / (double)beats.Length;
        }
        Assert.InRange(rates[0], 1.3, 1.8);
        Assert.InRange(rates[^1], 3.6, 4.4);
        for (var s = 1; s < rates.Length; s++)
        {
            // Small dips are allowed: after 2.00 beats a second, 1.96 passes and 1.94 fails.
            Assert.True(rates[s] >= rates[s - 1] - 0.05, $"level {s + 1} has fewer beats a second than level {s}");
            Assert.True(obstacles[s] >= obstacles[s - 1] - 0.01, $"level {s + 1} has fewer obstacles than level {s}");
        }
        Assert.True(obstacles[0] < 0.05 && obstacles[^1] > 0.12, $"obstacle shares {obstacles[0]:0.00} … {obstacles[^1]:0.00}");
    }

    [Fact]
    public void RoadsFollowTheMelodyUpAndDown()
    {
        // Where consecutive beats are melody notes, a rising tune moves the ball right more often than left.
        var score = songs.Library.Score(5);
        // Keyed by the time cast to float, the type of TimeToSpawn, so the lookups below can match
        // exactly. ToDictionary throws if two candidates land on the same float.
        var candidates = BeatMapBuilder.Candidates(score).ToDictionary(c => (float)c.Time);
        var beats = songs.Levels[5].BeatInfos;
        int agree = 0, disagree = 0;
        for (var i = 1; i < beats.Length - 1; i++)
        {
            // Only pairs with two different melody pitches say anything about direction; a
            // negative MelodyMidi is passed over as no melody note.
            if (!candidates.TryGetValue(beats[i].TimeToSpawn, out var c) || !candidates.TryGetValue(beats[i - 1].TimeToSpawn, out var p)
                || c.MelodyMidi < 0 || p.MelodyMidi < 0 || c.MelodyMidi == p.MelodyMidi)
                continue;
            var move = Math.Sign(beats[i].RoadNumber - beats[i - 1].RoadNumber);
            // The pitch sign is never zero here, so staying on the same road counts neither for
            // nor against.
            if (move == Math.Sign(c.MelodyMidi - p.MelodyMidi))
                agree++;
            else if (move != 0)
                disagree++;
        }
        // With 10 moves against the melody, 20 with it fail and 21 pass; no moves at all fail too.
        Assert.True(agree > 2 * disagree, $"{agree} moves with the melody, {disagree} against it");
    }
}
