using Platform;

namespace Achievements;

/// <summary>The achievements screen's controller: the way back to the menu.</summary>
public sealed class AchievementsUI : Component
{
    public static readonly int Fade = Animator.StringToHash("Fade");

    /// <summary>What the screen's controller works with, set in the scene file.</summary>
    public sealed record References
    {
        public required SceneLoader SceneLoader { get; init; }
        public required Button BackToMenuButton { get; init; }
        public required Animator FadePanel { get; init; }
    }

    private readonly SceneLoader _sceneLoader;
    private readonly Button _backToMenuButton;
    private readonly Animator _fadePanel;

    public AchievementsUI(References r)
    {
        _sceneLoader = r.SceneLoader;
        _backToMenuButton = r.BackToMenuButton;
        _fadePanel = r.FadePanel;
    }

    protected internal override void Awake() => _backToMenuButton.AddListener(ExitToMenu);

    public void ExitToMenu()
    {
        // A second press while the menu loads would start a second load over the first.
        if (_sceneLoader.IsLoading)
            return;
        _fadePanel.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("MenuScene"));
    }
}
