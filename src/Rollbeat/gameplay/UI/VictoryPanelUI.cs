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

    /// <summary>What the victory panel works with, set in the scene file.</summary>
    public sealed record References
    {
        public required Count Count { get; init; }
        public required GameObject VictoryPanel { get; init; }
        public required GameObject LevelCompletedText { get; init; }
        public required GameObject VictoryText { get; init; }
        public required GameObject FlawlessVictoryText { get; init; }
        public required Button RestartButton { get; init; }
        public required Button ExitButton { get; init; }
        public required LevelManager LevelManager { get; init; }
    }

    private readonly GameObject _victoryPanel;
    private readonly GameObject _levelCompletedText;
    private readonly GameObject _victoryText;
    private readonly GameObject _flawlessVictoryText;
    private readonly Button _restartButton;
    private readonly Button _exitButton;
    private readonly LevelManager _levelManager;

    public VictoryPanelUI(References r) : base(r.Count)
    {
        _victoryPanel = r.VictoryPanel;
        _levelCompletedText = r.LevelCompletedText;
        _victoryText = r.VictoryText;
        _flawlessVictoryText = r.FlawlessVictoryText;
        _restartButton = r.RestartButton;
        _exitButton = r.ExitButton;
        _levelManager = r.LevelManager;
    }

    public bool IsShown => _victoryPanel.ActiveSelf;

    protected internal override void Awake()
    {
        _restartButton.AddListener(GamePlayButtons.RestartGame);
        _exitButton.AddListener(GamePlayButtons.ExitToMenu);
    }

    public void EndTheGame() => StartRoutine(Victory());

    private IEnumerator<Wait> Victory()
    {
        yield return Wait.Seconds(RunOutSeconds);
        _levelCompletedText.SetActive(true);
        yield return Wait.Seconds(NoticeSeconds);
        _levelCompletedText.SetActive(false);
        var perfect = _levelManager.IsPerfectLevel;
        _victoryText.SetActive(!perfect);
        _flawlessVictoryText.SetActive(perfect);
        SoundPlayer?.Play(SoundNames.Victory);
        StartRoutine(StartScoreCount(won: true));
        _victoryPanel.SetActive(true);
        GameSpeed.StopTime();
    }
}
