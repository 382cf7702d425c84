/*
 * Sets up the game for the menu tests and drives it frame by frame. The constructor builds the
 * host, swaps in the test's advert service, registers content and then the scenes; OpenMenu loads
 * the menu and returns its parts. After that a test acts through keys, clicks or stepped time and
 * reads the outcome from Host, Scene and Parts. Stored preferences last as long as the fixture, so
 * calling OpenMenu again acts as a later visit by the same player.
 */
using Ads;
using Info;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Menus;

/// <summary>
/// A headless game with small stand-in content (short preview clips, one-pixel pictures) and the real
/// start and menu scenes; the scenes the menu leads to are stand-ins that only hold the menu music
/// where the real one would. The date, the memory size and the adverts are the test's to set.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// Low enough to keep clips small: an 8 second preview is 8000 samples.
    /// </summary>
    public const int SampleRate = 1000;
    public static readonly string[] MenuTypeStandIns = ["ShopScene", "SettingsScene", "AchievementsScene", "AboutScene"];

    private readonly Func<DateTime> _now;

    public MenuFixture(DateTime? today = null, int memoryMb = 8192, string package = "io.rollbeat.game",
        float previewSeconds = 8f, string? dataDirectory = null, IAudio? audio = null)
    {
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("rollbeat-menu-").FullName;
        // Only a directory created here is deleted on Dispose; one passed in belongs to the caller
        // and is left in place.
        OwnsDirectory = dataDirectory is null;
        Today = today ?? new DateTime(2026, 12, 23, 10, 0, 0);
        // Reads Today on every call, so a test can move the date after the host is built.
        _now = () => Today;
        Host = new Host(new HostOptions
        {
            Headless = true, DataDirectory = DataDirectory, Audio = audio,
            Device = new DeviceInfo(localNow: () => _now(), totalMemoryMb: memoryMb, packageIdentifier: package, internetReachable: true),
        });
        // A fixed seed makes random choices repeat from run to run.
        Host.Random = new Random(7);
        Adverts = new FinishingAdverts();
        AdvertServices.Use(Host, Adverts);
        RegisterContent(Host, previewSeconds);
        Host.Scenes.Register(StartScene.Name, StartScene.Definition);
        Host.Scenes.Register(MenuScene.Name, MenuScene.Definition);
        foreach (var name in MenuTypeStandIns)
            Host.Scenes.Register(name, new SceneDefinition(s => Widgets.BackgroundMusic(s)));
        // These two hold no music object, so tests can see the menu music end when a run starts.
        Host.Scenes.Register(GameScene.Name, new SceneDefinition(_ => { }));
        Host.Scenes.Register("CustomLevelScene", new SceneDefinition(_ => { }));
    }

    public Host Host { get; }
    public string DataDirectory { get; }
    private bool OwnsDirectory { get; }
    public DateTime Today { get; set; }
    public FinishingAdverts Adverts { get; }
    public Scene Scene => Host.Scenes.Active;
    public HeadlessBackend Backend => (HeadlessBackend)Host.Window;
    /// <summary>
    /// Looked up in the active scene each time, so it follows a reload and throws once another
    /// scene is active.
    /// </summary>
    public MenuScene.Parts Parts => MenuScene.Of(Scene) ?? throw new InvalidOperationException($"{Scene.Name} is not the menu");

    /// <summary>Builds the menu at once and runs its first frame.</summary>
    public MenuScene.Parts OpenMenu()
    {
        Host.Scenes.LoadScene(MenuScene.Name);
        Step();
        return Parts;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>
    /// Rounds to whole frames, so a time shorter than half a frame steps none.
    /// </summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / TestHost.Frame));

    public void RunUntilScene(string scene) => Host.RunUntilScene(scene);

    public void Press(Key key) => Host.Press(key);

    public static void RegisterContent(Host host, float previewSeconds)
    {
        // Sized by the menu's own song count; index 0 is named "Song 1", so names run one ahead of
        // indexes.
        var melodies = new MelodyInfo[MenuScene.SongCount];
        for (var i = 0; i < melodies.Length; i++)
        {
            melodies[i] = new MelodyInfo
            {
                MelodyName = $"Song {i + 1}",
                MelodyAuthor = $"Artist {i + 1}",
                AudioClip = AudioClip.FromSamples($"Preview {i + 1}", new float[(int)(previewSeconds * SampleRate)], SampleRate, 1),
                Sprite = Pixel($"Cover {i + 1}"),
            };
        }
        host.Resources.Register("Data/MelodyData", () => new MelodyData { MelodyInfo = melodies });
        host.Resources.Register("Data/BGImagesData", () => new BGImagesData
        {
            MenuBGImages = [.. Enumerable.Range(0, MenuScene.SongCount).Select(i => Pixel($"Menu {i + 1}"))],
            CustomLevelMenuBG = Pixel("Custom"),
        });
        // Registers a silent one-second clip for each name in the enum, so a newly added sound
        // needs no change here.
        foreach (var sound in Enum.GetNames<Audio.SoundNames>())
            host.Resources.Register("Sounds/" + sound, () => AudioClip.FromSamples(sound, new float[SampleRate], SampleRate, 1));
        // A full minute, so the playback position can keep rising through a test that compares it
        // before and after a scene change.
        host.Resources.Register("Music/Menu_theme", () => AudioClip.FromSamples("Theme", new float[60 * SampleRate], SampleRate, 1));
    }

    private static Texture Pixel(string name) => Texture.FromPixels(name, 1, 1, [255, 255, 255, 255]);

    public void Dispose()
    {
        // The host goes first, so it is finished with the directory before that is deleted.
        Host.Dispose();
        if (OwnsDirectory)
            Directory.Delete(DataDirectory, recursive: true);
    }
}

/// <summary>Adverts that end as the test says, at once; counts how many were asked for.</summary>
public sealed class FinishingAdverts : AdvertServiceBase
{
    /// <summary>
    /// Read at the moment of Show, so it must be set before the click that asks for the advert.
    /// </summary>
    public AdvertResult Result { get; set; } = AdvertResult.Finished;
    public int Shown { get; private set; }
    /// <summary>
    /// Show reports the end before it returns, so no advert is left on screen between calls.
    /// </summary>
    public override bool IsShowing => false;

    public override void Show(string placement)
    {
        // Counted before the result is reported and whatever that result is, so skipped and failed
        // adverts count too.
        Shown++;
        ReportFinished(placement, Result);
    }
}
