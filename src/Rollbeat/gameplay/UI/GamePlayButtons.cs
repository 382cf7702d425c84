using Audio;
using GameSettings;
using Platform;

namespace UI;

/// <summary>Pause, resume (through the count-down), restart and exit of a run.</summary>
public sealed class GamePlayButtons : Component
{
    public static readonly int Fade = Animator.StringToHash("Fade");

    private GameObject? _pausePanel;
    private GameSpeed? _gameSpeed;
    private SceneLoader? _sceneLoader;
    private SoundPlayer? _soundPlayer;
    private BackToGameTimer? _backToGameTimer;
    private Animator? _fadePanel;
    private float _restartDelay = 0.6f;
    private bool _isLeaving;

    public void Setup(GameObject pausePanel, GameSpeed gameSpeed, SceneLoader sceneLoader, SoundPlayer soundPlayer,
        BackToGameTimer backToGameTimer, Animator fadePanel)
    {
        _pausePanel = pausePanel;
        _gameSpeed = gameSpeed;
        _sceneLoader = sceneLoader;
        _soundPlayer = soundPlayer;
        _backToGameTimer = backToGameTimer;
        _fadePanel = fadePanel;
    }

    public bool IsPaused => _pausePanel is { ActiveSelf: true };

    /// <summary>A restart or an exit has begun; the scene is about to go.</summary>
    public bool IsLeaving => _isLeaving;

    public void PauseGame()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _backToGameTimer!.StopTimer();
        _gameSpeed!.StopTime();
        _pausePanel!.SetActive(true);
        Host.Device.CollectMemoryNow();
    }

    public void ResumeGame()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _pausePanel!.SetActive(false);
        _backToGameTimer!.StartTimer();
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
        StartRoutine(_sceneLoader!.LoadScene("MenuScene"));
    }

    private IEnumerator<Wait> Restart()
    {
        _fadePanel?.SetTrigger(Fade);
        yield return Wait.RealSeconds(_restartDelay);
        Host.Scenes.LoadScene(Host.Scenes.Active.Name);
    }
}
