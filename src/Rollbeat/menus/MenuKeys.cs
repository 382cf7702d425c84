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
    private readonly MenuUI _menu;
    private readonly SceneLoader _sceneLoader;
    private readonly GameObject _playControl;
    private readonly Button _playButton;
    private readonly Button _buyButton;
    private IAdvertService? _adverts;
    private readonly GameObject _quitPanel;

    private sealed record Panel(Func<bool> IsOpen, Action Back, Action? Confirm);

    /// <summary>What the menu's keys work with, set in the scene file.</summary>
    public sealed record References
    {
        public required MenuUI Menu { get; init; }
        public required SceneLoader SceneLoader { get; init; }
        public required GameObject PlayControl { get; init; }
        public required Button PlayButton { get; init; }
        public required Button BuyButton { get; init; }
        public required GameObject QuitPanel { get; init; }
    }

    public MenuKeys(References r)
    {
        _menu = r.Menu;
        _sceneLoader = r.SceneLoader;
        _playControl = r.PlayControl;
        _playButton = r.PlayButton;
        _buyButton = r.BuyButton;
        _quitPanel = r.QuitPanel;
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
        if (_adverts is { IsShowing: true } || _sceneLoader.IsLoading)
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
            _quitPanel.SetActive(true);
            return;
        }
        if (confirm)
        {
            if (_playControl.ActiveInHierarchy)
                _playButton.Click();
            else if (_buyButton.IsActiveAndEnabled)
                _buyButton.Click();
            return;
        }
        _menu.ChooseNeighbour(right ? 1 : -1);
    }
}
