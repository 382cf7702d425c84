/*
 * Checks which levels the menu opens from stored progress, what a closed level shows, and how
 * buying one with coins works. Each test builds its own fixture, writes progress or a balance into
 * its preference store, and only then opens the menu, because opening it is what applies the
 * unlock rules and writes the opened levels back. Results are read from the store, from the level
 * opener or from the objects on screen. Levels count from 0 here, while the texts shown to the
 * player count from 1.
 */
using System.Numerics;
using Audio;
using Constants;
using Platform;

namespace Rollbeat.Tests.Menus;

public class UnlockTests
{
    /// <summary>
    /// Level 0 needs nothing. Levels 2, 5 and 7 have no progress rule, so only a stored "U" puts
    /// them in a list. Level 4 needs all of 0 to 3 finished, which is why "F1 F2 F3" opens nothing
    /// more. In the row without U7, level 7 stays closed and therefore holds back level 9.
    /// </summary>
    public static TheoryData<string, int[]> Progress => new()
    {
        // Stored progress ("F" finished, "P" perfect, "C" combo total, "U" already open) → open levels.
        { "", [0] },
        { "F0", [0, 1] },
        { "F0 F1 F2", [0, 1] },
        { "F0 F1 F2 F3", [0, 1, 4] },
        { "F1 F2 F3", [0] },
        { "C999", [0] },
        { "C1000", [0, 3] },
        { "C1999", [0, 3] },
        { "C2000", [0, 3, 6] },
        { "P5", [0, 8] },
        // Level 9 opens in the same pass as the last of levels 0..8 opens by rule.
        { "F0 F1 F2 F3 C2000 P0 U2 U5 U7", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "F0 F1 F2 F3 C2000 P0 U2 U5", [0, 1, 2, 3, 4, 5, 6, 8] },
        // A level opened once stays open, whatever the progress says now.
        { "U3", [0, 3] },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void TheMenuOpensEveryLevelWhoseRuleHolds(string stored, int[] open)
    {
        using var t = new MenuFixture();
        Store(t.Host.Prefs, stored);
        t.OpenMenu();
        // A missing key reads as 0, so a level the menu never wrote counts as closed. The range
        // runs upwards, so the expected lists must be in ascending order.
        var opened = Enumerable.Range(0, 10).Where(n => t.Host.Prefs.GetInt(SaveRepo.Indexed(SaveRepo.UnlockedLevel, n), 0) == 1);
        Assert.Equal(open, opened);
    }

    [Theory]
    [InlineData("io.rollbeat.TEST", true)]
    [InlineData("io.rollbeat.test", false)]
    [InlineData("io.rollbeat.game", false)]
    public void OnlyAnIdentifierWithUpperCaseTestOpensEveryLevel(string package, bool all)
    {
        // No progress is stored, so level 9, which otherwise needs all the others open, can be
        // open only because of the identifier. The match is case-sensitive: "TEST" counts and
        // "test" does not.
        using var t = new MenuFixture(package: package);
        t.OpenMenu();
        Assert.Equal(all, t.Parts.LevelOpener.IsLevelUnlocked(9));
    }

    [Theory]
    [InlineData(1, "Complete level 1 to unlock", false, false)]
    [InlineData(2, "Unlock with coins", true, false)]
    [InlineData(3, "Collect         1000 to unlock", false, true)]
    [InlineData(4, "Complete all previous levels to unlock", false, false)]
    [InlineData(5, "Unlock with coins", true, false)]
    [InlineData(6, "Collect         2000 to unlock", false, true)]
    [InlineData(7, "Unlock with coins", true, false)]
    [InlineData(8, "Finish any level with a perfect score to unlock", false, false)]
    [InlineData(9, "Complete all levels to unlock", false, false)]
    public void AClosedLevelShowsItsConditionAndOnlyLevelsForSaleABuyButton(int level, string condition, bool forSale, bool comboIcon)
    {
        // With an empty store only level 0 is open, so levels 1 to 9 all show the block panel.
        using var t = new MenuFixture();
        var parts = t.OpenMenu();
        parts.Menu.ChooseMelody(level);

        Assert.False(parts.PlayButton.ActiveSelf);
        Assert.True(parts.BlockPanel.ActiveSelf);
        var explanation = parts.BlockPanel.Transform.Find("Explanation")!.GameObject;
        Assert.Equal(condition, explanation.GetComponent<Text>()!.Value);
        // The text sits 100 units off its resting place only when the buy button is shown with it.
        Assert.Equal(forSale ? new Vector2(0f, 100f) : Vector2.Zero, explanation.GetComponent<RectTransform>()!.AnchoredPosition);
        var buy = parts.BlockPanel.Transform.Find("Buy Button")!.GameObject;
        Assert.Equal(forSale, buy.ActiveSelf);
        // Levels 2 and 5 cost 500 and level 7 costs 1000; the price is not compared where the
        // button is hidden.
        if (forSale)
            Assert.Equal(level == 7 ? "1000" : "500", buy.Transform.Find("Price Tag")!.Find("Price")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(comboIcon, explanation.Transform.Find("Combo Icon")!.GameObject.ActiveSelf);

        // Back on an open level the play button returns.
        parts.Menu.ChooseMelody(0);
        Assert.True(parts.PlayButton.ActiveSelf);
        Assert.False(parts.BlockPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(499, false, 499)]
    [InlineData(500, true, 0)]
    [InlineData(730, true, 230)]
    public void BuyingALevelNeedsItsWholePrice(int balance, bool bought, int left)
    {
        // Level 2 costs 500: a balance of 499 is refused and kept whole, 500 leaves 0, and 730
        // leaves 230.
        using var t = new MenuFixture();
        t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, balance);
        var parts = t.OpenMenu();
        parts.Menu.ChooseMelody(2);
        var buy = parts.BlockPanel.Transform.Find("Buy Button")!.GameObject.GetComponent<Button>()!;
        var warning = parts.Column.Find("Coins Warning")!.GameObject;
        var sounds = parts.SoundPlayer.Sounds;

        buy.Click();

        Assert.Equal(bought, parts.LevelOpener.IsLevelUnlocked(2));
        // The default of -1 is no possible result, so a balance missing from the store fails even
        // where 0 is expected.
        Assert.Equal(left, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture),
            parts.Column.Find("Balance")!.Find("Coins")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(bought, parts.PlayButton.ActiveSelf);
        Assert.Equal(!bought, parts.BlockPanel.ActiveSelf);
        Assert.Equal(!bought, warning.ActiveSelf);
        Assert.Equal(bought, Source(sounds, SoundNames.Purchase).IsPlaying);
        Assert.Equal(!bought, Source(sounds, SoundNames.ErrorSound).IsPlaying);
        // The notice goes after 1.7 s of game time, and a failed purchase changed nothing stored.
        t.Run(1.6f);
        Assert.Equal(!bought, warning.ActiveSelf);
        t.Run(0.2f);
        Assert.False(warning.ActiveSelf);
    }

    [Fact]
    public void ABalanceRaisedInTheMenuCountsForAPurchase()
    {
        using var t = new MenuFixture();
        t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, 600);
        var parts = t.OpenMenu();
        parts.Menu.ChooseMelody(7);
        // Written after the menu read 600, which would not pay for level 7. The purchase goes
        // through only if the click reads the store again.
        t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, 1000);
        parts.BlockPanel.Transform.Find("Buy Button")!.GameObject.GetComponent<Button>()!.Click();
        Assert.True(parts.LevelOpener.IsLevelUnlocked(7));
        Assert.Equal(0, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
    }

    private static AudioSource Source(IReadOnlyList<Sounds> sounds, SoundNames name) =>
        sounds.First(s => s.SoundName == name).Source!;

    /// <summary>
    /// Turns a row such as "F0 C1000" into preferences: the first character picks the key and the
    /// rest is the number. For F, P and U that number is the level and the stored value is 1; for C
    /// it is the combo total itself. Any other letter is skipped without an error.
    /// </summary>
    private static void Store(PreferenceStore prefs, string stored)
    {
        // Dropping empty entries makes an empty row store nothing; otherwise the slice below would
        // throw on an empty item.
        foreach (var item in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var n = int.Parse(item[1..], System.Globalization.CultureInfo.InvariantCulture);
            switch (item[0])
            {
                case 'F': prefs.SetInt(SaveRepo.Indexed(SaveRepo.FinishedLevel, n), 1); break;
                case 'P': prefs.SetInt(SaveRepo.Indexed(SaveRepo.PerfectLevels, n), 1); break;
                case 'U': prefs.SetInt(SaveRepo.Indexed(SaveRepo.UnlockedLevel, n), 1); break;
                case 'C': prefs.SetInt(SaveRepo.ComboAmount, n); break;
            }
        }
    }
}
