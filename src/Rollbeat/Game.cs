using Platform;
using Rollbeat.Content;
using Rollbeat.Scenes;

namespace Rollbeat;

/// <summary>Builds the engine with the game's content and scenes.</summary>
public static class Game
{
    public const string Title = "Rollbeat";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Quicksand-Bold.ttf");

    /// <summary>The game window's name as a holder of the data folder.</summary>
    public const string GameHolder = "game";

    // A command is done within seconds; the game window keeps the folder until it is closed, so
    // another process waits only for one that is closing.
    private static TimeSpan FolderPatience(string? holder) =>
        holder == GameHolder ? TimeSpan.FromSeconds(2) : TimeSpan.FromSeconds(10);

    /// <summary>
    /// The engine with the game's content. With <paramref name="holder"/> (what this process is, for the
    /// message another one gets) it first takes the data folder's lock and repairs the custom-level store,
    /// as every process that changes the folder must; without, it only reads. With
    /// <paramref name="rememberWindow"/> the window opens where it was when the game last closed (see
    /// <see cref="RememberWindow"/>), or, the first time, nine tenths of the screen's usable height in the
    /// game's shape (<see cref="WindowMemory.FirstPlace"/>); a <paramref name="size"/> given wins. The songs are
    /// cached in the data folder, or in <paramref name="songCache"/> when given.
    /// </summary>
    public static Host CreateHost(bool headless, (int Width, int Height)? size = null, string? dataDirectory = null,
        string? holder = null, bool rememberWindow = false, Rollbeat.Content.SongCache? songCache = null)
    {
        var directory = dataDirectory ?? PrivateStorage.DefaultDirectory();
        FolderLock? folderLock = null;
        if (holder is not null)
        {
            DataFolderException.Create(directory);
            folderLock = FolderLock.Acquire(directory, holder, FolderPatience);
        }
        var remembered = rememberWindow ? WindowMemory.Read(new PrivateStorage(directory)) : null;
        var opening = size ?? (remembered is { Bounds: var b } ? (b.Width, b.Height) : null);
        var host = new Host(new HostOptions
        {
            FolderLock = folderLock,
            Headless = headless,
            Width = opening?.Width ?? DefaultWidth,
            Height = opening?.Height ?? DefaultHeight,
            Title = Title,
            DataDirectory = directory,
            DefaultFontPath = FontPath,
            InterfaceMapPath = Environment.GetEnvironmentVariable("ROLLBEAT_INTERFACE_MAP"),
            // For a graphics driver that draws layers wrong, and for comparing against straight drawing.
            InterfaceLayers = Environment.GetEnvironmentVariable("ROLLBEAT_INTERFACE_LAYERS") != "0",
        });
        if (remembered is { } state)
            WindowMemory.Restore(host.Window, state, size);
        else if (rememberWindow && size is null)
            // The first window: as tall as the screen comfortably allows. It is shown only once drawn.
            host.Window.Place(WindowMemory.FirstPlace(host.Window.WorkArea));
        if (holder is not null)
            new CustomLevels.CustomLevelStore(host.Storage, host.Prefs).Repair(atStart: true);
        BuiltInContent.Register(host, songCache);
        SceneCatalog.RegisterAll(host.Scenes);
        return host;
    }

    /// <summary>The game's end: stores where its window is for the next start.</summary>
    public static void RememberWindow(Host host) => WindowMemory.Remember(host.Storage, host.Window);
}
