using Platform;

namespace CustomLevels;

/// <summary>One row of the custom song list: choose it, see its name and difficulty, delete it.</summary>
public sealed class CustomMelodyButton : Component
{
    private Button? _chooseButton;
    private Image? _melodyIcon;
    private Text? _melodyText;
    private Text? _difficultyText;
    private Button? _deleteButton;

    public void Setup(Button chooseButton, Image melodyIcon, Text melodyText, Text difficultyText, Button deleteButton)
    {
        _chooseButton = chooseButton;
        _melodyIcon = melodyIcon;
        _melodyText = melodyText;
        _difficultyText = difficultyText;
        _deleteButton = deleteButton;
    }

    public Button ChooseButton => _chooseButton ?? throw new InvalidOperationException("The row has no choose button.");
    public Image MelodyIcon => _melodyIcon ?? throw new InvalidOperationException("The row has no icon.");
    public Text MelodyText => _melodyText ?? throw new InvalidOperationException("The row has no name text.");
    public Text DifficultyText => _difficultyText ?? throw new InvalidOperationException("The row has no difficulty text.");
    public Button DeleteButton => _deleteButton ?? throw new InvalidOperationException("The row has no delete button.");
}
