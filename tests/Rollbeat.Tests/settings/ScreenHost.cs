using System.Numerics;
using Audio;
using Platform;
using Rollbeat.Content;
using Rollbeat.Content.Assets;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Settings;

/// <summary>
/// One of the menu-type screens in the headless host, over silent sounds, with the pointer driven
/// frame by frame as a player's mouse would, every sound that starts heard together with the listener
/// volume at that moment, and links caught instead of opened. The menu it leaves for is an empty scene.
/// </summary>
public sealed class ScreenHost : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _directory;
    private readonly bool _ownDirectory;

    /// <param name="directory">A data folder to use and leave in place, as a player's is; by default a fresh one, removed on dispose.</param>
    public ScreenHost(string sceneName, Action<PreferenceStore>? prefs = null, int width = 540, int height = 960, IAudio? audio = null,
        string? directory = null)
    {
        _ownDirectory = directory is null;
        _directory = directory ?? Directory.CreateTempSubdirectory("rollbeat-screen-").FullName;
        Host = new Host(new HostOptions
        {
            Headless = true,
            Audio = audio,
            DataDirectory = _directory,
            Width = width,
            Height = height,
            Device = new DeviceInfo(linkOpener: uri =>
            {
                OpenedLinks.Add(uri.AbsoluteUri);
                return true;
            }),
        });
        foreach (var name in Enum.GetNames<SoundNames>())
            Host.Resources.Register("Sounds/" + name, () => Silence(name));
        Host.Resources.Register(BuiltInContent.MenuThemePath, () => Silence("Menu_theme"));
        Host.Resources.Register(BuiltInContent.TrackListDataPath, GameData.Tracks);
        SceneCatalog.RegisterAll(Host.Scenes);
        Host.Scenes.Register("MenuScene", new SceneDefinition(_ => { }));
        Host.AudioVoices.Playing += clip => Played.Add((clip.Name, Host.Audio.MasterVolume));
        prefs?.Invoke(Host.Prefs);
        Host.Scenes.LoadScene(sceneName);
        // The first frame lays the interface out, so the pointer can find it.
        Step(2);
    }

    public Host Host { get; }
    public PreferenceStore Prefs => Host.Prefs;
    public HeadlessBackend Backend => (HeadlessBackend)Host.Window;
    public Scene Scene => Host.Scenes.Active;
    public List<string> OpenedLinks { get; } = [];

    /// <summary>Every sound that started, with the listener volume it started at.</summary>
    public List<(string Clip, float Volume)> Played { get; } = [];

    public int Plays(SoundNames sound) => Played.Count(p => p.Clip == sound.ToString());

    public static AudioClip Silence(string name) => AudioClip.FromSamples(name, new float[500], 1000, 1);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Host.Step(Frame);
    }

    public GameObject Object(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\" in {Scene.Name}");

    public T Get<T>(string name) where T : class =>
        Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    public T Find<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Scene.Name}");

    public Vector2 Centre(string name)
    {
        var r = Get<RectTransform>(name).ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>A click of the mouse at the element's centre: down one frame, up the next.</summary>
    public void Click(string name) => Hold(name, 1);

    /// <summary>Holds the mouse down on the element for <paramref name="frames"/> frames, then lets go.</summary>
    public void Hold(string name, int frames)
    {
        Backend.NextInput.PointerPosition = Centre(name);
        Backend.NextInput.PointerDown = true;
        Step(frames);
        Backend.NextInput.PointerDown = false;
        Step();
    }

    public void Key(Key key)
    {
        Backend.NextInput.KeysPressed[(int)key] = true;
        Step();
    }

    /// <summary>
    /// Drags across a slider from one fraction of its width to another in <paramref name="moves"/>
    /// frames, calling <paramref name="eachFrame"/> after every frame of the drag.
    /// </summary>
    public void Drag(string slider, float from, float to, int moves, Action? eachFrame = null)
    {
        var r = Get<RectTransform>(slider).ScreenRect;
        var y = r.Y + r.Height / 2f;
        Backend.NextInput.PointerPosition = new Vector2(r.X + r.Width * from, y);
        Backend.NextInput.PointerDown = true;
        Step();
        eachFrame?.Invoke();
        for (var i = 1; i <= moves; i++)
        {
            Backend.NextInput.PointerPosition = new Vector2(r.X + r.Width * (from + (to - from) * i / moves), y);
            Step();
            eachFrame?.Invoke();
        }
        Backend.NextInput.PointerDown = false;
        Step();
    }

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
