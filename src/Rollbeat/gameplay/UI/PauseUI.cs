using Platform;

namespace UI;

/// <summary>The pause panel's buttons and the song's name on it.</summary>
public sealed class PauseUI : Component
{
    private GamePlayButtons? _gamePlayButtons;
    private Button? _pauseButton;
    private Button? _restartButton;
    private Button? _resumeButton;
    private Button? _exitButton;
    private Text? _melodyNameText;

    public void Setup(GamePlayButtons gamePlayButtons, Button pauseButton, Button restartButton, Button resumeButton,
        Button exitButton, Text melodyNameText)
    {
        _gamePlayButtons = gamePlayButtons;
        _pauseButton = pauseButton;
        _restartButton = restartButton;
        _resumeButton = resumeButton;
        _exitButton = exitButton;
        _melodyNameText = melodyNameText;
    }

    protected internal override void Awake()
    {
        var buttons = _gamePlayButtons!;
        _restartButton!.AddListener(buttons.RestartGame);
        _pauseButton!.AddListener(buttons.PauseGame);
        _resumeButton!.AddListener(buttons.ResumeGame);
        _exitButton!.AddListener(buttons.ExitToMenu);
    }

    public void SetMelodyNameText(string melodyName) => _melodyNameText!.Value = melodyName;
}
