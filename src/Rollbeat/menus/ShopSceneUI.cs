/*
 * Shows one of two shop panels at a time and leads back to the menu. Awake wires the three buttons
 * and opens the skins panel, so a tab is chosen before any click. Each open method sets both
 * panels and both tab tints together, and the active state of the skins panel is the only record
 * of which tab is open. Leaving triggers the fade and hands the scene change to the SceneLoader,
 * whose IsLoading flag blocks repeated requests.
 */
using Audio;
using Platform;

namespace UI;

/// <summary>The shop screen: its two tabs (skins and a thank-you page) and the way back to the menu.</summary>
public sealed class ShopSceneUI : Component
{
    public static readonly int Fade = Animator.StringToHash("Fade");

    /// <summary>The tint of the tab that is not open.</summary>
    public static readonly Color ClosedTab = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>What the shop screen works with, set in the scene file.</summary>
    public sealed record References
    {
        public required Button BackToMenuButton { get; init; }
        public required Button OpenSkinsPanelButton { get; init; }
        public required Button OpenIAPPanelButton { get; init; }
        public required Animator FadePanel { get; init; }
        public required GameObject SkinsPanel { get; init; }
        public required GameObject IapPanel { get; init; }
        public required SceneLoader SceneLoader { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
    }

    private readonly Button _backToMenuButton;
    private readonly Button _openSkinsPanelButton;
    private readonly Button _openIAPPanelButton;
    private readonly Animator _fadePanel;
    private readonly GameObject _skinsPanel;
    private readonly GameObject _iapPanel;
    private readonly SceneLoader _sceneLoader;
    private readonly SoundPlayer? _soundPlayer;

    public ShopSceneUI(References r)
    {
        _backToMenuButton = r.BackToMenuButton;
        _openSkinsPanelButton = r.OpenSkinsPanelButton;
        _openIAPPanelButton = r.OpenIAPPanelButton;
        _fadePanel = r.FadePanel;
        _skinsPanel = r.SkinsPanel;
        _iapPanel = r.IapPanel;
        _sceneLoader = r.SceneLoader;
        _soundPlayer = r.SoundPlayer;
    }

    /// <summary>
    /// Read from the panel itself, so it follows every switch without a field to keep in step;
    /// ShopKeys uses it to pick the tab that Tab presses.
    /// </summary>
    public bool IsSkinsPanelOpen => _skinsPanel.ActiveSelf;

    protected internal override void Awake()
    {
        _openSkinsPanelButton.AddListener(() =>
        {
            // The click sounds here rather than in OpenSkinsPanel, because Awake calls that method
            // too and the screen should open silently.
            _soundPlayer?.Play(SoundNames.ButtonClick);
            OpenSkinsPanel();
        });
        _openIAPPanelButton.AddListener(() =>
        {
            _soundPlayer?.Play(SoundNames.ButtonClick);
            OpenIAPPanel();
        });
        // No click sound is added here: LoadScene plays its own.
        _backToMenuButton.AddListener(OpenMenuScene);
        OpenSkinsPanel();
    }

    public void OpenSkinsPanel()
    {
        Tint(_openSkinsPanelButton, Color.White);
        Tint(_openIAPPanelButton, ClosedTab);
        _skinsPanel.SetActive(true);
        _iapPanel.SetActive(false);
    }

    public void OpenIAPPanel()
    {
        Tint(_openSkinsPanelButton, ClosedTab);
        Tint(_openIAPPanelButton, Color.White);
        _skinsPanel.SetActive(false);
        _iapPanel.SetActive(true);
    }

    public void OpenMenuScene()
    {
        // A second press while the menu loads would start a second load over the first.
        if (_sceneLoader.IsLoading)
            return;
        _fadePanel.SetTrigger(Fade);
        // LoadScene is only a routine, so nothing loads until this component starts it.
        StartRoutine(_sceneLoader.LoadScene("MenuScene"));
    }

    private static void Tint(Button button, Color color)
    {
        // A button with no Image on its own object keeps its look, and the tab still switches.
        if (button.GameObject.GetComponent<Image>() is { } image)
            image.Color = color;
    }
}
