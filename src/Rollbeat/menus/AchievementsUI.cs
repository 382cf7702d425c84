using Platform;

namespace Achievements;

/// <summary>The achievements screen's controller: the way back to the menu.</summary>
public sealed class AchievementsUI : Component
{
    public static readonly int Fade = Animator.StringToHash("Fade");

    private SceneLoader? _sceneLoader;
    private Button? _backToMenuButton;
    private Animator? _fadePanel;

    public void Setup(SceneLoader sceneLoader, Button backToMenuButton, Animator fadePanel)
    {
        _sceneLoader = sceneLoader;
        _backToMenuButton = backToMenuButton;
        _fadePanel = fadePanel;
    }

    protected internal override void Awake() => _backToMenuButton!.AddListener(ExitToMenu);

    public void ExitToMenu()
    {
        // A second press while the menu loads would start a second load over the first.
        if (_sceneLoader is null || _sceneLoader.IsLoading)
            return;
        _fadePanel?.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("MenuScene"));
    }
}
