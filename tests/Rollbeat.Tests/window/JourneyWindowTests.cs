using System.Globalization;
using Platform;
using Raylib_cs;
using Constants;

namespace Rollbeat.Tests.Window;

/// <summary>
/// A new player's first visit, played with real X pointer clicks and keys: the menu, a run, a level
/// bought with coins, free coins, a skin from the shop and the achievements that follow from it.
/// A picture of every screen is kept under screenshots/journey beside the tests.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class JourneyWindowTests(RealWindow window) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-journey-window-").FullName;
    private readonly string _shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots", "journey")).FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void AFirstStartGoesFromTheMenuThroughARunAPurchaseAndTheShopToTheAchievements()
    {
        window.SkipUnlessAvailable();
        using var game = window.StartFirstGame(_data);
        var id = window.WaitForWindow(game, 1);
        // A first start renders the built-in songs before the menu opens.
        game.WaitForScene("MenuScene", 240);
        game.WaitForText("Balance/Coins", "500");
        Shot(game, "1-menu");

        window.Click(game, id, "Song 1");
        window.Click(game, id, "Play Button");
        game.WaitForScene("GameScene", 60);
        game.Locate("Tutorial/Tap", timeoutSeconds: 60);
        window.X("xdotool", "key", "--window", id, "space");
        game.WaitUntil(() => !Shown(game, "Tutorial/Tap"), () => "the run never started");
        window.X("xdotool", "sleep", "2");
        Shot(game, "2-run");
        window.Click(game, id, "Pause Button");
        window.Click(game, id, "Pause Panel/Card/Menu");
        game.WaitForScene("MenuScene");

        // Level 3 is sold for the starting balance: what is left is what the short run picked up.
        window.Click(game, id, "Song 3");
        game.WaitForText("Buy Button/Price Tag/Price", "500");
        Shot(game, "3-locked-level");
        window.Click(game, id, "Buy Button");
        var earned = -1;
        game.WaitUntil(() => int.TryParse(game.ReadInterface().Elements.FirstOrDefault(e => e.Matches("Balance/Coins"))?.Text,
            NumberStyles.None, CultureInfo.InvariantCulture, out earned) && earned < 100, () => "the level was not bought");
        string Coins(int n) => (earned + n).ToString(CultureInfo.InvariantCulture);
        game.Locate("Play Button", clickable: true);

        // Two adverts' free coins pay for a skin.
        for (var advert = 1; advert <= 2; advert++)
        {
            window.Click(game, id, "Free Coins Button");
            window.Click(game, id, "Watch Ad Button");
            if (advert == 1)
            {
                game.Locate("Advert Card/Card/Skip");
                Shot(game, "4-advert");
            }
            window.Click(game, id, "Close Popup Button", 30);
            game.WaitForText("Balance/Coins", Coins(advert * 500));
        }

        window.Click(game, id, "Shop Button");
        game.WaitForScene("ShopScene");
        game.WaitForText("Shop Coins", Coins(1000));
        window.Click(game, id, "Skin Right");
        game.WaitForText("Skin Choose/Price", "750");
        Shot(game, "5-shop");
        window.Click(game, id, "Skin Choose");
        game.WaitForText("Shop Coins", Coins(250));
        game.WaitForText("Skin Choose/Label", "ACTIVE");
        Shot(game, "6-skin-bought");

        window.Click(game, id, "Shop Back");
        game.WaitForScene("MenuScene");
        window.Click(game, id, "Achievements Button");
        game.WaitForScene("AchievementsScene");
        // Two of four skins and two of ten levels are now the player's; nothing is complete yet.
        game.WaitForText("Achievement 3/Progress", "2 / 4");
        game.WaitForText("Achievement 4/Progress", "2 / 10");
        Shot(game, "7-achievements");

        window.Click(game, id, "Achievements Back");
        game.WaitForScene("MenuScene");
        // Esc asks before the game closes.
        window.X("xdotool", "key", "--window", id, "Escape");
        game.Locate("Quit Panel/Card/Title");
        Shot(game, "8-quit");
        window.Click(game, id, "Quit Button");
        Assert.True(game.WaitForExit(60_000), "the quit button did not close the game:\n" + game.Output);

        var prefs = new PreferenceStore(_data);
        Assert.Equal(earned + 250, prefs.GetInt(SaveRepo.MoneyAmount));
        Assert.Equal(1, prefs.GetInt(SaveRepo.ActiveSkin));
        Assert.Equal(1, prefs.GetInt(SaveRepo.BoughtSkin + 1));
        Assert.Equal(1, prefs.GetInt(SaveRepo.UnlockedLevel + 2));
    }

    private void Shot(GameProcess game, string name)
    {
        var png = Path.Combine(_shots, name + ".png");
        game.Screenshot(png);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Shown(GameProcess game, string name) => game.ReadInterface().Elements.Any(e => e.Matches(name));
}
