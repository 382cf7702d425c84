using Audio;
using LevelManagers;
using Platform;
using Rollbeat.Content.Assets;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Menus;

/// <summary>
/// A headless game holding the real shop and achievements screens over the game's own skins, prices
/// and achievement texts, with silent sounds named after what they are, so a test hears which were
/// played and in what order; the menu is a stand-in that only holds the menu music, and the play
/// scene is the real one over a short beat map, to see the ball wear the skin the shop stored.
/// </summary>
public sealed class ShopFixture : IDisposable
{
    private const int SampleRate = 1000;

    public ShopFixture(Action<PreferenceStore>? prefs = null)
    {
        DataDirectory = Directory.CreateTempSubdirectory("rollbeat-shop-").FullName;
        Host = new Host(new HostOptions { Headless = true, DataDirectory = DataDirectory });
        Host.Resources.Register("Data/DesignData", GameData.Designs);
        Host.Resources.Register("Data/SkinsData", GameData.SkinPrices);
        Host.Resources.Register("Data/AchievementsData", GameData.Achievements);
        Host.Resources.Register("Music/Menu_theme", () => Silence("Theme", 30f));
        foreach (var name in Enum.GetNames<SoundNames>())
            Host.Resources.Register("Sounds/" + name, () => Silence(name, 0.2f));
        Host.Scenes.Register(ShopScene.Name, ShopScene.Definition);
        Host.Scenes.Register(AchievementsScene.Name, AchievementsScene.Definition);
        Host.Scenes.Register("MenuScene", new SceneDefinition(s => Widgets.BackgroundMusic(s)));
        Host.Resources.Register("Levels/1", () => new LevelData { BeatInfos = [new BeatInfo(5f, 2, Colors.Color1, 0, false)] });
        Host.Scenes.Register(GameScene.Name, GameScene.Definition);
        Host.AudioVoices.Playing += clip => Heard.Add(clip.Name);
        prefs?.Invoke(Host.Prefs);
    }

    public Host Host { get; }
    public string DataDirectory { get; }
    public PreferenceStore Prefs => Host.Prefs;
    public Scene Scene => Host.Scenes.Active;
    public HeadlessBackend Backend => (HeadlessBackend)Host.Window;

    /// <summary>Every interface sound started, by name, in order (the menu music too).</summary>
    public List<string> Heard { get; } = [];

    public IEnumerable<string> HeardSounds => Heard.Where(n => n != "Theme");

    public ShopScene.Parts OpenShop()
    {
        Host.Scenes.LoadScene(ShopScene.Name);
        Step();
        Heard.Clear();
        return ShopScene.Of(Scene)!;
    }

    /// <summary>Builds the play scene on the first built-in level and runs its first frame.</summary>
    public GameScene.Parts OpenPlay()
    {
        Host.Prefs.SetInt("IsTutorialPassed", 1);
        Host.Scenes.LoadScene(GameScene.Name);
        Step();
        return GameScene.Of(Scene)!;
    }

    public AchievementsScene.Parts OpenAchievements()
    {
        Host.Scenes.LoadScene(AchievementsScene.Name);
        Step();
        Heard.Clear();
        return AchievementsScene.Of(Scene)!;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Run(float seconds) => Step((int)MathF.Round(seconds / TestHost.Frame));

    public void RunUntilScene(string scene) => Host.RunUntilScene(scene);

    public void Press(Key key) => Host.Press(key);

    private static AudioClip Silence(string name, float seconds) =>
        AudioClip.FromSamples(name, new float[(int)(seconds * SampleRate)], SampleRate, 1);

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(DataDirectory, recursive: true);
    }
}
