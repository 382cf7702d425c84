namespace Platform;

/// <summary>
/// The developer log: plain lines without levels. Lines go to standard error so that a command's
/// standard output stays clean for its result.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<string>[] _listeners = [];

    public static bool WriteToStandardError { get; set; } = true;

    public static void Line(string text)
    {
        if (WriteToStandardError)
            Console.Error.WriteLine(text);
        var listeners = _listeners;
        foreach (var listener in listeners)
            listener(text);
    }

    /// <summary>Hears every line until the returned handle is disposed.</summary>
    public static IDisposable Listen(Action<string> listener)
    {
        lock (Gate)
            _listeners = [.. _listeners, listener];
        return new Subscription(listener);
    }

    private sealed class Subscription(Action<string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                _listeners = Array.FindAll(_listeners, l => l != listener);
        }
    }
}
