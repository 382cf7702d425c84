using Platform;

namespace Rollbeat.Scenes;

/// <summary>Every scene of the game, registered by name; the first one is where the game starts.</summary>
public static class SceneCatalog
{
    private static readonly (string Name, Func<SceneDefinition> Definition)[] Scenes =
    [
        (StartScene.Name, () => StartScene.Definition),
        (MenuScene.Name, () => MenuScene.Definition),
        (GameScene.Name, () => GameScene.Definition),
        (CustomLevelScene.Name, () => CustomLevelScene.Definition),
        (RecorderScene.Name, () => RecorderScene.Definition),
        (SettingsScene.Name, () => SettingsScene.Definition),
        (CalibrationScene.Name, () => CalibrationScene.Definition),
        (AboutScene.Name, () => AboutScene.Definition),
        (ShopScene.Name, () => ShopScene.Definition),
        (AchievementsScene.Name, () => AchievementsScene.Definition),
    ];

    public static string First => StartScene.Name;

    public static IEnumerable<string> Names => Scenes.Select(s => s.Name);

    public static bool Contains(string name) => Array.Exists(Scenes, s => s.Name == name);

    public static void RegisterAll(SceneManager scenes)
    {
        foreach (var (name, definition) in Scenes)
            scenes.Register(name, definition());
    }
}
