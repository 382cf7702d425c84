using System.Numerics;
using Constants;
using LevelManagers;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// The real play scene in the headless host, over a beat map and a silent song of the test's own,
/// with input injected frame by frame: drags, clicks and keys, as a player would give them.
/// </summary>
public sealed class PlayScene : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Seconds from the scene's start to the run's (the start delay, plus the frame the spawner wakes in).</summary>
    public const float RunStart = GameScene.StartDelay;

    private readonly string _directory;
    private readonly bool _ownDirectory;

    public PlayScene(BeatInfo[] beats, Action<PreferenceStore>? prefs = null, Random? random = null, float songSeconds = 60f,
        bool tutorialPassed = true, bool online = true, string package = "io.rollbeat.game", bool load = true, IAudio? audio = null,
        string? directory = null, int width = 540, int height = 960)
    {
        // A folder given by the test is the player's own: used as it is and left in place.
        _ownDirectory = directory is null;
        _directory = directory ?? Directory.CreateTempSubdirectory("rollbeat-play-").FullName;
        Host = new Host(new HostOptions
        {
            Headless = true,
            Audio = audio,
            DataDirectory = _directory,
            Width = width,
            Height = height,
            Device = new DeviceInfo(packageIdentifier: package, internetReachable: online),
        });
        Host.Random = random ?? new Random(7);
        Host.Haptics = Haptics;
        Host.Resources.Register("Levels/1", () => new LevelData { BeatInfos = beats });
        Host.Resources.Register("Music/1_Beat_this_love", () => Silence(songSeconds));
        foreach (var name in Enum.GetNames<Audio.SoundNames>())
            Host.Resources.Register("Sounds/" + name, () => Silence(0.5f));
        if (tutorialPassed)
            Host.Prefs.SetInt("IsTutorialPassed", 1);
        prefs?.Invoke(Host.Prefs);
        SceneCatalog.RegisterAll(Host.Scenes);
        Backend.RecordTexts = true;
        if (load)
            Load();
    }

    public Host Host { get; }
    public RecordingHaptics Haptics { get; } = new();
    public HeadlessBackend Backend => (HeadlessBackend)Host.Window;
    public GameScene.Parts Parts => GameScene.Of(Host.Scenes.Active) ?? throw new InvalidOperationException("not in the play scene");
    public PreferenceStore Prefs => Host.Prefs;
    public float TimeScale => Host.Time.TimeScale;

    /// <summary>Real seconds since the scene was loaded.</summary>
    public double Clock { get; private set; }

    public void Load()
    {
        Host.Scenes.LoadScene(GameScene.Name);
        Clock = 0;
    }

    public static AudioClip Silence(float seconds) => AudioClip.FromSamples("silence", new float[(int)(seconds * 1000)], 1000, 1);

    /// <summary>A beat: released at <paramref name="time"/> on the spawner's clock, heard and met 2.3 s later.</summary>
    public static BeatInfo Beat(float time, int road, bool obstacles = false) => new(time, road, Colors.Color1, 0, obstacles);

    /// <summary>Real seconds from the scene's start at which a beat released at <paramref name="time"/> meets the player.</summary>
    public static float Arrival(float time) => RunStart + time + GameScene.TravelSeconds;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Step(Frame);
    }

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        Host.Step(seconds);
        Clock += seconds;
    }

    /// <summary>Steps until <paramref name="clock"/> real seconds have passed since the scene was loaded.</summary>
    public void RunUntil(double clock)
    {
        while (Clock < clock - 1e-6)
            Step();
    }

    public void Run(float seconds) => RunUntil(Clock + seconds);

    /// <summary>Drags the mouse to put the ball on road <paramref name="road"/> (1..3): press, move, release over three frames.</summary>
    public void SteerTo(int road) => SteerToX(GameScene.RoadX[road - 1]);

    public void SteerToX(float x)
    {
        var from = Parts.Player.Transform.Position.X;
        var pixels = (x - from) * 100f / Parts.Controller.Sensitivity;
        var start = new Vector2(270f, 700f);
        Backend.NextInput.PointerPosition = start;
        Backend.NextInput.PointerDown = true;
        Step();
        Backend.NextInput.PointerPosition = start + new Vector2(pixels, 0f);
        Step();
        Backend.NextInput.PointerDown = false;
        Step();
    }

    public void TapKey(Key key)
    {
        Backend.NextInput.KeysPressed[(int)key] = true;
        Step();
    }

    public void Click(Button button)
    {
        var rect = button.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Backend.NextInput.PointerPosition = centre;
        Backend.NextInput.PointerDown = true;
        Step();
        Backend.NextInput.PointerDown = false;
        Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/>; false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        var end = Clock + seconds;
        while (Clock < end)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public bool Shows(string text) => Backend.LastFrameTexts.Contains(text);

    /// <summary>The active pooled objects that carry a tag, in pool order.</summary>
    public List<GameObject> Active(string tag) =>
        [.. Pooler.Instance!.PooledObjects.Where(o => o.ActiveInHierarchy && o.CompareTag(tag))];

    public List<GameObject> ActiveNamed(string name) =>
        [.. Pooler.Instance!.PooledObjects.Where(o => o.ActiveInHierarchy && o.Name == name)];

    public int Stored(string key) => Prefs.GetInt(key, 0);

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownDirectory)
            return;
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class RecordingHaptics : IHaptics
{
    public List<string> Requests { get; } = [];
    public void Initialize() => Requests.Add("initialize");
    public void Release() => Requests.Add("release");
    public void Vibrate() => Requests.Add("vibrate");
    public void Play(HapticType type) => Requests.Add(type.ToString());
}

/// <summary>
/// A generator whose draws over given ranges are fixed by the test (coin values, pick-up roads, which
/// pick-up, colours), other draws falling to the range's lowest value.
/// </summary>
public sealed class ScriptedRandom(params (int Min, int Max, int Value)[] answers) : Random
{
    public List<(int Min, int Max)> Draws { get; } = [];

    public override int Next(int minValue, int maxValue)
    {
        Draws.Add((minValue, maxValue));
        foreach (var (min, max, value) in answers)
            if (min == minValue && max == maxValue)
                return value;
        return minValue;
    }
}
