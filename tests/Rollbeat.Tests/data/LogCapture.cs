using Platform;

namespace Rollbeat.Tests.Data;

/// <summary>Collects log lines while alive. Tests run in parallel, so look for lines naming your own file.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly IDisposable _subscription;

    public LogCapture() => _subscription = Log.Listen(line =>
    {
        lock (_lines)
            _lines.Add(line);
    });

    /// <summary>Whether one line holds every fragment.</summary>
    public bool Any(params string[] fragments)
    {
        lock (_lines)
            return _lines.Exists(line => fragments.All(f => line.Contains(f, StringComparison.Ordinal)));
    }

    public override string ToString()
    {
        lock (_lines)
            return string.Join("\n", _lines);
    }

    public void Dispose() => _subscription.Dispose();
}
