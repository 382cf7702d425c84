/*
 * Carries out the pause, resume, restart and exit of a run. Pausing cancels any count-down, stops
 * time and shows the panel; resuming only hides the panel and starts the count-down, which sets
 * time running at its end. Restart and exit mark the run as leaving, trigger the fade and load a
 * scene from a routine. The sound player and the fade panel are optional and are passed over when
 * null.
 */
using Audio;
using GameSettings;
using Platform;

namespace UI;

/// <summary>Pause, resume (through the count-down), restart and exit of a run.</summary>
public sealed class GamePlayButtons : Component
{
    public static readonly int Fade = Animator.StringToHash("Fade");

    /// <summary>What pausing, resuming and leaving work with, set in the scene file.</summary>
    public sealed record References
    {
        public required GameObject PausePanel { get; init; }
        public required GameSpeed GameSpeed { get; init; }
        public required SceneLoader SceneLoader { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public required BackToGameTimer BackToGameTimer { get; init; }
        public Animator? FadePanel { get; init; }
    }

    private readonly GameObject _pausePanel;
    private readonly GameSpeed _gameSpeed;
    private readonly SceneLoader _sceneLoader;
    private readonly SoundPlayer? _soundPlayer;
    private readonly BackToGameTimer _backToGameTimer;
    private readonly Animator? _fadePanel;
    private float _restartDelay = 0.6f;
    /// <summary>
    /// Set by a restart or an exit and not cleared here, since a scene load follows; DesktopKeys
    /// ignores its keys while it is true.
    /// </summary>
    private bool _isLeaving;

    public GamePlayButtons(References r)
    {
        _pausePanel = r.PausePanel;
        _gameSpeed = r.GameSpeed;
        _sceneLoader = r.SceneLoader;
        _soundPlayer = r.SoundPlayer;
        _backToGameTimer = r.BackToGameTimer;
        _fadePanel = r.FadePanel;
    }

    /// <summary>
    /// The panel itself holds the state, so this turns false as soon as ResumeGame hides it, while
    /// the count-down still runs.
    /// </summary>
    public bool IsPaused => _pausePanel.ActiveSelf;

    /// <summary>A restart or an exit has begun; the scene is about to go.</summary>
    public bool IsLeaving => _isLeaving;

    public void PauseGame()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        // A count-down left running would reach "GO!" and start time again behind the open panel.
        _backToGameTimer.StopTimer();
        _gameSpeed.StopTime();
        _pausePanel.SetActive(true);
        Host.Device.CollectMemoryNow();
    }

    public void ResumeGame()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _pausePanel.SetActive(false);
        _backToGameTimer.StartTimer();
    }

    public void RestartGame()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _isLeaving = true;
        StartRoutine(Restart());
    }

    public void ExitToMenu()
    {
        _isLeaving = true;
        _fadePanel?.SetTrigger(Fade);
        StartRoutine(_sceneLoader.LoadScene("MenuScene"));
    }

    private IEnumerator<Wait> Restart()
    {
        _fadePanel?.SetTrigger(Fade);
        // Real time, because a restart from the pause panel happens while game time is stopped;
        // the wait gives the fade 0.6 seconds before the load.
        yield return Wait.RealSeconds(_restartDelay);
        Host.Scenes.LoadScene(Host.Scenes.Active.Name);
    }
}
