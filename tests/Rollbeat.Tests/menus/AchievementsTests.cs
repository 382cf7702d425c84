/*
 * Checks the achievements screen and its menu reminder against progress written straight into the
 * preference store. Store turns a short progress string into saved values, ShopFixture opens the
 * screen over them, and Claimable reduces the result to the row numbers whose claim button can be
 * pressed. Most tests store progress before opening the screen, because the rows are judged
 * against what is saved at that moment. The remaining tests claim rewards by button, key and
 * direct call, then compare the stored balance, the claimed flags and the look of the row.
 */
using Achievements;
using Constants;
using Platform;
using Rollbeat.Content.Assets;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Menus;

public class AchievementsTests
{
    /// <summary>
    /// Amounts come from the game's own data, so changing a reward there does not break the
    /// expected balances here.
    /// </summary>
    private static readonly int[] Rewards = GameData.Achievements().AchievementRewardAmounts;

    // Stored progress in short: "P3" perfect level 3, "F3" finished level 3, "R" a continue used, "O" an
    // obstacle smashed, "S2" skin 2 owned, "U4" level 4 open, "U*" every level open, "M9999" the balance,
    // "C0" reward 0 claimed; a trailing "=2" stores that number instead of 1.
    private static void Store(PreferenceStore prefs, string progress)
    {
        foreach (var item in progress.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splitting on "=" gives two parts only when a value is written: "P4=2" becomes ("P4",
            // 2), while "P4" fails the pattern and becomes ("P4", 1). A value that is not a number
            // throws from int.Parse.
            var (code, value) = item.Split('=') is [var c, var v] ? (c, int.Parse(v)) : (item, 1);
            // Empty for "R" and "O", which is why their cases never parse it.
            var rest = code[1..];
            switch (code[0])
            {
                case 'M':
                    prefs.SetInt(SaveRepo.MoneyAmount, int.Parse(rest));
                    break;
                case 'R':
                    prefs.SetInt(SaveRepo.IsPlayerUsedRevival, value);
                    break;
                case 'O':
                    prefs.SetInt(SaveRepo.IsObstaclesDestroyed, value);
                    break;
                // The guard catches only "U*"; "U4" falls through to the default case, where its
                // number is parsed. Ten levels, 0 to 9, are opened.
                case 'U' when rest == "*":
                    for (var n = 0; n < 10; n++)
                        prefs.SetInt(SaveRepo.Indexed(SaveRepo.UnlockedLevel, n), value);
                    break;
                default:
                    // The letter picks the key family and the digits pick the entry in it, so "S2"
                    // stores 1 under BoughtSkin at index 2. An unknown letter throws, so a typing
                    // mistake in a test row cannot pass as missing progress.
                    var key = code[0] switch
                    {
                        'P' => SaveRepo.PerfectLevels,
                        'F' => SaveRepo.FinishedLevel,
                        'S' => SaveRepo.BoughtSkin,
                        'U' => SaveRepo.UnlockedLevel,
                        'C' => SaveRepo.IsRewardClaimed,
                        _ => throw new ArgumentException(item),
                    };
                    prefs.SetInt(SaveRepo.Indexed(key, int.Parse(rest)), value);
                    break;
            }
        }
    }

    /// <summary>
    /// Row numbers come out in ascending order, so expected arrays must be written in that order
    /// too.
    /// </summary>
    private static int[] Claimable(AchievementsScene.Parts screen) =>
        [.. Enumerable.Range(0, screen.List.Blocks.Count).Where(i => screen.List.Blocks[i].ClaimButton.Interactable)];

    /// <summary>
    /// Each row pairs stored progress with the claimable row numbers. Near misses sit beside the
    /// hits: 9998 coins against 9999, three skins against four, nine levels against "U*", and a
    /// stored 2 where only 1 counts.
    /// </summary>
    public static TheoryData<string, int[]> Conditions => new()
    {
        { "", [] },
        { "F0 F1 F2 F3 F4 F5 F6 F7 F8 F9", [] },
        { "P0", [0] },
        { "P9", [0] },
        { "P4=2", [] },
        { "R", [1] },
        { "R=2", [] },
        { "O", [2] },
        { "S0 S1 S3", [] },
        { "S0 S1 S2 S3", [3] },
        { "S1 S2 S3", [] },
        { "U0 U1 U2 U3 U4 U5 U6 U7 U8", [] },
        { "U*", [4] },
        { "M9998", [] },
        { "M9999", [5] },
        { "M250000", [5] },
        { "P2 R O S0 S1 S2 S3 U* M9999", [0, 1, 2, 3, 4, 5] },
        // A reward taken stays taken while the others open.
        { "P2 R O C1 C4 U*", [0, 2] },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void EachAchievementOpensItsClaimButtonExactlyWhenItsConditionHolds(string progress, int[] claimable)
    {
        // The progress is handed to the fixture's constructor, so it is in place before the screen
        // is opened.
        using var t = new ShopFixture(p => Store(p, progress));
        var screen = t.OpenAchievements();
        Assert.Equal(claimable, Claimable(screen));
        for (var i = 0; i < 6; i++)
        {
            // A row is in one of three states: claimable, claimed or blocked. With "P2 R O C1 C4
            // U*", rows 0 and 2 are claimable, 1 and 4 are ticked, and 3 and 5 are blocked.
            var claimed = t.Prefs.GetInt(SaveRepo.Indexed(SaveRepo.IsRewardClaimed, i), 0) == 1;
            var block = screen.List.Blocks[i];
            Assert.Equal(!claimable.Contains(i) && !claimed, block.IsBlocked);
            Assert.Equal(claimed, block.IsTicked);
            // A waiting reward draws the eye with a ring spreading from its button.
            Assert.Equal(claimable.Contains(i), Ripple(block).Enabled);
        }
    }

    [Fact]
    public void AFreshStoreShowsEveryRowBlockedWithItsTextsAndReward()
    {
        // No progress is passed, so every condition starts unmet.
        using var t = new ShopFixture();
        var screen = t.OpenAchievements();
        var data = GameData.Achievements();
        Assert.Equal(6, screen.List.Blocks.Count);
        for (var i = 0; i < 6; i++)
        {
            var row = screen.List.Blocks[i].Transform;
            Assert.True(screen.List.Blocks[i].IsBlocked);
            Assert.Equal(data.AchievementTitles[i], Text(row, "Title"));
            Assert.Equal(data.AchievementDescriptions[i], Text(row, "Description"));
            Assert.Equal(Rewards[i].ToString(), Text(row.Find("Claim")!, "Reward"));
            Assert.True(row.Find("Claim")!.Find("Coin")!.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// The forgiving operators make a renamed or missing child fail the test at once instead of
    /// being skipped.
    /// </summary>
    private static Image Ripple(AchievementBlock block) => block.Transform.Find("Claim Ripple")!.GameObject.GetComponent<Image>()!;

    private static string Text(Transform parent, string name) => parent.Find(name)!.GameObject.GetComponent<Text>()!.Value;

    [Theory]
    // Stored progress → progress label of each row.
    [InlineData("", "NOT YET|NOT YET|NOT YET|0 / 4|0 / 10|0 / 9999")]
    [InlineData("P1 R S0 S2 U0 U1 U2 M12000", "DONE|DONE|NOT YET|2 / 4|3 / 10|9999 / 9999")]
    public void EachRowSaysHowFarThePlayerIs(string progress, string labels)
    {
        // In the second case 12000 coins read "9999 / 9999", so the count is capped at its goal,
        // and skins 0 and 2 give "2 / 4".
        using var t = new ShopFixture(p => Store(p, progress));
        var screen = t.OpenAchievements();
        Assert.Equal(labels.Split('|'), screen.List.Blocks.Select(b => Text(b.Transform, "Progress")));
    }

    [Theory]
    [InlineData(0, "P0 M100", 100)]
    // The coin achievement pays on top of the balance that completed it.
    [InlineData(5, "M9999", 9999)]
    public void AClaimedRewardIsPaidOnceAndStaysClaimedOnTheNextVisit(int index, string progress, int balance)
    {
        using var t = new ShopFixture(p => Store(p, progress));
        var screen = t.OpenAchievements();
        var block = screen.List.Blocks[index];
        block.ClaimButton.Click();
        // For row 5 this is 9999 plus the reward: the coins that met the condition are not spent
        // by claiming.
        var paid = balance + Rewards[index];
        // The default of -1 cannot be mistaken for a real balance if nothing was stored.
        Assert.Equal(paid, t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        Assert.Equal(paid, screen.Money.Money);
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.Indexed(SaveRepo.IsRewardClaimed, index), 0));
        Assert.True(block.IsTicked);
        Assert.False(block.ClaimButton.Interactable);
        Assert.False(block.Transform.Find("Claim")!.Find("Reward")!.GameObject.ActiveSelf);
        Assert.False(Ripple(block).Enabled);
        Assert.Equal(["RewardSound"], t.HeardSounds);

        // Pressing again, by button, by key or by the handler itself, pays nothing more.
        block.ClaimButton.Click();
        t.Press(Key.Enter);
        // Calling the handler directly bypasses the disabled button, so the handler itself has to
        // refuse a second payment.
        screen.List.ClaimReward(index);
        Assert.Equal(paid, t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));

        // A new screen is built from the store, which shows that the claim was saved and not just
        // drawn on the old rows.
        screen = t.OpenAchievements();
        Assert.True(screen.List.Blocks[index].IsTicked);
        Assert.False(screen.List.Blocks[index].IsBlocked);
        Assert.Empty(Claimable(screen));
        Assert.Equal(paid, t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
    }

    [Fact]
    public void TheCoinAchievementComesAndGoesWithTheBalanceUntilClaimed()
    {
        using var t = new ShopFixture(p => Store(p, "M9999"));
        Assert.Equal([5], Claimable(t.OpenAchievements()));
        // No claim has been made, so the row follows the current balance at each opening: 9000
        // locks it again and 10000 reopens it.
        t.Prefs.SetInt(SaveRepo.MoneyAmount, 9000);
        Assert.Empty(Claimable(t.OpenAchievements()));
        t.Prefs.SetInt(SaveRepo.MoneyAmount, 10000);
        Assert.Equal([5], Claimable(t.OpenAchievements()));
    }

    [Fact]
    public void EnterClaimsTheWaitingRewardsInOrderAndEscapeGoesBack()
    {
        // "R" and "O" leave rows 1 and 2 waiting, so each Enter has to take one reward, lowest row
        // first.
        using var t = new ShopFixture(p => Store(p, "R O M10"));
        var screen = t.OpenAchievements();
        t.Press(Key.Enter);
        Assert.Equal([2], Claimable(screen));
        Assert.Equal(10 + Rewards[1], t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        t.Press(Key.Enter);
        Assert.Empty(Claimable(screen));
        Assert.Equal(10 + Rewards[1] + Rewards[2], t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));

        t.Press(Key.Escape);
        // Escape only starts the load; the menu becomes the active scene some frames later, hence
        // the run that follows.
        Assert.True(screen.Loader.IsLoading);
        t.RunUntilScene("MenuScene");
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("R", true)]
    [InlineData("R C1", false)]
    public void TheReminderShowsWhileARewardWaits(string progress, bool shown)
    {
        using var t = new ShopFixture(p => Store(p, progress));
        // A bare scene with just the reminder and its checker tests the rule without the menu. The
        // reminder object is created first because Setup needs it.
        t.Host.Scenes.Register("Reminder", new SceneDefinition(s =>
        {
            var reminder = s.CreateObject("Reminder");
            s.CreateObject("Checker").AddComponent<AchievementsChecker>(c => c.Setup(reminder));
        }));
        t.Host.Scenes.LoadScene("Reminder");
        // One frame runs before the check, giving the checker its turn to show or hide the
        // reminder.
        t.Step();
        Assert.Equal(shown, t.Scene.Find("Reminder")!.ActiveSelf);
    }
}
