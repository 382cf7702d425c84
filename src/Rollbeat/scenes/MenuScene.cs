using System.Numerics;
using Audio;
using Constants;
using GameSettings;
using Info;
using Platform;
using Settings;
using UI;

namespace Rollbeat.Scenes;

/// <summary>
/// A plain menu until the real one exists: the ten built-in songs as a list; choosing one stores it as
/// the song to play and opens the run. It holds the time-scale reset every scene after a run needs.
/// </summary>
public static class MenuScene
{
    public const string Name = "MenuScene";

    private const int Levels = 10;
    private static readonly Color Sky = Color.FromRgb(0x0A0720);
    private static readonly Color SkyBottom = Color.FromRgb(0x1E1250);
    private static readonly Color Row = Color.White.WithAlpha(0.08f);
    private static readonly Color RowBottom = Color.White.WithAlpha(0.03f);
    private static readonly Color Number = Color.FromRgb(0xFF3D8B);
    private static readonly Color Caption = Color.FromRgb(0xB9B3E6);
    private static readonly Color Done = Color.FromRgb(0x33E1FF);
    private static readonly Color Gold = Color.FromRgb(0xFFD23F);

    public static SceneDefinition Definition => new(Build);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var services = scene.CreateObject("Services");
        services.AddComponent<GameSpeed>();
        services.AddComponent<SoundsManager>();
        var sounds = services.AddComponent<SoundPlayer>(p => p.Setup(
        [
            new Sounds { Name = "Click", SoundName = SoundNames.ButtonClick, AudioClip = host.Resources.Load<AudioClip>("Sounds/ButtonClick"), Volume = 0.7f },
        ]));

        var canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540f, 960f);
        var root = canvasObject.Transform;
        var background = Widgets.Picture(Widgets.Ui(scene, root, "Background").Stretch(), Sky, SkyBottom);
        _ = background;

        Widgets.Label(scene, root, "Title", "ROLLBEAT", new Vector2(0.5f, 1f), new Vector2(0f, -92f), 64f, Color.White, outline: 0.25f);
        Widgets.Label(scene, root, "Subtitle", "CHOOSE A SONG", new Vector2(0.5f, 1f), new Vector2(0f, -142f), 20f, Caption);
        var coins = Widgets.Label(scene, root, "Coins", "", new Vector2(1f, 1f), new Vector2(-84f, -36f), 24f, Gold, width: 120f,
            align: TextAlign.Right);
        Widgets.CoinPicture(scene, Widgets.Ui(scene, root, "Coin").Place(new Vector2(1f, 1f), new Vector2(-28f, -36f), new Vector2(24f, 24f)));
        canvasObject.AddComponent<MoneyPresenter>(m => m.Setup(coins));

        SceneLoader? loader = null;
        var titles = host.Resources.Load<MelodyData>("Data/MelodyData")?.MelodyInfo ?? [];
        for (var level = 0; level < Levels; level++)
        {
            var n = level;
            var y = -196f - level * 72f;
            var rect = Widgets.Ui(scene, root, $"Level {level}").Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(470f, 62f));
            Widgets.Picture(rect, Row, RowBottom, 18f, raycast: true);
            var button = rect.GameObject.AddComponent<Button>();
            Widgets.Label(scene, rect.Transform, "Number", (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0f, 0.5f), new Vector2(42f, 0f), 28f, Number, width: 50f);
            var title = level < titles.Length ? titles[level].MelodyName.ToUpperInvariant() : $"LEVEL {level + 1}";
            Widgets.Label(scene, rect.Transform, "Title", title, new Vector2(0f, 0.5f), new Vector2(250f, 0f), 24f, Color.White,
                width: 320f, align: TextAlign.Left);
            var mark = host.Prefs.GetFlag(SaveRepo.Indexed(SaveRepo.PerfectLevels, level)) ? "PERFECT"
                : host.Prefs.GetFlag(SaveRepo.Indexed(SaveRepo.FinishedLevel, level)) ? "DONE" : "";
            Widgets.Label(scene, rect.Transform, "Mark", mark, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), 15f, Done, width: 100f);
            button.AddListener(() =>
            {
                if (loader is not { IsLoading: false })
                    return;
                host.Prefs.SetInt(SaveRepo.MelodyNumber, n);
                host.Prefs.SetFlag(SaveRepo.IsCustomLevel, false);
                loader.StartRoutine(loader.LoadScene(GameScene.Name));
            });
        }
        Widgets.Label(scene, root, "Hint", "ESC TO QUIT", new Vector2(0.5f, 0f), new Vector2(0f, 34f), 15f, Caption);

        var loading = Widgets.Ui(scene, root, "Loading").Stretch();
        Widgets.Picture(loading, Sky.WithAlpha(0.9f), null, raycast: true);
        var fill = Widgets.Picture(Widgets.Ui(scene, loading.Transform, "Bar").Place(new Vector2(0.5f, 0.08f), Vector2.Zero,
            new Vector2(380f, 12f)), Done, null, 6f);
        fill.FillMethod = FillMethod.Horizontal;
        loader = services.AddComponent<SceneLoader>(l => l.Setup(sounds, loading.GameObject, fill, 0.2f));
        services.AddComponent<QuitOnEscape>();
    }

    private sealed class QuitOnEscape : Component
    {
        protected internal override void Update()
        {
            if (Host.Input.GetKeyDown(Key.Escape))
                Host.Quit();
        }
    }
}
