using Platform;
using Rollbeat.Content.Assets;
using Rollbeat.Content.Music;
using Rollbeat.Content.Synth;

namespace Rollbeat.Content;

/// <summary>
/// Registers the built-in content with the engine's resources. Paths:
/// "Levels/1" … "Levels/10" (<c>LevelData</c>), "Music/1_Beat_this_love" … "Music/10_Sweet_dreams"
/// and "Music/Menu_theme" (<c>AudioClip</c>), "Sounds/ButtonClick" … "Sounds/RewardSound" (one per
/// interface sound name), and the data assets under "Data/…" below. Nothing is made until it is
/// loaded; songs come from the cache in the private storage directory or are rendered then, and
/// are held only while something plays them; pictures are drawn (or read from their cache) when
/// first shown.
/// </summary>
public static class BuiltInContent
{
    public const string LibraryPath = "Content/Library";
    public const string MelodyDataPath = "Data/MelodyData";
    public const string BGImagesDataPath = "Data/BGImagesData";
    public const string DesignDataPath = "Data/DesignData";
    public const string SkinsDataPath = "Data/SkinsData";
    public const string AchievementsDataPath = "Data/AchievementsData";
    public const string TrackListDataPath = "Data/TrackListData";
    public const string MenuThemePath = "Music/" + "Menu_theme";

    public static string LevelPath(int song) => $"Levels/{song + 1}";

    public static string MusicPath(int song) => "Music/" + Songs.All[song].ResourceName;

    public static string SoundPath(string soundName) => "Sounds/" + soundName;

    /// <summary>
    /// Registers everything, with the song cache in the host's private storage, or in
    /// <paramref name="songCache"/> when given. The library's background work ends with the host.
    /// </summary>
    public static ContentLibrary Register(Host host, SongCache? songCache = null)
    {
        var cache = songCache ?? new SongCache(host.Storage);
        var library = Register(host, new ContentLibrary(cache, host.Tasks, new PictureCache(host.Storage)));
        host.Disposing += library.Dispose;
        return library;
    }

    public static ContentLibrary Register(Host host, ContentLibrary library)
    {
        var resources = host.Resources;
        resources.Register(LibraryPath, () => library);
        for (var song = 0; song < ContentLibrary.SongCount; song++)
        {
            var n = song;
            resources.Register(LevelPath(n), () => library.Level(n));
            // A song is let go once its run is over; the next run reads it from the cache again.
            resources.Register(MusicPath(n), () => library.Song(n), keep: false);
        }
        resources.Register(MenuThemePath, library.MenuTheme);
        foreach (var name in InterfaceSounds.Names)
            resources.Register(SoundPath(name), () => ContentLibrary.Sound(name));
        resources.Register(MelodyDataPath, library.MelodyData);
        resources.Register(BGImagesDataPath, library.BackgroundImages);
        resources.Register(DesignDataPath, GameData.Designs);
        resources.Register(SkinsDataPath, GameData.SkinPrices);
        resources.Register(AchievementsDataPath, GameData.Achievements);
        resources.Register(TrackListDataPath, GameData.Tracks);
        return library;
    }
}
