namespace Platform;

/// <summary>A clickable element: pressed and released over it by the pointer, or clicked by code.</summary>
public sealed class Button : Component
{
    /// <summary>How big a held button draws, a small press-in that players feel.</summary>
    public const float PressedScale = 0.94f;

    private Action[] _onClick = [];

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; internal set; }

    public void AddListener(Action handler) => _onClick = [.. _onClick, handler];

    public void RemoveAllListeners() => _onClick = [];

    /// <summary>Runs the click handlers, in the order they were added.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        var handlers = _onClick;
        for (var i = 0; i < handlers.Length; i++)
            handlers[i]();
    }

    protected internal override void OnDisable() => IsPressed = false;
}
