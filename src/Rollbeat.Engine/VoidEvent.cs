namespace Events;

/// <summary>
/// An event without arguments: handlers are called in the order they were added.
/// Raising does not allocate; a handler may add or remove handlers while it runs,
/// which takes effect from the next raise.
/// </summary>
public sealed class VoidEvent
{
    private Action[] _handlers = [];

    public int HandlerCount => _handlers.Length;

    public void AddListener(Action handler) => _handlers = [.. _handlers, handler];

    public void RemoveListener(Action handler)
    {
        var index = Array.IndexOf(_handlers, handler);
        if (index < 0)
            return;
        var next = new Action[_handlers.Length - 1];
        Array.Copy(_handlers, 0, next, 0, index);
        Array.Copy(_handlers, index + 1, next, index, next.Length - index);
        _handlers = next;
    }

    public void RemoveAllListeners() => _handlers = [];

    public void Invoke()
    {
        var handlers = _handlers;
        for (var i = 0; i < handlers.Length; i++)
            handlers[i]();
    }
}
