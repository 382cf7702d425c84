/*
 * Routes the home button and Escape into one guarded method that starts the menu load; Setup must
 * run before Awake, which attaches the listener only if the button is already set.
 */
using Platform;

namespace About;

/// <summary>The credits' way home, by its button or Esc: the screen fades out and the menu loads.</summary>
public sealed class AboutSceneUI : Component
{
    private static readonly int Fade = Animator.StringToHash("Fade");

    private Button? _homeButton;
    private SceneLoader? _sceneLoader;
    private Animator? _fadePanel;

    public void Setup(Button homeButton, SceneLoader sceneLoader, Animator fadePanel)
    {
        _homeButton = homeButton;
        _sceneLoader = sceneLoader;
        _fadePanel = fadePanel;
    }

    protected internal override void Awake() => _homeButton?.AddListener(OpenMenuScene);

    protected internal override void Update()
    {
        if (Host.Input.GetKeyDown(Key.Escape))
            OpenMenuScene();
    }

    public void OpenMenuScene()
    {
        // Repeated presses during a load are dropped, so neither fade nor load starts twice;
        // without a loader even the fade is skipped.
        if (_sceneLoader is null || _sceneLoader.IsLoading)
            return;
        _fadePanel?.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("MenuScene"));
    }
}
