using Audio;
using Platform;

/// <summary>
/// Leaves a screen for another: after the click and a short real-time pause it loads the next scene in
/// the background, fills the loading bar from the load's progress and lets the scene take over once
/// loaded. It works from a paused run too: it never looks at the time scale.
/// </summary>
public sealed class SceneLoader : Component
{
    private readonly SoundPlayer? _soundPlayer;
    private readonly GameObject _uiElements;
    private readonly Image _slider;
    private readonly float _delay;

    /// <summary>Real seconds from the click after which a load still under way is shown over the fade.</summary>
    public const float ShowOverFadeSeconds = 1f;

    /// <param name="uiElements">the loading screen, hidden until a load starts</param>
    /// <param name="slider">its bar</param>
    /// <param name="delay">real seconds between the click and the load</param>
    public SceneLoader(SoundPlayer? soundPlayer, GameObject uiElements, Image slider, float delay)
    {
        _soundPlayer = soundPlayer;
        _uiElements = uiElements;
        _slider = slider;
        _delay = delay;
    }

    /// <summary>True from the click until the scene is replaced.</summary>
    public bool IsLoading { get; private set; }

    protected internal override void Awake() => _uiElements.SetActive(false);

    /// <summary>A routine: the caller starts it on a component of its own.</summary>
    public IEnumerator<Wait> LoadScene(string sceneName)
    {
        IsLoading = true;
        _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
        _slider.FillAmount = 0f;
        _uiElements.SetActive(true);
        yield return Wait.RealSeconds(_delay);
        yield return Wait.NextFrame;

        var operation = Host.Scenes.LoadSceneAsync(sceneName);
        operation.AllowSceneActivation = false;
        var clicked = Time.UnscaledTime - _delay;
        while (!operation.IsDone)
        {
            // A load that takes a while (a run waiting for its song, made on a first start) shows its
            // bar over the screen's fade, which has gone to black by then.
            if (Time.UnscaledTime - clicked > ShowOverFadeSeconds)
                _uiElements.Transform.SetAsLastSibling();
            _slider.FillAmount = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (operation.Progress >= 0.9f)
                operation.AllowSceneActivation = true;
            yield return Wait.NextFrame;
        }
    }
}
