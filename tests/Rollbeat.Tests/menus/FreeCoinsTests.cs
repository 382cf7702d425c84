/*
 * Tests the daily free-coins offer in the menu: a watched advert pays 500 coins, up to three times
 * a day. MenuFixture supplies the date and an advert service that finishes inside the click, so
 * results can be checked straight afterwards. The balance, the tries used and the day they belong
 * to live in the preferences, and opening the menu compares that day with the current one. Tests
 * therefore set the date and stored values first and reopen the menu to see a new day.
 */
using Ads;
using Constants;
using Platform;
using Rollbeat.Scenes;
using UI;

namespace Rollbeat.Tests.Menus;

public class FreeCoinsTests
{
    /// <summary>
    /// Searches the whole scene by name, so buttons inside closed panels are found as well; a
    /// missing one throws with its name.
    /// </summary>
    private static Button Find(MenuScene.Parts parts, string name) =>
        parts.Root.GameObject.Scene.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name}");

    /// <summary>
    /// The panel has to be opened first, because an advert that finishes while it is closed pays
    /// nothing.
    /// </summary>
    private static void WatchFromThePanel(MenuScene.Parts parts)
    {
        Find(parts, "Free Coins Button").Click();
        Find(parts, "Watch Ad Button").Click();
    }

    [Fact]
    public void ThreeAdvertsADayPay500EachThenTheButtonWaitsForAnotherDay()
    {
        using var t = new MenuFixture(today: new DateTime(2026, 3, 14));
        t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, 100);
        var parts = t.OpenMenu();
        var watch = Find(parts, "Watch Ad Button");
        Assert.True(watch.Interactable);
        Assert.Equal(0, parts.FreeCoins.Tries);

        for (var i = 1; i <= 3; i++)
        {
            WatchFromThePanel(parts);
            // The start balance of 100 grows to 600, 1100 and 1600.
            Assert.Equal(100 + 500 * i, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
            Assert.Equal(i, t.Host.Prefs.GetInt(FreeCoins.TriesAmount, -1));
            // Only the day of the month is stored, so 14 March is kept as 14.
            Assert.Equal(14, t.Host.Prefs.GetInt(FreeCoins.DailyCoinsDay, -1));
            Assert.False(parts.FreeCoins.IsPanelShown);
            Assert.True(parts.FreeCoins.IsPopupShown);
            Find(parts, "Close Popup Button").Click();
            Assert.False(parts.FreeCoins.IsPopupShown);
        }
        Assert.Equal("1600", parts.Column.Find("Balance")!.Find("Coins")!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(watch.Interactable);
        // A fourth click asks for no advert: the button is off.
        WatchFromThePanel(parts);
        // Still 3 after the fourth attempt, so the service was not even asked.
        Assert.Equal(3, t.Adverts.Shown);
        Assert.Equal(1600, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        // The looping highlight on the free-coins button stops with the last try.
        Assert.False(parts.Column.Find("Balance")!.Find("Free Coins Ripple")!.GameObject.GetComponent<Image>()!.Enabled);
    }

    [Theory]
    // Stored day and tries → the day the menu opens → tries counted, whether the button works.
    [InlineData(0, 0, 5, 0, true)]
    [InlineData(14, 3, 14, 3, false)]
    [InlineData(14, 2, 14, 2, true)]
    [InlineData(14, 3, 15, 0, true)]
    [InlineData(31, 3, 1, 0, true)]
    public void TheDailyCounterFollowsTheDayOfTheMonth(int storedDay, int storedTries, int today, int tries, bool watchable)
    {
        using var t = new MenuFixture(today: new DateTime(2026, 5, today));
        // Both values are stored before the menu opens, since opening it is what decides whether
        // the tries are reset.
        t.Host.Prefs.SetInt(FreeCoins.DailyCoinsDay, storedDay);
        t.Host.Prefs.SetInt(FreeCoins.TriesAmount, storedTries);
        var parts = t.OpenMenu();
        Assert.Equal(tries, parts.FreeCoins.Tries);
        // The reset is written back to the store: tries of 3 from day 31 become a stored 0 on day
        // 1, although 1 is the smaller number.
        Assert.Equal(tries, t.Host.Prefs.GetInt(FreeCoins.TriesAmount, -1));
        Assert.Equal(watchable, Find(parts, "Watch Ad Button").Interactable);
    }

    [Fact]
    public void ThreeTriesTakenOnTheSameDateLastMonthStillCountToday()
    {
        using var t = new MenuFixture(today: new DateTime(2026, 4, 20));
        var parts = t.OpenMenu();
        for (var i = 0; i < 3; i++)
            WatchFromThePanel(parts);
        Assert.False(Find(parts, "Watch Ad Button").Interactable);

        // The stored day is 20 and today is again the 20th, so the tries are kept; only the 21st
        // differs and clears them.
        t.Today = new DateTime(2026, 5, 20);
        parts = t.OpenMenu();
        Assert.False(Find(parts, "Watch Ad Button").Interactable);
        t.Today = new DateTime(2026, 5, 21);
        parts = t.OpenMenu();
        Assert.True(Find(parts, "Watch Ad Button").Interactable);
        Assert.Equal(0, parts.FreeCoins.Tries);
    }

    [Theory]
    [InlineData(AdvertResult.Skipped)]
    [InlineData(AdvertResult.Failed)]
    public void AnAdvertNotWatchedToTheEndPaysNothing(AdvertResult result)
    {
        using var t = new MenuFixture();
        t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, 40);
        var parts = t.OpenMenu();
        // The result is read when the advert is shown, so it can be set after the menu is open.
        t.Adverts.Result = result;
        WatchFromThePanel(parts);
        Assert.Equal(40, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        // With a default of -1, reading 0 means the counter was stored as 0 and not raised.
        Assert.Equal(0, t.Host.Prefs.GetInt(FreeCoins.TriesAmount, -1));
        // A skipped advert closes quietly; only a failed one brings up the error panel.
        Assert.Equal(result == AdvertResult.Failed, parts.Root.Find("Ads Error Panel")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnAdvertFinishedForAnotherOfferWhileThePanelIsClosedPaysNothing()
    {
        using var t = new MenuFixture();
        t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, 40);
        var parts = t.OpenMenu();
        // Asks for the advert directly, without opening the free-coins panel, as another offer
        // would.
        parts.Ads.WatchAd(AdsPresenter.RewardedPlacement);
        Assert.Equal(1, t.Adverts.Shown);
        Assert.Equal(40, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        Assert.Equal(0, t.Host.Prefs.GetInt(FreeCoins.TriesAmount, -1));
    }
}
