/*
 * Covers what follows a death or a finished run: the offer to continue, paying for it with coins
 * or an advert, and the defeat and victory panels. Most tests start a run with a chosen balance,
 * steer the player into an obstacle and wait for the offer, then click or press a key and check
 * the panels, the money and the player. Adverts are replaced by ScriptedAdverts, which must be
 * registered on the host before the scene is loaded. The obstacle beats sit on road 2, so waiting
 * on road 1 is what kills the player.
 */
using Ads;
using Audio;
using Constants;
using LevelManagers;
using Platform;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

[Collection(PoolInstanceCollection.Name)]
public class EndPanelTests
{
    // Obstacle beats at 1 s and 6 s (the second well after a continue's shield has gone); the player dies on road 1.
    private static readonly BeatInfo[] TwoDeaths = [Beat(1f, 2, obstacles: true), Beat(6f, 2, obstacles: true), Beat(9f, 2), Beat(10f, 2)];

    /// <summary>
    /// Builds a run with the given balance, on the two-death map unless another is passed. Without
    /// adverts the host keeps the service it has.
    /// </summary>
    private static PlayScene Run(int coins, ScriptedAdverts? adverts = null, BeatInfo[]? map = null)
    {
        var run = new PlayScene(map ?? TwoDeaths, p => p.SetInt(SaveRepo.MoneyAmount, coins), new ScriptedRandom((1, 3, 2)), load: false);
        // The scene is held back by load: false until the service is in place, so its components
        // find the scripted one when they start.
        if (adverts is not null)
            AdvertServices.Use(run.Host, adverts);
        run.Load();
        return run;
    }

    /// <summary>
    /// Returns once the offer is open, which comes some time after the death itself.
    /// </summary>
    private static void DieOnRoadOne(PlayScene run)
    {
        run.SteerTo(1);
        Assert.True(run.RunUntil(() => run.Parts.Defeat.IsOfferShown, 12f));
    }

    /// <summary>
    /// 500 is the exact price and must be enough; 1250 shows that the price is subtracted and not
    /// the whole balance taken.
    /// </summary>
    [Theory]
    [InlineData(500, 0)]
    [InlineData(1250, 750)]
    public void WithEnoughCoinsTheOfferTakesFiveHundredFromTheBalanceOnly(int coins, int left)
    {
        using var run = Run(coins);
        DieOnRoadOne(run);
        Assert.True(run.Parts.Ui.OfferContinue.GameObject.ActiveSelf);
        Assert.Equal("KEEP GOING WITH YOUR SHIELD UP", run.Parts.Ui.OfferExplanation.Value);

        run.Click(run.Parts.Ui.OfferContinue);
        Assert.Equal(left, run.Parts.Money.OverallMoneyAmount);
        // MoneyAmount holds what this run has earned, and the price may not push it below zero.
        Assert.Equal(0, run.Parts.Money.MoneyAmount);
        // Disposing the host first means the new balance has to survive the end of the game, not
        // just show in the running one.
        run.Host.Dispose();
        Assert.Equal(left, run.Stored(SaveRepo.MoneyAmount));
    }

    [Fact]
    public void EveryDeathOffersAContinueAndEachCostsFiveHundred()
    {
        using var run = Run(1000);
        DieOnRoadOne(run);
        run.Click(run.Parts.Ui.OfferContinue);
        // The player still waits on road 1, so the obstacle at 6 s kills it again without
        // steering. The first wait is for the death and the second for the offer that follows it.
        Assert.True(run.RunUntil(() => !run.Parts.Player.ActiveSelf, 12f));
        Assert.True(run.RunUntil(() => run.Parts.Defeat.IsOfferShown, 4f));
        run.Click(run.Parts.Ui.OfferContinue);
        Assert.Equal(0, run.Parts.Money.OverallMoneyAmount);
        Assert.True(run.Parts.Player.ActiveSelf);
    }

    [Fact]
    public void BelowFiveHundredOnlyTheAdvertIsOfferedAndAWatchedAdvertContinuesForFree()
    {
        var adverts = new ScriptedAdverts(AdvertResult.Finished);
        using var run = Run(120, adverts);
        DieOnRoadOne(run);
        var ui = run.Parts.Ui;
        Assert.False(ui.OfferContinue.GameObject.ActiveSelf);
        Assert.Equal("WATCH AN AD TO CONTINUE", ui.OfferExplanation.Value);
        // With the pay button hidden, the advert button stands alone in the middle; when both are
        // shown it sits off centre.
        Assert.Equal(0f, ui.OfferAdsButton.AnchoredPosition.X);
        // Enter confirms a panel, but there is nothing to pay with.
        run.TapKey(Key.Enter);
        Assert.True(run.Parts.Defeat.IsOfferShown);

        run.Click(ui.OfferAds);
        Assert.Equal(["Rewarded_Android"], adverts.Shown);
        Assert.False(run.Parts.Defeat.IsOfferShown);
        Assert.True(run.Parts.Player.ActiveSelf);
        Assert.True(run.Parts.Shield.IsShieldActive);
        // The balance is unchanged at 120, so the advert paid for the continue and no coins went
        // with it.
        Assert.Equal(120, run.Parts.Money.OverallMoneyAmount);
        Assert.Equal(1, run.Stored(SaveRepo.IsPlayerUsedRevival));
    }

    /// <summary>
    /// Both results leave the player dead and the offer open for another choice. Only a failure is
    /// explained in the error panel, since a skip was the player's own doing.
    /// </summary>
    [Theory]
    [InlineData(AdvertResult.Skipped, false)]
    [InlineData(AdvertResult.Failed, true)]
    public void AnAdvertNotWatchedToTheEndKeepsTheOfferOpen(AdvertResult result, bool errorPanel)
    {
        using var run = Run(0, new ScriptedAdverts(result));
        DieOnRoadOne(run);
        run.Click(run.Parts.Ui.OfferAds);
        Assert.True(run.Parts.Defeat.IsOfferShown);
        Assert.False(run.Parts.Player.ActiveSelf);
        Assert.Equal(errorPanel, run.Parts.Ui.AdsErrorPanel.ActiveSelf);
        if (errorPanel)
        {
            run.Click(run.Parts.Ui.AdsErrorClose);
            Assert.False(run.Parts.Ui.AdsErrorPanel.ActiveSelf);
        }
    }

    [Fact]
    public void OfflineTheErrorPanelShowsAndTheServiceIsNotAsked()
    {
        // Scripted to finish, so if the service were asked the run would continue; the empty list
        // shows the connection is checked first.
        var adverts = new ScriptedAdverts(AdvertResult.Finished);
        var run = new PlayScene(TwoDeaths, random: new ScriptedRandom((1, 3, 2)), online: false, load: false);
        using (run)
        {
            AdvertServices.Use(run.Host, adverts);
            run.Load();
            DieOnRoadOne(run);
            run.Click(run.Parts.Ui.OfferAds);
            Assert.Empty(adverts.Shown);
            Assert.True(run.Parts.Ui.AdsErrorPanel.ActiveSelf);
            Assert.True(run.Parts.Defeat.IsOfferShown);
        }
    }

    [Fact]
    public void DecliningOpensTheDefeatPanelWhichCountsUpEvenAScorelessRun()
    {
        // The first beat kills the player before anything is caught, which gives zeros for every
        // line of the panel.
        using var run = Run(0, map: [Beat(1f, 2, obstacles: true), Beat(5f, 2)]);
        var sounds = run.Host.Scenes.Active.FindComponent<SoundPlayer>()!;
        AudioSource Source(SoundNames name) => sounds.Sounds.First(s => s.SoundName == name).Source!;
        DieOnRoadOne(run);
        Assert.Equal(0, run.Parts.Score.Score);

        run.TapKey(Key.Escape);
        Assert.False(run.Parts.Defeat.IsOfferShown);
        Assert.True(run.Parts.Defeat.IsDefeatShown);
        Assert.True(Source(SoundNames.Defeat).IsPlaying);
        // Time stands still while the panel is open, yet the counts below go on, so they may not
        // depend on scaled time.
        Assert.Equal(0f, run.TimeScale);
        var panel = run.Parts.Ui.Defeat;
        Assert.Equal("", panel.Score.Value);
        Assert.False(panel.CoinIcon.ActiveSelf);

        // The lines appear one after another: score by 1.6 s, combo by 2.9 s, coins by 4.2 s. Each
        // must appear with its icon and sound even when it counts to 0, or the panel would stall
        // on an empty run.
        run.Run(1.6f);
        Assert.Equal("SCORE: 0", panel.Score.Value);
        Assert.True(Source(SoundNames.ScoreCount).IsPlaying);
        run.Run(1.3f);
        Assert.Equal("+0", panel.Combo.Value);
        Assert.True(panel.ComboIcon.ActiveSelf);
        Assert.True(Source(SoundNames.ComboCount).IsPlaying);
        run.Run(1.3f);
        Assert.Equal("+0", panel.Coins.Value);
        Assert.True(panel.CoinIcon.ActiveSelf);
        Assert.True(Source(SoundNames.CoinCount).IsPlaying);
    }

    [Fact]
    public void CoinsCollectedAfterAnAdvertOnlyOfferBringThePayButtonBackAtTheNextDeath()
    {
        // Beat 10 (road 3) brings a coin worth 19 on road 1, where the player waits after the first continue.
        BeatInfo[] map =
        [
            Beat(1f, 2, obstacles: true), .. Enumerable.Range(1, 10).Select(i => Beat(4f + i * 0.3f, 3)), Beat(12f, 2, obstacles: true), Beat(14f, 2),
        ];
        var adverts = new ScriptedAdverts(AdvertResult.Finished);
        // A balance of 490 is 10 short of the price at the first death. The scripted rolls then
        // place a coin on road 1 and make it worth 19.
        var run = new PlayScene(map, p => p.SetInt(SaveRepo.MoneyAmount, 490), new ScriptedRandom((1, 3, 1), (5, 20, 19)), load: false);
        using (run)
        {
            AdvertServices.Use(run.Host, adverts);
            run.Load();
            DieOnRoadOne(run);
            Assert.False(run.Parts.Ui.OfferContinue.GameObject.ActiveSelf);
            run.Click(run.Parts.Ui.OfferAds);
            Assert.True(run.RunUntil(() => !run.Parts.Player.ActiveSelf, 20f));
            // The coin is in the run's earnings and not yet in the balance. The offer has to add
            // the two, 490 + 19 = 509, to bring the pay button back.
            Assert.Equal(19, run.Parts.Money.MoneyAmount);
            Assert.True(run.RunUntil(() => run.Parts.Defeat.IsOfferShown, 4f));
            Assert.True(run.Parts.Ui.OfferContinue.GameObject.ActiveSelf);
            Assert.Equal("KEEP GOING WITH YOUR SHIELD UP", run.Parts.Ui.OfferExplanation.Value);
            Assert.NotEqual(0f, run.Parts.Ui.OfferAdsButton.AnchoredPosition.X);
        }
    }

    [Fact]
    public void ACustomLevelRecordsNoFlagsButAFlawlessRunStillShowsTheFlawlessVictory()
    {
        var run = new PlayScene([], p =>
        {
            // Melody 0 is also the number of the first built-in level, so a run that ignored the
            // custom flag would write to that level's keys.
            p.SetFlag(SaveRepo.IsCustomLevel, true);
            p.SetInt(SaveRepo.MelodyNumber, 0);
            p.SetString(SaveRepo.CustomLevelName, "My Song");
        }, new ScriptedRandom((1, 3, 2)), load: false);
        using (run)
        {
            // The entry at index 0 supplies the name, and difficulty 2 leads to the file ending in
            // _Hard, so both files must agree and be written before the scene loads.
            Assert.True(LevelFiles.WriteSongDetails(run.Host.Storage, new SongDetails { SongNames = ["My Song"], DifficultyLevels = [2] }));
            Assert.True(LevelFiles.WriteCustomLevel(run.Host.Storage, "My Song_Hard.json",
                new CustomLevel { BeatInfos = [Beat(1f, 2), Beat(2f, 2), Beat(3f, 2)] }));
            run.Load();
            Assert.True(run.RunUntil(() => run.Parts.Victory.IsShown, 15f));
            // No steering is needed, as all beats are on the starting road 2. Three beats give a
            // combo of 2 because the last one only ends the run.
            Assert.Equal(2, run.Parts.Combo.Combo);
            Assert.True(run.Parts.Ui.FlawlessTitle.ActiveSelf);
            // These keys would read 1 if the win had been recorded as one of a built-in level.
            Assert.Equal(0, run.Stored("FinishedLevel0"));
            Assert.Equal(0, run.Stored("PerfectLevels0"));
            Assert.Equal("My Song", run.Parts.Ui.MelodyNameText.Value);
        }
    }
}

/// <summary>An advert service that reports a fixed result at once for every advert it is asked to show.</summary>
public sealed class ScriptedAdverts(AdvertResult result) : AdvertServiceBase
{
    public List<string> Shown { get; } = [];
    /// <summary>
    /// Show reports the end before it returns, so there is no moment at which an advert is still
    /// open.
    /// </summary>
    public override bool IsShowing => false;

    public override void Show(string placement)
    {
        // Noted before the reports, so the placement is already listed when a handler reacts to
        // the result.
        Shown.Add(placement);
        ReportStarted(placement);
        ReportFinished(placement, result);
    }
}
