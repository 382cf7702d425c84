using Info;
using Platform;
using Rollbeat.Content.Music;
using Rollbeat.Content.Pictures;

namespace Rollbeat.Content.Assets;

/// <summary>The authored data of the game: skins, prices, achievements and the credits' track list.</summary>
public static class GameData
{
    /// <summary>Where the credits' track links point: the game's music page, one anchor per track.</summary>
    public const string MusicPage = "https://rollbeat.itch.io/rollbeat#music";

    public static DesignData Designs()
    {
        DesignInfo Skin(int n, string name, int color, int glow, int trailStart, int trailEnd, float width, float life) => new()
        {
            SkinName = name,
            PlayerMaterial = new Material
            {
                Color = Color.White,
                EmissionColor = Color.FromRgb(glow) * 0.35f,
                MainTexture = Pictures.Pictures.Skin(n, Color.FromRgb(color)),
            },
            Trail = new TrailStyle(Color.FromRgb(trailStart, 0.9f), Color.FromRgb(trailEnd, 0f), width, 0f, life),
        };
        return new DesignData
        {
            DesignInfo =
            [
                Skin(0, "CLASSIC", 0xFF3D8B, 0xFF3D8B, 0xFF3D8B, 0xFFD166, 0.5f, 0.3f),
                Skin(1, "CYBER MINT", 0x2BFFB4, 0x2BFFB4, 0x2BFFB4, 0x33E1FF, 0.55f, 0.35f),
                Skin(2, "SOLAR FLARE", 0xFF5E1A, 0xFFB347, 0xFFE066, 0xFF3D00, 0.65f, 0.4f),
                Skin(3, "GALAXY", 0x3A1C71, 0xB66DFF, 0xB66DFF, 0x43F2D3, 0.7f, 0.5f),
            ],
        };
    }

    /// <summary>
    /// The first skin is free; the others cost what a few runs and adverts bring in (runs give a few
    /// hundred coins, an advert 500), the last about as much as the two bought levels together.
    /// </summary>
    public static SkinsData SkinPrices() => new() { Prices = [0, 750, 1500, 3000] };

    /// <summary>Texts say exactly what completes each one; rewards grow with the effort.</summary>
    public static AchievementsData Achievements() => new()
    {
        AchievementTitles = ["FLAWLESS", "SECOND WIND", "SHIELD SMASH", "COLLECTOR", "ALL ROADS OPEN", "COIN HOARD"],
        AchievementDescriptions =
        [
            "Finish any level with a perfect score",
            "Continue a run after losing it",
            "Smash an obstacle while your shield is up",
            "Own all four ball skins",
            "Unlock all ten levels",
            "Hold 9999 coins at once",
        ],
        AchievementRewardAmounts = [500, 250, 300, 1000, 1000, 1500],
    };

    /// <summary>Eleven lines: the ten songs in level order, then the menu music.</summary>
    public static TrackListData Tracks()
    {
        var songs = Songs.All.Append(Songs.MenuTheme).ToArray();
        return new TrackListData
        {
            TrackNames = [.. songs.Select(s => $"{s.Title} — {Songs.Artist}")],
            TrackLinks = [.. songs.Select(s => $"{MusicPage}-{Slug(s.Title)}")],
        };
    }

    private static string Slug(string title) =>
        string.Concat(title.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '-'));
}
