using Constants;
using Events;
using Platform;

namespace UI;

/// <summary>
/// A first-time player's run starts with their first tap (on the desktop: a click or a key other than
/// Esc and F11), which also closes the overlay; players who passed it before start after a short delay.
/// </summary>
public sealed class Tutorial : Component
{
    public const string TutorialPassed = "IsTutorialPassed";

    public readonly VoidEvent OnTutorialFinished = new();

    private GameObject? _tutorial;
    private bool _isGameStarted;
    private float _closeDelay = 0.7f;

    public void Setup(GameObject tutorial) => _tutorial = tutorial;

    public bool IsTutorialPassed { get; private set; }

    protected internal override void Awake()
    {
        IsTutorialPassed = Host.Prefs.GetInt(TutorialPassed, 0) == 1;
        _tutorial?.SetActive(!IsTutorialPassed);
    }

    protected internal override void Update()
    {
        if (_isGameStarted || !IsFirstTap(Host.Input))
            return;
        _isGameStarted = true;
        StartRoutine(Close());
        Host.Prefs.SetInt(TutorialPassed, 1);
    }

    private static bool IsFirstTap(Input input) =>
        input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began
        || input.AnyKeyDown && !input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.F11);

    private IEnumerator<Wait> Close()
    {
        if (IsTutorialPassed)
            yield break;
        OnTutorialFinished.Invoke();
        yield return Wait.Seconds(_closeDelay);
        _tutorial?.SetActive(false);
    }
}
