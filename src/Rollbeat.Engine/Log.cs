namespace Platform;

/// <summary>
/// The developer log: plain lines. Lines go to standard error so that a command's standard output
/// stays clean for its result. A line is a real event (a failure, a fallback, a file set aside);
/// trace lines, which a short session makes by the hundred, are only written when asked for.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<string>[] _listeners = [];

    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Whether trace lines are written too; the command line's --verbose turns it on.</summary>
    public static bool Verbose { get; set; }

    public static void Line(string text)
    {
        if (WriteToStandardError)
            Console.Error.WriteLine(text);
        var listeners = _listeners;
        foreach (var listener in listeners)
            listener(text);
    }

    /// <summary>A trace line for the developer, written only while <see cref="Verbose"/> is on.</summary>
    public static void Debug(string text)
    {
        if (Verbose)
            Line(text);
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
