/*
 * Connects the pause, resume, restart and exit buttons to the shared GamePlayButtons, which does
 * the work and holds the paused state, and writes the song's name on the panel.
 */
using Platform;

namespace UI;

/// <summary>The pause panel's buttons and the song's name on it.</summary>
public sealed class PauseUI : Component
{
    /// <summary>What the pause panel works with, set in the scene file.</summary>
    public sealed record References
    {
        public required GamePlayButtons GamePlayButtons { get; init; }
        public required Button PauseButton { get; init; }
        public required Button RestartButton { get; init; }
        public required Button ResumeButton { get; init; }
        public required Button ExitButton { get; init; }
        public required Text MelodyNameText { get; init; }
    }

    private readonly GamePlayButtons _gamePlayButtons;
    private readonly Button _pauseButton;
    private readonly Button _restartButton;
    private readonly Button _resumeButton;
    private readonly Button _exitButton;
    private readonly Text _melodyNameText;

    public PauseUI(References r)
    {
        _gamePlayButtons = r.GamePlayButtons;
        _pauseButton = r.PauseButton;
        _restartButton = r.RestartButton;
        _resumeButton = r.ResumeButton;
        _exitButton = r.ExitButton;
        _melodyNameText = r.MelodyNameText;
    }

    /// <summary>
    /// Until this has run, clicks on these four buttons do not reach GamePlayButtons through this
    /// class. DesktopKeys works by clicking buttons too, so a key press takes the same path as the
    /// mouse.
    /// </summary>
    protected internal override void Awake()
    {
        var buttons = _gamePlayButtons;
        _restartButton.AddListener(buttons.RestartGame);
        _pauseButton.AddListener(buttons.PauseGame);
        _resumeButton.AddListener(buttons.ResumeGame);
        _exitButton.AddListener(buttons.ExitToMenu);
    }

    /// <summary>
    /// Replaces the whole text with the given name, unchanged, and can be called again for another
    /// song.
    /// </summary>
    public void SetMelodyNameText(string melodyName) => _melodyNameText.Value = melodyName;
}
