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

    public static Host CreateHost(bool headless, (int Width, int Height)? size = null, string? dataDirectory = null)
    {
        var host = new Host(new HostOptions
        {
            Headless = headless,
            Width = size?.Width ?? DefaultWidth,
            Height = size?.Height ?? DefaultHeight,
            Title = Title,
            DataDirectory = dataDirectory,
            DefaultFontPath = FontPath,
            InterfaceMapPath = Environment.GetEnvironmentVariable("ROLLBEAT_INTERFACE_MAP"),
        });
        BuiltInContent.Register(host);
        SceneCatalog.RegisterAll(host.Scenes);
        return host;
    }
}
