using Audio;
using Platform;

namespace UI;

/// <summary>The shop screen: its two tabs (skins and a thank-you page) and the way back to the menu.</summary>
public sealed class ShopSceneUI : Component
{
    public static readonly int Fade = Animator.StringToHash("Fade");

    /// <summary>The tint of the tab that is not open.</summary>
    public static readonly Color ClosedTab = new(0.5f, 0.5f, 0.5f, 1f);

    private Button? _backToMenuButton;
    private Button? _openSkinsPanelButton;
    private Button? _openIAPPanelButton;
    private Animator? _fadePanel;
    private GameObject? _skinsPanel;
    private GameObject? _iapPanel;
    private SceneLoader? _sceneLoader;
    private SoundPlayer? _soundPlayer;

    public void Setup(Button backToMenuButton, Button openSkinsPanelButton, Button openIAPPanelButton, Animator fadePanel,
        GameObject skinsPanel, GameObject iapPanel, SceneLoader sceneLoader, SoundPlayer soundPlayer)
    {
        _backToMenuButton = backToMenuButton;
        _openSkinsPanelButton = openSkinsPanelButton;
        _openIAPPanelButton = openIAPPanelButton;
        _fadePanel = fadePanel;
        _skinsPanel = skinsPanel;
        _iapPanel = iapPanel;
        _sceneLoader = sceneLoader;
        _soundPlayer = soundPlayer;
    }

    public bool IsSkinsPanelOpen => _skinsPanel?.ActiveSelf ?? false;

    protected internal override void Awake()
    {
        _openSkinsPanelButton!.AddListener(() =>
        {
            _soundPlayer?.Play(SoundNames.ButtonClick);
            OpenSkinsPanel();
        });
        _openIAPPanelButton!.AddListener(() =>
        {
            _soundPlayer?.Play(SoundNames.ButtonClick);
            OpenIAPPanel();
        });
        _backToMenuButton!.AddListener(OpenMenuScene);
        OpenSkinsPanel();
    }

    public void OpenSkinsPanel()
    {
        Tint(_openSkinsPanelButton, Color.White);
        Tint(_openIAPPanelButton, ClosedTab);
        _skinsPanel!.SetActive(true);
        _iapPanel!.SetActive(false);
    }

    public void OpenIAPPanel()
    {
        Tint(_openSkinsPanelButton, ClosedTab);
        Tint(_openIAPPanelButton, Color.White);
        _skinsPanel!.SetActive(false);
        _iapPanel!.SetActive(true);
    }

    public void OpenMenuScene()
    {
        // A second press while the menu loads would start a second load over the first.
        if (_sceneLoader is null || _sceneLoader.IsLoading)
            return;
        _fadePanel?.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("MenuScene"));
    }

    private static void Tint(Button? button, Color color)
    {
        if (button?.GameObject.GetComponent<Image>() is { } image)
            image.Color = color;
    }
}
