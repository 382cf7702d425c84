using System.Text.Json;
using LevelManagers;
using Platform;
using Rollbeat.Gameplay;
using Rollbeat.Scenes;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// The run and its song on one clock, measured as the sync log measures a real run: each beat's moment at
/// the player's position against the song's played position then.
/// </summary>
[Collection(PoolInstanceCollection.Name)]
public class SyncTests
{
    /// <summary>A sound device whose clock runs <paramref name="rate"/> times the frames' real time.</summary>
    private sealed class DriftingDevice(double rate) : IAudio
    {
        public bool IsDeviceReady => true;
        public float MasterVolume { get; set; } = 1f;
        public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip, rate);
        public void Dispose() { }
    }

    private sealed record Arrival(int Index, double Note, double Audio, double Game);

    private static BeatInfo[] Beats(int count, float first, float gap)
    {
        var beats = new BeatInfo[count];
        for (var i = 0; i < count; i++)
            beats[i] = Beat(first + i * gap, 1 + i % 3);
        return beats;
    }

    // Frame patterns a player's machine gives: steady, a switch from 60 to 30 fps and back, a ragged one,
    // and a struggling one whose frames are played in slices (the song may start inside one).
    public static TheoryData<string> Patterns => ["steady 60", "60 then 30", "ragged 7 to 90 ms", "ragged 40 to 190 ms"];

    private static Func<int, float> Frames(string pattern)
    {
        var random = new Random(3);
        return pattern switch
        {
            "steady 60" => _ => 1f / 60f,
            "60 then 30" => frame => frame / 120 % 2 == 0 ? 1f / 60f : 1f / 30f,
            "ragged 7 to 90 ms" => _ => 0.007f + (float)random.NextDouble() * 0.083f,
            _ => _ => 0.04f + (float)random.NextDouble() * 0.15f,
        };
    }

    private static List<Arrival> Play(PlayScene run, float seconds, Func<int, float> frame, Action<PlayScene>? during = null)
    {
        var log = new StringWriter();
        RunCommands.Measure(run.Host, log, new RunCommands.Measuring("", double.NaN, 0));
        for (var i = 0; run.Clock < seconds; i++)
        {
            run.Step(frame(i));
            during?.Invoke(run);
        }
        var arrivals = new List<Arrival>();
        foreach (var line in log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var o = JsonDocument.Parse(line).RootElement;
            if (o.GetProperty("kind").GetString() == "beat")
                arrivals.Add(new Arrival(o.GetProperty("index").GetInt32(), o.GetProperty("note").GetDouble(),
                    o.GetProperty("audio").GetDouble(), o.GetProperty("game").GetDouble()));
        }
        return arrivals;
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void BallsMeetThePlayerOnTheirNotesAtAnyFrameRate(string pattern)
    {
        // Beats between fixed steps too: 0.013 s apart from a step boundary.
        var beats = Beats(40, 1.013f, 0.377f);
        using var run = new PlayScene(beats, songSeconds: 30f, random: new ScriptedRandom());
        var arrivals = Play(run, Arrival(beats[^1].TimeToSpawn) + 1f, Frames(pattern));

        Assert.Equal(beats.Length - 1, arrivals.Count); // the last beat only marks the end
        foreach (var a in arrivals)
        {
            Assert.Equal(beats[a.Index].TimeToSpawn, a.Note, 5);
            Assert.True(Math.Abs(a.Audio - a.Note) < 0.001, $"beat {a.Index} met the player {1000 * (a.Audio - a.Note):0.0} ms off its note");
        }
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.033f)]
    public void AFirstTimePlayersRunThatStartsWithTheFirstFrameMeetsItsNotesToo(float firstFrame)
    {
        var beats = Beats(20, 0.5f, 0.4f);
        using var run = new PlayScene(beats, songSeconds: 30f, random: new ScriptedRandom(), tutorialPassed: false);
        run.Backend.NextInput.KeysPressed[(int)Key.Space] = true;
        var arrivals = Play(run, Arrival(beats[^1].TimeToSpawn) + 1f, i => i == 0 ? firstFrame : 1f / 60f);

        Assert.Equal(beats.Length - 1, arrivals.Count);
        Assert.All(arrivals, a => Assert.InRange(a.Audio - a.Note, -0.001, 0.001));
    }

    [Theory]
    [InlineData(0.99)]
    [InlineData(1.01)]
    public void ADeviceSlowerOrFasterThanTheWallClockKeepsTheRunWithItsSong(double rate)
    {
        var beats = Beats(60, 1f, 0.5f);
        using var run = new PlayScene(beats, songSeconds: 40f, random: new ScriptedRandom(), audio: new DriftingDevice(rate));
        var arrivals = Play(run, (float)((Arrival(beats[^1].TimeToSpawn) + 1f) / rate), _ => 1f / 60f);

        Assert.Equal(beats.Length - 1, arrivals.Count);
        Assert.All(arrivals, a => Assert.InRange(a.Audio - a.Note, -0.003, 0.003));
        // The run's clock went at the song's pace, not the wall's.
        var last = arrivals[^1];
        Assert.InRange(run.Host.Time.Time / run.Clock, rate - 0.002, rate + 0.002);
        Assert.True(run.Parts.Spawner.IsGameFinished, "the level should end on the song's clock");
        Assert.True(last.Game > 0);
    }

    [Fact]
    public void APauseStopsTheSongInTheFrameTheClocksStopAndTheRunGoesOnExactlyWhereItWas()
    {
        var beats = Beats(30, 1f, 0.31f);
        using var run = new PlayScene(beats, songSeconds: 30f, random: new ScriptedRandom());
        var song = run.Parts.Melody;
        var paused = false;
        double offsetBefore = double.NaN, gameAtPause = double.NaN, songAtPause = double.NaN;
        var arrivals = Play(run, Arrival(beats[^1].TimeToSpawn) + 8f, _ => 1f / 45f, r =>
        {
            if (paused || !(song.Position > 4.0))
                return;
            paused = true;
            offsetBefore = r.Host.Time.Time - song.Position;
            r.TapKey(Key.Escape);
            // The same frame: time has stopped and the song with it.
            Assert.Equal(0f, r.Host.Time.TimeScale);
            Assert.False(song.IsPlaying);
            gameAtPause = r.Host.Time.Time;
            songAtPause = song.Position;
            r.Run(2f);
            Assert.Equal(gameAtPause, r.Host.Time.Time);
            Assert.Equal(songAtPause, song.Position);
            r.TapKey(Key.Escape); // resume: "3", "2", "1", "GO!"
            Assert.True(r.RunUntil(() => r.Host.Time.TimeScale > 0f, 5f), "the countdown should end");
            // Time and the song start again in the same frame.
            Assert.True(song.IsPlaying);
            Assert.Equal(songAtPause, song.Position, 9);
        });

        Assert.True(paused);
        Assert.Equal(offsetBefore, run.Host.Time.Time - song.Position, 6);
        Assert.Equal(beats.Length - 1, arrivals.Count);
        Assert.All(arrivals, a => Assert.InRange(a.Audio - a.Note, -0.001, 0.001));
    }

    [Fact]
    public void AHitchLosesNoStepOfTheRunAndALongOneHoldsTheSongAndTheClockTogether()
    {
        var beats = Beats(24, 0.5f, 0.5f);
        using var run = new PlayScene(beats, songSeconds: 30f, random: new ScriptedRandom());
        var song = run.Parts.Melody;
        double songBefore = 0, gameBefore = 0, songAfter = 0, gameAfter = 0;
        var frame = 0;
        // The long freeze costs the run 1.5 s of the wall's time.
        var arrivals = Play(run, Arrival(beats[^1].TimeToSpawn) + 3f, i => i == 300 || i == 420 ? 0.3f : i == 600 ? 2f : 1f / 60f, r =>
        {
            frame++;
            if (frame == 600)
                (songBefore, gameBefore) = (song.Position, r.Host.Time.Time);
            if (frame == 601)
                (songAfter, gameAfter) = (song.Position, r.Host.Time.Time);
            // Every step of game time ran: the fixed clock is never more than a step behind.
            Assert.InRange(r.Host.Time.Time - r.Host.Time.FixedTime, 0, GameTime.DefaultFixedDeltaTime);
        });

        Assert.Equal(beats.Length - 1, arrivals.Count);
        Assert.All(arrivals, a => Assert.InRange(a.Audio - a.Note, -0.001, 0.001));
        // The 2 s freeze: the song played on for its lead and then held, and the run's clock with it.
        Assert.True(songBefore > 1.0, "the freeze should come while the song plays");
        Assert.Equal(AudioVoices.Lead, songAfter - songBefore, 4);
        Assert.Equal(songAfter - songBefore, gameAfter - gameBefore, 4);
    }

    [Fact]
    public void ALongFrameOfARunIsPlayedInSlicesSoNoBallSlipsThroughThePlayer()
    {
        // A beat every 0.1 s on the player's road; hitch frames of 0.3 s each span several meetings.
        var beats = new BeatInfo[40];
        for (var i = 0; i < beats.Length; i++)
            beats[i] = Beat(1f + i * 0.1f, 2);
        using var run = new PlayScene(beats, songSeconds: 30f, random: new ScriptedRandom());
        Play(run, Arrival(beats[^1].TimeToSpawn) + 1f, i => i % 4 == 0 ? 0.3f : 1f / 60f);

        Assert.Equal(beats.Length - 1, run.Parts.Combo.Combo);
        Assert.True(run.Parts.LevelManager.IsPerfectLevel);
    }

    [Fact]
    public void AfterADeathAndAContinueTheBallsStillMeetTheirNotesWithinAFixedStep()
    {
        // An obstacle on road 1 at 1 s knocks out a player steered there; the beats after it are on road 1 too.
        BeatInfo[] beats = [Beat(1f, 2, obstacles: true), .. Enumerable.Range(0, 12).Select(i => Beat(2f + i * 0.43f, 1)), Beat(9f, 1)];
        using var run = new PlayScene(beats, p => p.SetInt(Constants.SaveRepo.MoneyAmount, 500), new ScriptedRandom((1, 3, 2)));
        var log = new StringWriter();
        RunCommands.Measure(run.Host, log, new RunCommands.Measuring("", double.NaN, 0));
        run.Step(1f / 45f);
        run.SteerTo(1);
        Assert.True(run.RunUntil(() => run.Parts.Defeat.IsOfferShown, 12f));
        run.Click(run.Parts.Ui.OfferContinue);
        Assert.True(run.RunUntil(() => run.Parts.Victory.IsShown, 30f), "the run should go on to its end");

        var arrivals = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(o => o.GetProperty("kind").GetString() == "beat" && o.GetProperty("index").GetInt32() > 0)
            .Select(o => o.GetProperty("audio").GetDouble() - o.GetProperty("note").GetDouble()).ToList();
        Assert.Equal(12, arrivals.Count);
        Assert.All(arrivals, e => Assert.InRange(e, -GameTime.DefaultFixedDeltaTime, GameTime.DefaultFixedDeltaTime));
    }

    [Fact]
    public void TheSpawnersClockIsExactAfterSevenMinutesOfSteps()
    {
        // 21,000 steps of 0.02 s: a float sum of the steps would have drifted by tens of milliseconds.
        BeatInfo[] beats = [Beat(419.99f, 2), Beat(430f, 2)];
        using var run = new PlayScene(beats, songSeconds: 440f, random: new ScriptedRandom());
        var spawner = run.Parts.Spawner;
        while (spawner.ActiveElement == 0)
            run.Step(1f / 30f);

        Assert.Equal(420f, spawner.Clock);
    }
}
