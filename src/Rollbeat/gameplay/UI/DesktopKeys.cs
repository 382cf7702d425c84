using Ads;
using Platform;

namespace UI;

/// <summary>
/// The keyboard beside the mouse: Esc pauses a run and, on a panel, goes back (resume, decline the
/// offer, leave for the menu); Enter confirms a panel (resume, continue for coins, play again). A gamepad's
/// A and B arrive as Enter and Esc, and its Start does what Esc does. Keys do
/// nothing while an advert is up or the scene is leaving. A run pauses when the window goes behind
/// another or is minimised, as a desktop player expects: a song that plays on unseen costs the run.
/// </summary>
public sealed class DesktopKeys : Component
{
    /// <summary>The run's panels and the buttons the keys press, set in the scene file.</summary>
    public sealed record References
    {
        public required GamePlayButtons GamePlayButtons { get; init; }
        public required VictoryPanelUI VictoryPanel { get; init; }
        public required DefeatPanelUI DefeatPanel { get; init; }
        public required SceneLoader SceneLoader { get; init; }
        public required Button PauseButton { get; init; }
        public required Button ResumeButton { get; init; }
        public required Button ContinueButton { get; init; }
        public required Button CancelButton { get; init; }
        public required Button VictoryRestartButton { get; init; }
        public required Button VictoryExitButton { get; init; }
        public required Button DefeatRestartButton { get; init; }
        public required Button DefeatExitButton { get; init; }
    }

    private readonly GamePlayButtons _gamePlayButtons;
    private readonly VictoryPanelUI _victoryPanel;
    private readonly DefeatPanelUI _defeatPanel;
    private readonly SceneLoader _sceneLoader;
    private readonly Button _pauseButton;
    private readonly Button _resumeButton;
    private readonly Button _continueButton;
    private readonly Button _cancelButton;
    private readonly Button _victoryRestartButton;
    private readonly Button _victoryExitButton;
    private readonly Button _defeatRestartButton;
    private readonly Button _defeatExitButton;
    private IAdvertService? _adverts;
    private bool _focused;

    public DesktopKeys(References r)
    {
        _gamePlayButtons = r.GamePlayButtons;
        _victoryPanel = r.VictoryPanel;
        _defeatPanel = r.DefeatPanel;
        _sceneLoader = r.SceneLoader;
        _pauseButton = r.PauseButton;
        _resumeButton = r.ResumeButton;
        _continueButton = r.ContinueButton;
        _cancelButton = r.CancelButton;
        _victoryRestartButton = r.VictoryRestartButton;
        _victoryExitButton = r.VictoryExitButton;
        _defeatRestartButton = r.DefeatRestartButton;
        _defeatExitButton = r.DefeatExitButton;
    }

    protected internal override void Awake()
    {
        _adverts = AdvertServices.For(Host);
        _focused = Host.Window.IsFocused;
    }

    protected internal override void Update()
    {
        var input = Host.Input;
        var back = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.Start);
        var confirm = input.GetKeyDown(Key.Enter);
        var focused = Host.Window.IsFocused;
        var wentBehind = _focused && !focused;
        _focused = focused;
        if (!back && !confirm && !wentBehind || _adverts is { IsShowing: true } || _sceneLoader.IsLoading || _gamePlayButtons.IsLeaving)
            return;
        var playing = !_gamePlayButtons.IsPaused && !_defeatPanel.IsOfferShown && !_defeatPanel.IsDefeatShown && !_victoryPanel.IsShown;
        if (wentBehind && playing)
        {
            Log.Line("The window went behind: the run pauses");
            _pauseButton.Click();
            return;
        }
        if (!back && !confirm)
            return;

        if (_gamePlayButtons.IsPaused)
            _resumeButton.Click();
        else if (_defeatPanel.IsOfferShown)
            (back ? _cancelButton : _continueButton).Click();
        else if (_defeatPanel.IsDefeatShown)
            (back ? _defeatExitButton : _defeatRestartButton).Click();
        else if (_victoryPanel.IsShown)
            (back ? _victoryExitButton : _victoryRestartButton).Click();
        else if (back)
            _pauseButton.Click();
    }
}
