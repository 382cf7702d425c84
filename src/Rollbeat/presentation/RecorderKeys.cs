using LevelManagers;
using Platform;

namespace UI;

/// <summary>
/// The recorder's desktop keys beside space and B, which the recorder reads itself: S or Enter saves
/// through the save button, as a click would, and Esc quits, asking once more first while recorded
/// beats are unsaved.
/// </summary>
public sealed class RecorderKeys : Component
{
    private readonly Button _saveButton;
    private readonly RecorderPresenter _presenter;

    public RecorderKeys(Button saveButton, RecorderPresenter presenter)
    {
        _saveButton = saveButton;
        _presenter = presenter;
    }

    /// <summary>Set once Esc has been confirmed; the host is asked to end after this frame.</summary>
    public bool QuitRequested { get; private set; }

    protected internal override void Start() => Log.Line("Recorder ready");

    protected internal override void Update()
    {
        var input = Host.Input;
        if (input.GetKeyDown(Key.S) || input.GetKeyDown(Key.Enter))
            _saveButton.Click();
        if (input.GetKeyDown(Key.Escape) && !QuitRequested && _presenter.AskToQuit())
        {
            QuitRequested = true;
            Host.Quit();
        }
    }
}
