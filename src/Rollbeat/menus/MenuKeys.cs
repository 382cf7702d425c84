using Ads;
using Platform;

namespace UI;

/// <summary>
/// The menu from the keyboard: ←/→ choose the previous or next song, Enter plays it (or buys it when
/// it is for sale), Esc closes the open panel, and with no panel open Esc asks whether to quit. Panels
/// register themselves topmost first; the custom song panel adds its own. A gamepad's A, B and d-pad
/// arrive as those keys; its Start does what Esc does.
/// </summary>
public sealed class MenuKeys : Component
{
    private readonly List<Panel> _panels = [];
    private MenuUI? _menu;
    private SceneLoader? _sceneLoader;
    private GameObject? _playControl;
    private Button? _playButton;
    private Button? _buyButton;
    private IAdvertService? _adverts;
    private GameObject? _quitPanel;

    private sealed record Panel(Func<bool> IsOpen, Action Back, Action? Confirm);

    public void Setup(MenuUI menu, SceneLoader sceneLoader, GameObject playControl, Button playButton, Button buyButton,
        GameObject quitPanel)
    {
        _quitPanel = quitPanel;
        _menu = menu;
        _sceneLoader = sceneLoader;
        _playControl = playControl;
        _playButton = playButton;
        _buyButton = buyButton;
    }

    /// <summary>
    /// A panel the keys must close before anything else: <paramref name="back"/> on Esc and
    /// <paramref name="confirm"/> (if any) on Enter while <paramref name="isOpen"/> holds. Panels added
    /// earlier are checked first, so add the ones drawn on top first.
    /// </summary>
    public void AddPanel(Func<bool> isOpen, Action back, Action? confirm = null) => _panels.Add(new Panel(isOpen, back, confirm));

    protected internal override void Awake() => _adverts = AdvertServices.For(Host);

    protected internal override void Update()
    {
        var input = Host.Input;
        var back = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.Start);
        var confirm = input.GetKeyDown(Key.Enter);
        var left = input.GetKeyDown(Key.Left);
        var right = input.GetKeyDown(Key.Right);
        if (!back && !confirm && !left && !right)
            return;
        // The advert card and a scene change in progress take the keys themselves.
        if (_adverts!.IsShowing || _sceneLoader is { IsLoading: true } || _menu is null)
            return;
        foreach (var panel in _panels)
        {
            if (!panel.IsOpen())
                continue;
            if (back)
                panel.Back();
            else if (confirm)
                panel.Confirm?.Invoke();
            return;
        }
        if (back)
        {
            _quitPanel?.SetActive(true);
            return;
        }
        if (confirm)
        {
            if (_playControl is { ActiveInHierarchy: true })
                _playButton?.Click();
            else if (_buyButton is { IsActiveAndEnabled: true })
                _buyButton.Click();
            return;
        }
        _menu.ChooseNeighbour(right ? 1 : -1);
    }
}
