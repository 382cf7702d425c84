/*
 * Checks what the shop charges, stores, shows and plays when its buttons, tabs and keys are used,
 * and that a run then dresses the ball in the stored skin. Each test seeds the preferences through
 * the ShopFixture constructor, before a scene is loaded, then works the real widgets and compares
 * the stored values, the labels and the sounds heard. The preferences are the link between shop
 * and run: the shop writes the active skin and the play scene reads it. PageTo empties the list of
 * sounds, so it belongs before the action whose sounds are checked.
 */
using Constants;
using Info;
using Platform;
using Player;
using Rollbeat.Content.Assets;
using Rollbeat.Scenes;
using UI;

namespace Rollbeat.Tests.Menus;

public class ShopTests
{
    /// <summary>
    /// Indexed by skin like the designs. The cases below rest on 750, 1500 and 3000 for skins 1 to
    /// 3, so a change of prices must be carried into their numbers.
    /// </summary>
    private static readonly int[] Prices = GameData.SkinPrices().Prices;

    /// <summary>
    /// Marks skins as bought directly in the store, with no charge and without putting any of them
    /// on.
    /// </summary>
    private static void Own(PreferenceStore prefs, params int[] skins)
    {
        foreach (var skin in skins)
            prefs.SetInt(SaveRepo.Indexed(SaveRepo.BoughtSkin, skin), 1);
    }

    /// <summary>
    /// A missing key counts as not owned.
    /// </summary>
    private static bool Owns(PreferenceStore prefs, int skin) => prefs.GetInt(SaveRepo.Indexed(SaveRepo.BoughtSkin, skin), 0) == 1;

    /// <summary>
    /// Clicks the real arrows until the skin is shown, then forgets the sounds this made. The skin
    /// must be one the shop has: paging stops at both ends, so a number outside 0 to 3 would loop
    /// forever.
    /// </summary>
    private static void PageTo(ShopFixture t, ShopScene.Parts shop, int skin)
    {
        while (shop.Shop.SelectedSkin < skin)
            shop.Right.Click();
        while (shop.Shop.SelectedSkin > skin)
            shop.Left.Click();
        t.Heard.Clear();
    }

    [Fact]
    public void AFreshStoreOwnsAndWearsTheFirstSkinAndPricesTheOthers()
    {
        using var t = new ShopFixture();
        var shop = t.OpenShop();
        // The store began empty, so opening the shop is what records the first skin as owned.
        Assert.True(Owns(t.Prefs, 0));
        Assert.Equal(0, shop.Shop.SelectedSkin);
        Assert.Equal("ACTIVE", shop.ChooseText.Value);
        Assert.True(shop.ChooseText.GameObject.ActiveSelf);
        Assert.False(shop.PriceText.GameObject.ActiveSelf);
        Assert.True(shop.SkinsPanel.ActiveSelf);
        Assert.False(shop.ThanksPanel.ActiveSelf);

        var names = GameData.Designs().DesignInfo.Select(d => d.SkinName).ToArray();
        // Starts at 1 because the first skin was checked above; each click moves on by exactly
        // one.
        for (var skin = 1; skin < names.Length; skin++)
        {
            shop.Right.Click();
            Assert.Equal(names[skin], shop.SkinName.Value);
            Assert.Equal(Prices[skin].ToString(), shop.PriceText.Value);
            Assert.True(shop.PriceText.GameObject.ActiveSelf);
            Assert.True(shop.Choose.Transform.Find("Price Coin")!.GameObject.ActiveSelf);
            Assert.False(shop.ChooseText.GameObject.ActiveSelf);
            // The preview shows the skin's own trail and nothing else.
            Assert.Equal([skin], Enumerable.Range(0, shop.Trails.Length).Where(i => shop.Trails[i].ActiveSelf));
        }
    }

    /// <summary>
    /// The cases sit on both sides of the price: 750 coins buy skin 1 and leave 0, while 749 buy
    /// nothing and stay 749.
    /// </summary>
    [Theory]
    // Balance, skin → balance after, whether it was bought.
    [InlineData(5000, 3, 2000, true)]
    [InlineData(750, 1, 0, true)]
    [InlineData(1500, 2, 0, true)]
    [InlineData(749, 1, 749, false)]
    [InlineData(2999, 3, 2999, false)]
    [InlineData(0, 1, 0, false)]
    public void BuyingNeedsTheWholePriceAndPutsTheSkinOnAtOnce(int balance, int skin, int after, bool bought)
    {
        using var t = new ShopFixture(p => p.SetInt(SaveRepo.MoneyAmount, balance));
        var shop = t.OpenShop();
        PageTo(t, shop, skin);
        shop.Choose.Click();

        // The default of -1 tells a missing key from a balance of zero.
        Assert.Equal(after, t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        // The amount on screen has to follow the stored one without another frame.
        Assert.Equal(after, shop.Money.Money);
        Assert.Equal(bought, Owns(t.Prefs, skin));
        // Refused: nothing is stored, not even the skin already worn.
        Assert.Equal(bought ? skin : -1, t.Prefs.GetInt(SaveRepo.ActiveSkin, -1));
        // A purchase is heard first and the click of putting the skin on second; an owned skin
        // makes only that click.
        Assert.Equal(bought ? ["Purchase", "ButtonClick"] : ["ErrorSound"], t.HeardSounds);
        Assert.Equal(!bought, shop.WarningPanel.ActiveSelf);
        // Bought: the button now says the skin is worn; refused: the price still shows.
        Assert.Equal(bought, shop.ChooseText.GameObject.ActiveSelf);
        Assert.Equal(!bought, shop.PriceText.GameObject.ActiveSelf);
        if (bought)
            Assert.Equal("ACTIVE", shop.ChooseText.Value);
    }

    [Fact]
    public void TheNotEnoughCoinsNoticeStaysForItsTimeAndAgainAfterASecondTry()
    {
        using var t = new ShopFixture(p => p.SetInt(SaveRepo.MoneyAmount, 100));
        var shop = t.OpenShop();
        PageTo(t, shop, 1);
        shop.Choose.Click();
        t.Run(1.0f);
        // The second try starts the notice's time afresh. At 1.6 seconds after it, 2.6 after the
        // first, the notice is still up; at 1.8 it is gone. Had the first try's time gone on
        // counting, it would have closed before the first check.
        shop.Choose.Click();
        t.Run(1.6f);
        Assert.True(shop.WarningPanel.ActiveSelf);
        t.Run(0.2f);
        Assert.False(shop.WarningPanel.ActiveSelf);
        Assert.Equal(["ErrorSound", "ErrorSound"], t.HeardSounds);
    }

    [Fact]
    public void TheBalanceIsReadAsStoredWhenTheButtonIsPressed()
    {
        using var t = new ShopFixture(p => p.SetInt(SaveRepo.MoneyAmount, 100));
        var shop = t.OpenShop();
        PageTo(t, shop, 1);
        // Changed behind the open shop, which was built with 100 coins. The purchase must work
        // from the 800 now stored and leave 800 - 750 = 50.
        t.Prefs.SetInt(SaveRepo.MoneyAmount, 800);
        shop.Choose.Click();
        Assert.True(Owns(t.Prefs, 1));
        Assert.Equal(50, t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
    }

    [Fact]
    public void PuttingOnAnOwnedSkinCostsNothingAndTheRunDressesTheBallInIt()
    {
        using var t = new ShopFixture(p =>
        {
            p.SetInt(SaveRepo.MoneyAmount, 40);
            // Owned but with no active skin stored, so the shop opens on skin 0 and skin 2 offers
            // "ACTIVATE".
            Own(p, 0, 2);
        });
        var shop = t.OpenShop();
        PageTo(t, shop, 2);
        Assert.Equal("ACTIVATE", shop.ChooseText.Value);
        shop.Choose.Click();
        Assert.Equal("ACTIVE", shop.ChooseText.Value);
        Assert.Equal(2, t.Prefs.GetInt(SaveRepo.ActiveSkin, -1));
        Assert.Equal(40, t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        Assert.Equal(["ButtonClick"], t.HeardSounds);

        // Skin 0 is owned but not worn now.
        PageTo(t, shop, 0);
        Assert.Equal("ACTIVATE", shop.ChooseText.Value);

        // Loads the play scene in the same host, so the choice travels only through the
        // preferences.
        var run = t.OpenPlay();
        var design = run.Player.GetComponent<PlayerDesign>()!;
        Assert.Equal(2, design.ActiveDesign);
        AssertDressedIn(t, run, 2);
    }

    /// <summary>
    /// Only the active skin is seeded, not its ownership: the run wears skin 3 without asking
    /// whether it was bought. The cases 4 and -1 lie just outside the range 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    // A stored skin that does not exist dresses the ball in the first.
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void TheRunWearsTheStoredSkin(int stored, int worn)
    {
        using var t = new ShopFixture(p => p.SetInt(SaveRepo.ActiveSkin, stored));
        var run = t.OpenPlay();
        Assert.Equal(worn, run.Player.GetComponent<PlayerDesign>()!.ActiveDesign);
        AssertDressedIn(t, run, worn);
    }

    /// <summary>
    /// Checks the ball's material and the trails together. The material is compared by identity,
    /// which relies on Load giving the same design data that the scene used; of the four trails
    /// only the skin's own may be active.
    /// </summary>
    private static void AssertDressedIn(ShopFixture t, GameScene.Parts run, int skin)
    {
        var skins = t.Host.Resources.Load<DesignData>("Data/DesignData")!.DesignInfo;
        var ball = run.Player.Transform.Find("Body")!.Find("Ball")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(skins[skin].PlayerMaterial, ball.Material);
        var trails = Enumerable.Range(0, 4).Select(i => run.Player.Transform.Find($"Trail {i}")!.GameObject).ToArray();
        Assert.Equal([skin], Enumerable.Range(0, 4).Where(i => trails[i].ActiveSelf));
    }

    /// <summary>
    /// Skin 2 is owned and worn, so the shop opens on it; 9 does not exist and falls back to the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(9, 0)]
    public void TheShopOpensOnTheWornSkinAndTheSkinsTab(int worn, int shown)
    {
        using var t = new ShopFixture(p =>
        {
            Own(p, 0, 2);
            p.SetInt(SaveRepo.ActiveSkin, worn);
        });
        var shop = t.OpenShop();
        Assert.Equal(shown, shop.Shop.SelectedSkin);
        Assert.True(shop.SkinsPanel.ActiveSelf);
        Assert.Equal(Color.White, shop.SkinsTab.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(ShopSceneUI.ClosedTab, shop.ThanksTab.GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void PagingStopsAtBothEndsWithoutASound()
    {
        using var t = new ShopFixture();
        var shop = t.OpenShop();
        shop.Left.Click();
        Assert.Equal(0, shop.Shop.SelectedSkin);
        Assert.Empty(t.HeardSounds);
        // Five clicks from skin 0, but only three can move. The sounds are counted to show that
        // the two spare clicks stay silent.
        for (var i = 0; i < 5; i++)
            shop.Right.Click();
        Assert.Equal(3, shop.Shop.SelectedSkin);
        Assert.Equal(Enumerable.Repeat("ButtonClick", 3), t.HeardSounds);
    }

    [Fact]
    public void TheTabsShowOnePanelEachAndLeavingTheSkinsTakesTheNoticeAlong()
    {
        using var t = new ShopFixture();
        var shop = t.OpenShop();
        PageTo(t, shop, 3);
        // No coins are stored, so this is refused and raises the notice that the tab change must
        // take away.
        shop.Choose.Click();
        Assert.True(shop.WarningPanel.ActiveSelf);

        shop.ThanksTab.Click();
        Assert.False(shop.SkinsPanel.ActiveSelf);
        Assert.True(shop.ThanksPanel.ActiveSelf);
        Assert.Equal(ShopSceneUI.ClosedTab, shop.SkinsTab.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, shop.ThanksTab.GameObject.GetComponent<Image>()!.Color);
        // The panels switch with the click itself; the preview stage is looked at after a frame
        // has run.
        t.Step();
        Assert.False(shop.Stage.ActiveSelf);

        shop.SkinsTab.Click();
        Assert.True(shop.SkinsPanel.ActiveSelf);
        // Coming back to the skins must not bring the old notice with it.
        Assert.False(shop.WarningPanel.ActiveSelf);
        Assert.Equal(["ErrorSound", "ButtonClick", "ButtonClick"], t.HeardSounds);
    }

    [Fact]
    public void TheThankYouTabCountsTheCollectionEachTimeItOpensAndLeadsBackToTheSkins()
    {
        using var t = new ShopFixture(p => p.SetInt(SaveRepo.MoneyAmount, 6000));
        var shop = t.OpenShop();
        var collection = shop.ThanksPanel.Transform.Find("Thanks Card")!.Find("Collection")!.GameObject.GetComponent<Text>()!;
        shop.ThanksTab.Click();
        Assert.Equal("YOU OWN 1 OF 4 SKINS", collection.Value);

        shop.ThanksPanel.Transform.Find("See Skins")!.GameObject.GetComponent<Button>()!.Click();
        Assert.True(shop.SkinsPanel.ActiveSelf);
        // "See Skins" leads back to skin 0, still selected, so each round pages one further and
        // buys that skin.
        for (var skin = 1; skin < 4; skin++)
        {
            shop.Right.Click();
            shop.Choose.Click();
        }
        // The sum includes skin 0, which is not bought here, so this also expects the first skin
        // to be priced at zero.
        Assert.Equal(6000 - Prices.Sum(), t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        // The count is made again on opening: the same label read 1 of 4 before the purchases.
        shop.ThanksTab.Click();
        Assert.Equal("YOU OWN EVERY SKIN. WELL PLAYED!", collection.Value);
    }

    [Fact]
    public void KeysPageBuyAndSwitchTabs()
    {
        using var t = new ShopFixture(p => p.SetInt(SaveRepo.MoneyAmount, 2000));
        var shop = t.OpenShop();
        // Right and D both page forward, 0 to 2, and Left goes back to 1. Enter then buys skin 1
        // and puts it on: 2000 - 750 = 1250.
        t.Press(Key.Right);
        t.Press(Key.D);
        Assert.Equal(2, shop.Shop.SelectedSkin);
        t.Press(Key.Left);
        Assert.Equal(1, shop.Shop.SelectedSkin);
        t.Press(Key.Enter);
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.ActiveSkin, -1));
        Assert.Equal(1250, t.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        t.Press(Key.Tab);
        Assert.True(shop.ThanksPanel.ActiveSelf);
        // Paging keys do nothing while the skins are not shown.
        t.Press(Key.Right);
        Assert.Equal(1, shop.Shop.SelectedSkin);
        t.Press(Key.Tab);
        Assert.True(shop.SkinsPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackOrEscapeFadesToTheMenuWithTheMusicPlayingOn(bool escape)
    {
        using var t = new ShopFixture();
        var shop = t.OpenShop();
        // Held from the shop so that the menu can be shown to have this very object, not a new one
        // with the same tag.
        var music = t.Scene.FindWithTag("MelodyBG")!;
        if (escape)
            t.Press(Key.Escape);
        else
            shop.Back.Click();
        // The click only begins the change; the shop stays active until the fade is through.
        Assert.True(shop.Loader.IsLoading);
        t.RunUntilScene("MenuScene");
        Assert.Same(music, t.Scene.FindWithTag("MelodyBG"));
        // The theme started once, in the shop, and was not restarted by the menu.
        Assert.Equal(["ButtonClick"], t.HeardSounds);
        // OpenShop emptied the list after the theme had started, so a theme in it now could only
        // be a restart.
        Assert.DoesNotContain("Theme", t.Heard);
    }
}
