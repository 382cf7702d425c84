using Audio;
using LevelManagers;
using Platform;
using Constants;

namespace CustomLevels;

/// <summary>
/// The difficulty panel of a new custom song: button 0, 1, 2 stores Easy, Medium or Hard as the
/// difficulty to generate and opens the custom-level scene at once.
/// </summary>
public sealed class DifficultyPicker : Component
{
    public const string CustomLevelSceneName = "CustomLevelScene";

    private GameObject? _difficultyPanel;
    private Button[] _difficultyButtons = [];
    private SoundPlayer? _soundPlayer;

    private Button? _closeButton;
    private int _keyboardChoice = (int)DifficultyLevels.Medium;
    private Action<int>? _keyboardChoiceShown;
    private int _openedFrame = -1;

    /// <summary>
    /// Scene values. The close button, and the highlight of the button the arrows are on, are the
    /// desktop's additions.
    /// </summary>
    public void Setup(GameObject difficultyPanel, Button[] difficultyButtons, SoundPlayer? soundPlayer, Button? closeButton = null,
        Action<int>? keyboardChoiceShown = null)
    {
        _difficultyPanel = difficultyPanel;
        _difficultyButtons = difficultyButtons;
        _soundPlayer = soundPlayer;
        _closeButton = closeButton;
        _keyboardChoiceShown = keyboardChoiceShown;
    }

    public bool IsPanelOpen => _difficultyPanel is { ActiveSelf: true };

    /// <summary>The button Enter chooses.</summary>
    public int KeyboardChoice => _keyboardChoice;

    protected internal override void Awake()
    {
        _difficultyPanel?.SetActive(false);
        for (var i = 0; i < _difficultyButtons.Length; i++)
        {
            var difficulty = i;
            _difficultyButtons[i].AddListener(() => Choose(difficulty));
        }
        _closeButton?.AddListener(Close);
    }

    /// <summary>Esc's way out: the panel closes, nothing is stored.</summary>
    public void Close()
    {
        if (!IsPanelOpen)
            return;
        _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
        _difficultyPanel?.SetActive(false);
    }

    /// <summary>Enter: the difficulty the arrows are on.</summary>
    public void ChooseKeyboardChoice()
    {
        if (IsPanelOpen && _keyboardChoice < _difficultyButtons.Length)
            _difficultyButtons[_keyboardChoice].Click();
    }

    public void OpenDifficultyPanel()
    {
        _difficultyPanel?.SetActive(true);
        // The key that opened the panel (Enter on the permission panel) must not also choose on it.
        _openedFrame = Time.FrameCount;
        _keyboardChoiceShown?.Invoke(_keyboardChoice);
    }

    private void Choose(int difficulty)
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        Host.Prefs.SetInt(SaveRepo.DifficultyLevel, difficulty);
        Host.Scenes.LoadScene(CustomLevelSceneName);
    }

    protected internal override void Update()
    {
        if (!IsPanelOpen || Time.FrameCount == _openedFrame)
            return;
        var input = Host.Input;
        var step = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) ? -1
            : input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) ? 1 : 0;
        if (step == 0 || _difficultyButtons.Length == 0)
            return;
        _keyboardChoice = Math.Clamp(_keyboardChoice + step, 0, _difficultyButtons.Length - 1);
        _keyboardChoiceShown?.Invoke(_keyboardChoice);
    }
}
