using Platform;

namespace About;

/// <summary>One row of the credits' track list: the credit line, the link it shows and the button that opens it.</summary>
public sealed class TrackListInfo : Component
{
    private Text? _trackNameText;
    private Text? _linkText;
    private Button? _linkButton;

    public void Setup(Text trackNameText, Text linkText, Button linkButton)
    {
        _trackNameText = trackNameText;
        _linkText = linkText;
        _linkButton = linkButton;
    }

    public Text TrackNameText => _trackNameText ?? throw new InvalidOperationException("The row has no name label.");
    public Text LinkText => _linkText ?? throw new InvalidOperationException("The row has no link label.");
    public Button LinkButton => _linkButton ?? throw new InvalidOperationException("The row has no link button.");
}
