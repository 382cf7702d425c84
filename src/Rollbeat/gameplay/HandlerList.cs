using Platform;

namespace Events;

/// <summary>
/// A class-wide event without arguments. Pooled balls join and leave it every time they are switched
/// on and off, so adding and removing reuse one list and raising copies into a kept buffer: neither
/// allocates once the list has reached its working size. A handler may join or leave while the event
/// is raised; that takes effect from the next raise.
/// </summary>
public sealed class HandlerList
{
    private readonly List<Action> _handlers = new(64);
    private Action[] _raising = new Action[64];

    public int Count => _handlers.Count;

    public void Add(Action handler) => _handlers.Add(handler);

    public void Remove(Action handler)
    {
        // From the end: the newest handlers are the likeliest to leave first.
        for (var i = _handlers.Count - 1; i >= 0; i--)
        {
            if (_handlers[i] != handler)
                continue;
            _handlers.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// Drops every handler that belongs to a component of <paramref name="host"/>, so a play scene that
    /// is torn down leaves nothing behind for the next one, or for another host in the same process.
    /// </summary>
    public void RemoveOwnedBy(Host host) =>
        _handlers.RemoveAll(h => h.Target is Component c && (c.IsDestroyed || c.Host == host));

    public void Invoke()
    {
        var count = _handlers.Count;
        if (_raising.Length < count)
            _raising = new Action[count * 2];
        _handlers.CopyTo(_raising);
        for (var i = 0; i < count; i++)
        {
            var handler = _raising[i];
            _raising[i] = null!;
            handler();
        }
    }
}
