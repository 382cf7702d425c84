/*
 * Plays whole levels in the real play scene and checks score, combo, death and revival, shield,
 * pauses, the first tap and what reaches the store. A test builds a PlayScene with a short beat
 * map and a scripted random, steps to a moment given by Arrival, steers or presses something, and
 * then reads run.Parts or the stored values. Arrival holds only while game time runs at full speed
 * from the usual start; after a pause, a death or a late first tap the tests measure from
 * run.Clock instead. Some totals are stored only when the scene closes, so those tests dispose the
 * host before reading them.
 */
using Constants;
using Platform;
using Rollbeat.Scenes;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

/// <summary>Whole runs of the real play scene, played by input timelines.</summary>
[Collection(PoolInstanceCollection.Name)]
public class RunFlowTests
{
    // Six released beats a second apart on changing roads, and the final beat that only ends the level.
    private static readonly (float Time, int Road)[] ShortMap = [(1f, 2), (2f, 1), (3f, 3), (4f, 3), (5f, 2), (6f, 1), (7f, 2)];

    // No pick-up with beat 0 (it is on road 2 and the pick-up road is drawn as 2).
    private static ScriptedRandom NoPickUps() => new((1, 3, 2));

    /// <summary>
    /// Fixes the random draws as well as the map, so no coin or shield changes the expected totals.
    /// </summary>
    private static PlayScene ShortRun(Action<PreferenceStore>? prefs = null) =>
        new([.. ShortMap.Select(b => Beat(b.Time, b.Road))], prefs, NoPickUps());

    /// <summary>
    /// Steers to each released beat's road half a second before it arrives, from beat <paramref name="from"/>
    /// up to (not including) <paramref name="to"/>, except where <paramref name="road"/> says otherwise.
    /// </summary>
    private static void Play(PlayScene run, int from = 0, int to = 6, Func<int, int, int>? road = null)
    {
        for (var i = from; i < to; i++)
        {
            // Half a second is ample for SteerTo, which takes three frames, and with beats a
            // second apart the ball has left the previous beat by then. If the moment has already
            // passed, RunUntil returns at once.
            run.RunUntil(Arrival(ShortMap[i].Time) - 0.5f);
            // The delegate gets the beat's index and its own road; without a delegate the ball
            // goes to the beat's road.
            run.SteerTo(road?.Invoke(i, ShortMap[i].Road) ?? ShortMap[i].Road);
        }
    }

    [Fact]
    public void APerfectRunScoresTheMultipliersAndRecordsAFlawlessFinish()
    {
        using var run = ShortRun();
        Play(run);
        run.RunUntil(Arrival(6f) + 0.5f);

        // Hits add 1, 1, then 2 four times (the multiplier steps to 2 after two hits, to 4 after four more).
        Assert.Equal(10, run.Parts.Score.Score);
        Assert.Equal(6, run.Parts.Combo.Combo);
        Assert.Equal(4, run.Parts.Multiplier.Multiplier);
        Assert.True(run.RunUntil(() => run.Parts.Victory.IsShown, 12f));
        Assert.Equal(1, run.Stored("FinishedLevel0"));
        Assert.Equal(1, run.Stored("PerfectLevels0"));
        Assert.True(run.Parts.Ui.FlawlessTitle.ActiveSelf);
        Assert.False(run.Parts.Ui.VictoryTitle.ActiveSelf);
        Assert.Equal(0f, run.TimeScale);

        // The count-ups run while time stands still.
        run.Run(6f);
        Assert.True(run.Shows("SCORE: 10"));
        Assert.True(run.Shows("+6"));
        Assert.Equal("+0", run.Parts.Ui.Victory.Coins.Value);
        // The combo total is read after the host is disposed. The using declaration disposes the
        // host again at the end of the test, so Host.Dispose must stand a second call.
        run.Host.Dispose();
        Assert.Equal(6, run.Stored(SaveRepo.ComboAmount));
    }

    [Fact]
    public void AMissedBeatResetsComboAndMultiplierButNotTheScoreAndSpoilsThePerfectFinish()
    {
        using var run = ShortRun();
        // The third beat (road 3) goes by on road 1.
        Play(run, to: 3, road: (i, road) => i == 2 ? 1 : road);
        // This is late enough for the miss to count, and 0.1 s before Play would steer to the
        // fourth beat.
        run.RunUntil(Arrival(3f) + 0.4f);
        Assert.Equal(0, run.Parts.Combo.Combo);
        Assert.Equal(0, run.Parts.Multiplier.Multiplier);
        // The label shows 1 while the multiplier itself is 0, since a hit still scores one point
        // after a miss.
        Assert.Equal("1", run.Parts.Ui.MultiplierText.Value);
        Assert.Equal(2, run.Parts.Score.Score);

        Play(run, from: 3);
        Assert.True(run.RunUntil(() => run.Parts.Victory.IsShown, 16f));
        // After the miss: 1, 1, then 2 with the multiplier back at 2.
        Assert.Equal(6, run.Parts.Score.Score);
        // Only the three hits after the miss count towards the combo, while the score of 6 keeps
        // the 2 points from before it.
        Assert.Equal(3, run.Parts.Combo.Combo);
        Assert.Equal(1, run.Stored("FinishedLevel0"));
        Assert.Equal(0, run.Stored("PerfectLevels0"));
        Assert.True(run.Parts.Ui.VictoryTitle.ActiveSelf);
        Assert.False(run.Parts.Ui.FlawlessTitle.ActiveSelf);
    }

    [Fact]
    public void AnObstacleWithoutShieldKillsAndACoinContinueRevivesWithTheShieldAfterTheCountDown()
    {
        using var run = new PlayScene(
            [Beat(1f, 2), Beat(2f, 2, obstacles: true), Beat(3.5f, 2), Beat(5f, 2), Beat(6f, 2), Beat(7f, 2)],
            p => p.SetInt(SaveRepo.MoneyAmount, 600), NoPickUps());
        run.RunUntil(Arrival(2f) - 0.5f);
        // The beat is on road 2 and its obstacles stand beside it, so moving to road 1 steers the
        // ball into one.
        run.SteerTo(1);
        Assert.True(run.RunUntil(() => !run.Parts.Player.ActiveSelf, 1f));
        var death = run.Clock;

        // Everything stops: the spawner, the song and every ball on the track.
        Assert.False(run.Parts.Spawner.Enabled);
        Assert.False(run.Parts.Melody.IsPlaying);
        // The ball dies at about 4.3 s on the spawner's clock (released at 2, met 2.3 later). The
        // beats at 1, 2 and 3.5 are out by then, so the next index is 3.
        Assert.Equal(3, run.Parts.Spawner.ActiveElement);
        // Balls come towards the player as Z falls, so the largest Z is the latest ball, still on
        // its way. Its position shows whether the track moves.
        var ahead = run.Active("BeatBall").MaxBy(b => b.Transform.Position.Z)!;
        var z = ahead.Transform.Position.Z;
        // The offer comes three seconds after the death, checked 0.1 s on either side. Game time
        // keeps running until then.
        run.RunUntil(death + 2.9);
        Assert.Equal(z, ahead.Transform.Position.Z);
        Assert.False(run.Parts.Defeat.IsOfferShown);
        Assert.Equal(1f, run.TimeScale);

        run.RunUntil(death + 3.1);
        Assert.True(run.Parts.Defeat.IsOfferShown);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Parts.Ui.OfferContinue.GameObject.ActiveSelf);
        Assert.Equal("500", run.Parts.Ui.OfferPrice.Value);

        run.Click(run.Parts.Ui.OfferContinue);
        Assert.False(run.Parts.Defeat.IsOfferShown);
        Assert.True(run.Parts.Player.ActiveSelf);
        Assert.True(run.Parts.Shield.IsShieldActive);
        Assert.True(run.Parts.Spawner.Enabled);
        Assert.Equal(1, run.Stored(SaveRepo.IsPlayerUsedRevival));
        // The continue costs 500 of the 600 coins.
        Assert.Equal(100, run.Parts.Money.OverallMoneyAmount);
        Assert.True(run.Shows("3"));

        // Time stands still through the count-down, then the next beat of the map comes, not the first.
        var counting = run.Clock;
        run.RunUntil(counting + 2.9);
        Assert.Equal(0f, run.TimeScale);
        Assert.Equal(3, run.Parts.Spawner.ActiveElement);
        Assert.Equal(z, ahead.Transform.Position.Z);
        Assert.True(run.RunUntil(() => run.TimeScale == 1f, 0.3f));
        Assert.True(run.Shows("GO!"));
        // The clock stopped at about 4.3 s and the next beat is due at 5, so it comes some 0.7 s
        // after time restarts.
        Assert.True(run.RunUntil(() => run.Parts.Spawner.ActiveElement == 4, 1f));
        Assert.True(ahead.Transform.Position.Z < z);
        Assert.True(run.Parts.Melody.IsPlaying);
        run.Host.Dispose();
        Assert.Equal(100, run.Stored(SaveRepo.MoneyAmount));
    }

    [Fact]
    public void AnObstacleMeetingTheShieldIsSmashedAndTheRunGoesOn()
    {
        // Beat 0 is on road 3, so a pick-up comes on road 1; the script makes it the shield.
        using var run = new PlayScene([Beat(1f, 3), Beat(2f, 2, obstacles: true), Beat(4f, 1), Beat(5f, 1)], random: new ScriptedRandom((1, 3, 1), (0, 2, 1)));
        run.RunUntil(Arrival(1f) - 0.6f);
        run.SteerTo(1);
        Assert.True(run.RunUntil(() => run.Parts.Shield.IsShieldActive, 1f));
        var pickedUp = run.Clock;

        // The ball stays on road 1, where the obstacle beside the second beat meets it about a
        // second after the pick-up, well within the shield's time.
        run.RunUntil(Arrival(2f) + 0.3f);
        Assert.True(run.Parts.Player.ActiveSelf);
        Assert.Equal(1, run.Stored(SaveRepo.IsObstaclesDestroyed));
        // Road 1 is left of the centre, at negative X; obstacles on the other side may still be on
        // the track.
        Assert.DoesNotContain(run.Active("Obstacle"), o => o.Transform.Position.X < 0f);

        // The shield lasts three seconds of game time.
        run.RunUntil(pickedUp + 2.9);
        Assert.True(run.Parts.Shield.IsShieldActive);
        run.RunUntil(pickedUp + 3.1);
        Assert.False(run.Parts.Shield.IsShieldActive);
        Assert.True(run.RunUntil(() => run.Parts.Victory.IsShown, 10f));
    }

    [Fact]
    public void PauseResumeAndPauseAgainDuringTheCountDownKeepsTimeStoppedUntilAFreshCountDownEnds()
    {
        using var run = ShortRun();
        run.RunUntil(4f);
        run.TapKey(Key.Escape);
        Assert.True(run.Parts.Buttons.IsPaused);
        Assert.Equal(0f, run.TimeScale);
        run.Step();
        Assert.False(run.Parts.Melody.IsPlaying);
        Assert.True(run.Shows("PAUSED"));
        var played = run.Parts.Melody.PlaybackTime;

        run.Click(run.Parts.Ui.PauseResume);
        Assert.False(run.Parts.Buttons.IsPaused);
        Assert.True(run.Shows("3"));
        // Each number stands for about a second, so 1.2 s into the count-down the "3" has given
        // way to "2".
        run.Run(1.2f);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shows("2"));

        // Pausing inside the count-down cancels it wherever it is.
        run.TapKey(Key.Escape);
        Assert.True(run.Parts.Buttons.IsPaused);
        // Four seconds is longer than a whole count-down, so a cancelled one that was still
        // running would have restarted time by now.
        run.Run(4f);
        Assert.Equal(0f, run.TimeScale);
        Assert.False(run.Parts.Ui.TimerText.GameObject.ActiveSelf);
        Assert.Equal(played, run.Parts.Melody.PlaybackTime);

        run.Click(run.Parts.Ui.PauseResume);
        Assert.True(run.Shows("3"));
        // The new count-down starts from 3 again: time still stands at 2.8 s and must run within
        // the next 0.4 s.
        run.Run(2.8f);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.RunUntil(() => run.TimeScale == 1f, 0.4f));
        run.Run(0.5f);
        Assert.True(run.Parts.Melody.IsPlaying);
        Assert.True(run.Parts.Melody.PlaybackTime > played);
    }

    [Fact]
    public void ARunPausesWhenItsWindowGoesBehindAndStaysPausedWhenItComesBack()
    {
        using var run = ShortRun();
        run.RunUntil(4f);
        Assert.True(run.Parts.Melody.IsPlaying);

        run.Backend.IsFocused = false;
        run.Step();
        Assert.True(run.Parts.Buttons.IsPaused);
        Assert.Equal(0f, run.TimeScale);
        Assert.False(run.Parts.Melody.IsPlaying);

        run.Backend.IsFocused = true;
        // A second in front is not enough to resume; only the player's own input does that.
        run.Run(1f);
        Assert.True(run.Parts.Buttons.IsPaused);
        // Going behind again while paused changes nothing; Esc resumes through the count-down.
        run.Backend.IsFocused = false;
        run.Step();
        run.Backend.IsFocused = true;
        run.TapKey(Key.Escape);
        Assert.False(run.Parts.Buttons.IsPaused);
        Assert.True(run.RunUntil(() => run.TimeScale == 1f, 4f));
        Assert.True(run.Parts.Melody.IsPlaying);
    }

    /// <summary>
    /// Each name picks a branch in the test below; "pointer" is the one that falls through to the
    /// last.
    /// </summary>
    public static TheoryData<string> FirstTaps => ["pointer", "key", "pad"];

    [Theory]
    [MemberData(nameof(FirstTaps))]
    public void AFirstTimePlayersRunStartsWithTheFirstTapAndNotBefore(string tap)
    {
        using var run = new PlayScene([.. ShortMap.Select(b => Beat(b.Time, b.Road))], random: NoPickUps(), tutorialPassed: false);
        run.Run(3f);
        Assert.False(run.Parts.Spawner.Enabled);
        Assert.Empty(run.Active("BeatBall"));
        Assert.False(run.Parts.Melody.IsPlaying);
        Assert.True(run.Parts.Ui.TutorialOverlay.ActiveSelf);
        Assert.True(run.Shows("DRAG TO STEER"));

        if (tap == "key")
        {
            run.TapKey(Key.Space);
        }
        else if (tap == "pad")
        {
            // The button stays down until it is cleared, so it is held for exactly one frame.
            run.Backend.NextInput.PadConnected = true;
            run.Backend.NextInput.PadButtonsDown[(int)PadButton.A] = true;
            run.Step();
            run.Backend.NextInput.PadButtonsDown[(int)PadButton.A] = false;
        }
        else
        {
            run.Backend.NextInput.PointerDown = true;
            run.Step();
            run.Backend.NextInput.PointerDown = false;
        }
        Assert.True(run.Parts.Spawner.Enabled);
        Assert.Equal(1, run.Stored("IsTutorialPassed"));
        // The overlay outlasts the tap by between 0.6 and 0.8 s. At 1.2 s the beat due at 1 s is
        // out and the one due at 2 s is not, hence the single ball.
        run.Run(0.6f);
        Assert.True(run.Parts.Ui.TutorialOverlay.ActiveSelf);
        run.Run(0.2f);
        Assert.False(run.Parts.Ui.TutorialOverlay.ActiveSelf);
        run.Run(0.4f);
        Assert.Single(run.Active("BeatBall"));
    }

    [Fact]
    public void AFirstTapInsideTheStartDelayStartsTheRunOnceAndTheDelayedStartDoesNothing()
    {
        using var run = new PlayScene([Beat(0.2f, 2), Beat(9f, 2)], random: NoPickUps(), tutorialPassed: false);
        // Three frames are 0.05 s, so the tap comes before the delayed start. Were the run started
        // twice, the beat at 0.2 s could be released again; the one at 9 s is not due during the
        // test.
        run.Step(3);
        run.TapKey(Key.Enter);
        Assert.True(run.Parts.Spawner.Enabled);
        run.Run(1f);
        Assert.Single(run.Active("BeatBall"));
        Assert.Equal(1, run.Parts.Spawner.ActiveElement);
    }

    [Fact]
    public void CoinsOfARunReachTheStoreWhenTheSceneClosesOnRestartAndAgainOnExit()
    {
        // Beat 0 on road 3 brings a pick-up on road 1: a coin worth 12.
        var random = new ScriptedRandom((1, 3, 1), (0, 2, 0), (5, 20, 12));
        using var run = new PlayScene([Beat(1f, 3), Beat(3f, 2), Beat(4f, 2)], p => p.SetInt(SaveRepo.MoneyAmount, 250), random);
        run.RunUntil(Arrival(1f) - 0.5f);
        run.SteerTo(1);
        run.RunUntil(Arrival(1f) + 0.2f);
        Assert.Equal(12, run.Parts.Money.MoneyAmount);
        Assert.Equal("12", run.Parts.Ui.CoinsText.Value);
        Assert.Equal("+12", run.Parts.Ui.CoinPopupText.Value);
        Assert.Equal(250, run.Stored(SaveRepo.MoneyAmount));

        // Kept so that the restarted scene can be told from this one by its different parts.
        var first = run.Parts;
        run.TapKey(Key.Escape);
        run.Click(run.Parts.Ui.PauseRestart);
        // GameScene.Of is asked directly because run.Parts throws when the active scene is not the
        // play scene.
        Assert.True(run.RunUntil(() => GameScene.Of(run.Host.Scenes.Active) is { } parts && parts != first, 1f));
        // The 12 coins of the run join the stored 250 only now that its scene has closed.
        Assert.Equal(262, run.Stored(SaveRepo.MoneyAmount));
        Assert.Equal(262, run.Parts.Money.OverallMoneyAmount);
        Assert.Equal(1f, run.TimeScale);

        // Clock is reset only by PlayScene.Load, not by a restart inside the game, so the wait is
        // counted from the present reading.
        run.RunUntil(run.Clock + 1.0);
        run.TapKey(Key.Escape);
        run.Click(run.Parts.Ui.PauseExit);
        Assert.True(run.RunUntil(() => run.Host.Scenes.Active.Name == "MenuScene", 3f));
        // The second run picked up nothing. A total of 274 would mean that the first run's 12
        // coins were added twice.
        Assert.Equal(262, run.Stored(SaveRepo.MoneyAmount));
        Assert.Equal(1f, run.TimeScale);
    }
}
