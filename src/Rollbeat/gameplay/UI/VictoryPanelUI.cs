using Audio;
using LevelManagers;
using Platform;

namespace UI;

/// <summary>
/// The end of a won level: the run goes on a few seconds for what is still on the track, then a
/// level-completed notice, then the victory (or flawless victory) panel with its count-up, and time stops.
/// </summary>
public sealed class VictoryPanelUI : BaseEndUI
{
    private const float RunOutSeconds = 4f;
    private const float NoticeSeconds = 1.5f;

    private GameObject? _victoryPanel;
    private GameObject? _levelCompletedText;
    private GameObject? _victoryText;
    private GameObject? _flawlessVictoryText;
    private Button? _restartButton;
    private Button? _exitButton;
    private LevelManager? _levelManager;

    public void Setup(GameObject victoryPanel, GameObject levelCompletedText, GameObject victoryText,
        GameObject flawlessVictoryText, Button restartButton, Button exitButton, LevelManager levelManager)
    {
        _victoryPanel = victoryPanel;
        _levelCompletedText = levelCompletedText;
        _victoryText = victoryText;
        _flawlessVictoryText = flawlessVictoryText;
        _restartButton = restartButton;
        _exitButton = exitButton;
        _levelManager = levelManager;
    }

    public bool IsShown => _victoryPanel is { ActiveSelf: true };

    protected internal override void Awake()
    {
        base.Awake();
        _restartButton!.AddListener(GamePlayButtons.RestartGame);
        _exitButton!.AddListener(GamePlayButtons.ExitToMenu);
    }

    public void EndTheGame() => StartRoutine(Victory());

    private IEnumerator<Wait> Victory()
    {
        yield return Wait.Seconds(RunOutSeconds);
        _levelCompletedText!.SetActive(true);
        yield return Wait.Seconds(NoticeSeconds);
        _levelCompletedText.SetActive(false);
        var perfect = _levelManager!.IsPerfectLevel;
        _victoryText!.SetActive(!perfect);
        _flawlessVictoryText!.SetActive(perfect);
        SoundPlayer?.Play(SoundNames.Victory);
        StartRoutine(StartScoreCount(won: true));
        _victoryPanel!.SetActive(true);
        GameSpeed.StopTime();
    }
}
