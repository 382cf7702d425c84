using Platform;

namespace CustomLevels;

/// <summary>One row of the custom song list: choose it, see its name and difficulty, delete it.</summary>
public sealed class CustomMelodyButton : Component
{
    /// <summary>The row's parts, set where the row's template is made.</summary>
    public sealed record References
    {
        public required Button ChooseButton { get; init; }
        public required Image MelodyIcon { get; init; }
        public required Text MelodyText { get; init; }
        public required Text DifficultyText { get; init; }
        public required Button DeleteButton { get; init; }
    }

    private readonly Button _chooseButton;
    private readonly Image _melodyIcon;
    private readonly Text _melodyText;
    private readonly Text _difficultyText;
    private readonly Button _deleteButton;

    public CustomMelodyButton(References r)
    {
        _chooseButton = r.ChooseButton;
        _melodyIcon = r.MelodyIcon;
        _melodyText = r.MelodyText;
        _difficultyText = r.DifficultyText;
        _deleteButton = r.DeleteButton;
    }

    public Button ChooseButton => _chooseButton;
    public Image MelodyIcon => _melodyIcon;
    public Text MelodyText => _melodyText;
    public Text DifficultyText => _difficultyText;
    public Button DeleteButton => _deleteButton;
}
