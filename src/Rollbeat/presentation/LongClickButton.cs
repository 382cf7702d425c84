using Platform;

namespace Utils;

/// <summary>
/// A press area that tells whether it is being held: from a pointer going down on it until the
/// pointer is released, wherever the pointer has moved meanwhile.
/// </summary>
public sealed class LongClickButton : Component
{
    private Button? _button;

    // The interface's button keeps exactly this state: pressed on it, released anywhere.
    public bool IsPressing => _button is { IsPressed: true };

    protected internal override void Awake() =>
        _button = GameObject.GetComponent<Button>() ?? GameObject.AddComponent<Button>();
}
