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
    private GamePlayButtons? _gamePlayButtons;
    private VictoryPanelUI? _victoryPanel;
    private DefeatPanelUI? _defeatPanel;
    private SceneLoader? _sceneLoader;
    private Button? _pauseButton;
    private Button? _resumeButton;
    private Button? _continueButton;
    private Button? _cancelButton;
    private Button? _victoryRestartButton;
    private Button? _victoryExitButton;
    private Button? _defeatRestartButton;
    private Button? _defeatExitButton;
    private IAdvertService? _adverts;
    private bool _focused;

    public void Setup(GamePlayButtons gamePlayButtons, VictoryPanelUI victoryPanel, DefeatPanelUI defeatPanel,
        SceneLoader sceneLoader, Button pauseButton, Button resumeButton, Button continueButton, Button cancelButton,
        Button victoryRestartButton, Button victoryExitButton, Button defeatRestartButton, Button defeatExitButton)
    {
        _gamePlayButtons = gamePlayButtons;
        _victoryPanel = victoryPanel;
        _defeatPanel = defeatPanel;
        _sceneLoader = sceneLoader;
        _pauseButton = pauseButton;
        _resumeButton = resumeButton;
        _continueButton = continueButton;
        _cancelButton = cancelButton;
        _victoryRestartButton = victoryRestartButton;
        _victoryExitButton = victoryExitButton;
        _defeatRestartButton = defeatRestartButton;
        _defeatExitButton = defeatExitButton;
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
        if (!back && !confirm && !wentBehind || _adverts!.IsShowing || _sceneLoader!.IsLoading || _gamePlayButtons!.IsLeaving)
            return;
        var playing = !_gamePlayButtons.IsPaused && !_defeatPanel!.IsOfferShown && !_defeatPanel.IsDefeatShown && !_victoryPanel!.IsShown;
        if (wentBehind && playing)
        {
            Log.Line("The window went behind: the run pauses");
            _pauseButton!.Click();
            return;
        }
        if (!back && !confirm)
            return;

        if (_gamePlayButtons.IsPaused)
            _resumeButton!.Click();
        else if (_defeatPanel!.IsOfferShown)
            (back ? _cancelButton! : _continueButton!).Click();
        else if (_defeatPanel.IsDefeatShown)
            (back ? _defeatExitButton! : _defeatRestartButton!).Click();
        else if (_victoryPanel!.IsShown)
            (back ? _victoryExitButton! : _victoryRestartButton!).Click();
        else if (back)
            _pauseButton!.Click();
    }
}
