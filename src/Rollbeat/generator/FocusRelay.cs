using Platform;

namespace CustomLevels;

/// <summary>Tells the creator when the window comes back to the front (or goes behind), as a phone tells an app.</summary>
public sealed class FocusRelay(Action<bool> onFocus) : Component
{
    private bool _focused;

    protected internal override void Awake() => _focused = Host.Window.IsFocused;

    protected internal override void Update()
    {
        var focused = Host.Window.IsFocused;
        if (focused == _focused)
            return;
        _focused = focused;
        onFocus(focused);
    }
}
