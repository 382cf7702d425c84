using Platform;

namespace Rollbeat.Scenes;

/// <summary>Every scene of the game, registered by name; the first one is where the game starts.</summary>
public static class SceneCatalog
{
    public static string First => StartScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(StartScene.Name, StartScene.Definition);
    }
}
