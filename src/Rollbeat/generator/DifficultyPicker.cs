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

    private readonly GameObject _difficultyPanel;
    private readonly Button[] _difficultyButtons;
    private readonly SoundPlayer? _soundPlayer;

    private readonly Button? _closeButton;
    private int _keyboardChoice = (int)DifficultyLevels.Medium;
    private readonly Action<int>? _keyboardChoiceShown;
    private int _openedFrame = -1;

    /// <summary>
    /// What the difficulty panel works with, set in the scene file. The close button, and the
    /// highlight of the button the arrows are on, are the desktop's additions.
    /// </summary>
    public sealed record References
    {
        public required GameObject DifficultyPanel { get; init; }
        public required Button[] DifficultyButtons { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public Button? CloseButton { get; init; }
        public Action<int>? KeyboardChoiceShown { get; init; }
    }

    public DifficultyPicker(References r)
    {
        _difficultyPanel = r.DifficultyPanel;
        _difficultyButtons = r.DifficultyButtons;
        _soundPlayer = r.SoundPlayer;
        _closeButton = r.CloseButton;
        _keyboardChoiceShown = r.KeyboardChoiceShown;
    }

    public bool IsPanelOpen => _difficultyPanel.ActiveSelf;

    /// <summary>The button Enter chooses.</summary>
    public int KeyboardChoice => _keyboardChoice;

    protected internal override void Awake()
    {
        _difficultyPanel.SetActive(false);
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
        _difficultyPanel.SetActive(false);
    }

    /// <summary>Enter: the difficulty the arrows are on.</summary>
    public void ChooseKeyboardChoice()
    {
        if (IsPanelOpen && _keyboardChoice < _difficultyButtons.Length)
            _difficultyButtons[_keyboardChoice].Click();
    }

    public void OpenDifficultyPanel()
    {
        _difficultyPanel.SetActive(true);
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
