using Platform;

namespace Audio;

/// <summary>
/// The menu music: one object kept across the menu-type scenes, so going from the menu to the shop and
/// back does not restart it. A second copy made by the next menu-type scene removes itself at once;
/// entering any other scene (a run, the custom-level scene) stops the music and removes the object.
/// </summary>
public sealed class Melody : Component
{
    public const string Tag = "MelodyBG";

    /// <summary>The scenes that share the music.</summary>
    public static readonly IReadOnlyList<string> MenuTypeScenes =
        ["MenuScene", "ShopScene", "AboutScene", "SettingsScene", "AchievementsScene"];

    private AudioSource? _melody;
    private GameObject[] _bgMelody = [];
    private Action<string, string>? _onSceneChanged;
    private Func<AudioClip?>? _pending;

    /// <param name="pending">
    /// For music not ready yet (the first start renders it): asked once a frame until it gives the clip,
    /// which then plays unless something has paused the music meanwhile.
    /// </param>
    public void Setup(AudioSource melody, Func<AudioClip?>? pending = null)
    {
        _melody = melody;
        _pending = pending;
    }

    public AudioSource? Source => _melody;

    public static bool IsMenuType(string sceneName)
    {
        foreach (var name in MenuTypeScenes)
            if (string.Equals(name, sceneName, StringComparison.Ordinal))
                return true;
        return false;
    }

    protected internal override void Awake()
    {
        var found = new List<GameObject>();
        GameObject.Scene.FindAllWithTag(Tag, found);
        _bgMelody = [.. found];
        if (_bgMelody.Length > 1)
        {
            // The music of an earlier scene plays on.
            GameObject.Destroy();
            return;
        }
        _onSceneChanged = OnSceneChanged;
        Host.Scenes.SceneChanged += _onSceneChanged;
        Host.Scenes.Keep(GameObject);
        _melody?.Play();
    }

    protected internal override void Update()
    {
        if (_pending?.Invoke() is not { } clip || _melody is null)
            return;
        _pending = null;
        _melody.Clip = clip;
        if (!_melody.IsPaused)
            _melody.Play();
    }

    protected internal override void OnDestroy()
    {
        if (_onSceneChanged is not null)
            Host.Scenes.SceneChanged -= _onSceneChanged;
    }

    private void OnSceneChanged(string previous, string current)
    {
        if (!IsMenuType(current))
        {
            foreach (var obj in _bgMelody)
                obj.Destroy();
            return;
        }
        if (_melody is { IsDestroyed: false, IsPlaying: false })
            _melody.Play();
    }
}
