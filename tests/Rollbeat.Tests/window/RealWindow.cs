using System.Diagnostics;

namespace Rollbeat.Tests.Window;

/// <summary>
/// An X display for tests of the real window: the one in $DISPLAY, else a private Xvfb started here.
/// Without either the tests are skipped, unless ROLLBEAT_REQUIRE_WINDOW=1 (as in CI) makes that a failure.
/// </summary>
public sealed class RealWindow : IDisposable
{
    private readonly Process? _xvfb;

    public RealWindow()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }
        if (Which("Xvfb") is not { } xvfb)
        {
            Unavailable = "neither $DISPLAY nor Xvfb is available";
            return;
        }
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: Xvfb picks a free display and prints its number once it accepts clients.
        // -noreset: the server must outlive its last client, or a check that connects and leaves makes it reset
        // under the game that connects next.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1600x1200x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(arg);
        _xvfb = Process.Start(start)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            Unavailable = "Xvfb did not start";
            return;
        }
        Display = ":" + number.Trim();
        // On a busy machine the server may take a moment before it serves every client.
        if (!XClose.WaitUntilReachable(Display, TimeSpan.FromSeconds(20)))
            Unavailable = $"Xvfb on {Display} does not answer";
    }

    public string? Display { get; }
    public string? Unavailable { get; }

    public void SkipUnlessAvailable()
    {
        if (Unavailable is null)
            return;
        if (Environment.GetEnvironmentVariable("ROLLBEAT_REQUIRE_WINDOW") == "1")
            throw new InvalidOperationException($"Real-window tests are required here, but {Unavailable}.");
        Skip.If(true, Unavailable);
    }

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>Starts the game's executable on this display with its own data directory and no sound card.</summary>
    public GameProcess StartGame(string dataDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDirectory,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollbeat.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = Display;
        start.Environment["ROLLBEAT_DATA_DIR"] = dataDirectory;
        start.Environment["ALSA_CONFIG_PATH"] = NullAlsaConfig(dataDirectory);
        var map = Path.Combine(dataDirectory, "interface-map.txt");
        start.Environment["ROLLBEAT_INTERFACE_MAP"] = map;
        return new GameProcess(start) { InterfaceMapPath = map };
    }

    /// <summary>Runs an X tool (xdotool) on this display and returns its output.</summary>
    public string X(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = Display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Trim();
    }

    /// <summary>
    /// Waits for the game's window and gives its first frames <paramref name="settleSeconds"/>, so input
    /// reaches a running loop; returns the window's id.
    /// </summary>
    public string WaitForWindow(GameProcess game, double settleSeconds = 1, int timeoutSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            Xunit.Assert.False(game.HasExited, "the game ended before its window appeared:\n" + game.Output);
            // By the process too: an earlier test's game may still be closing its window on this display.
            var found = X("xdotool", "search", "--onlyvisible", "--pid",
                game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Rollbeat$");
            if (found.Length > 0)
            {
                X("xdotool", "sleep", settleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return found.Split('\n')[0];
            }
            X("xdotool", "sleep", "0.2");
        }
        throw new TimeoutException("the game's window never appeared");
    }

    /// <summary>
    /// Clicks the named interface element of the game's current screen with a real X pointer: waits
    /// until it is shown and a click at its centre would reach it.
    /// </summary>
    public UiElement Click(GameProcess game, string windowId, string name, int timeoutSeconds = 30)
    {
        var element = game.Locate(name, clickable: true, timeoutSeconds);
        var (x, y) = element.Centre;
        X("xdotool", "mousemove", "--window", windowId, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Each step lasts longer than a frame: the game reads the button's state once a frame, so a press
        // and a release, or a release and the next press, within one frame would not be seen.
        // On a busy machine a software-drawn frame can take a quarter of a second, and the window reads
        // only where the button stands at each frame: a shorter press can fall between two of them.
        X("xdotool", "sleep", "0.1");
        X("xdotool", "mousedown", "1");
        X("xdotool", "sleep", "0.4");
        X("xdotool", "mouseup", "1");
        X("xdotool", "sleep", "0.3");
        return element;
    }

    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    // ALSA's null device lets the audio code open a device without a sound card.
    private static string NullAlsaConfig(string directory)
    {
        var path = Path.Combine(directory, "asound.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb?.Dispose();
    }
}

/// <summary>The game's process with everything it printed, for failure messages.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly List<string> _lines = [];

    public GameProcess(ProcessStartInfo start)
    {
        Process = new Process { StartInfo = start };
        Process.OutputDataReceived += (_, e) => Add(e.Data);
        Process.ErrorDataReceived += (_, e) => Add(e.Data);
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>The map of shown interface elements the game keeps for this test (see <see cref="UiElement"/>).</summary>
    public string? InterfaceMapPath { get; init; }

    public bool HasExited => Process.HasExited;
    public int ExitCode => Process.ExitCode;

    public string Output
    {
        get
        {
            lock (_lines)
                return string.Join("\n", _lines);
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>Waits for the exit and the last of the output; false after <paramref name="milliseconds"/>.</summary>
    public bool WaitForExit(int milliseconds)
    {
        if (!Process.WaitForExit(milliseconds))
            return false;
        Process.WaitForExit();
        return true;
    }

    /// <summary>The scene on screen and every interface element shown, as the game last wrote them.</summary>
    public (string Scene, IReadOnlyList<UiElement> Elements) ReadInterface()
    {
        if (InterfaceMapPath is null || !File.Exists(InterfaceMapPath))
            return ("", []);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(InterfaceMapPath);
        }
        catch (IOException)
        {
            return ("", []);
        }
        if (lines.Length == 0)
            return ("", []);
        var header = lines[0].Split(' ');
        var elements = new List<UiElement>(lines.Length);
        foreach (var line in lines.Skip(1))
            if (UiElement.Parse(line) is { } element)
                elements.Add(element);
        return (header.Length > 1 ? header[1] : "", elements);
    }

    /// <summary>Waits until the shown element <paramref name="name"/> reads <paramref name="text"/>.</summary>
    public void WaitForText(string name, string text, int seconds = 20) =>
        WaitUntil(() => ReadInterface().Elements.Any(e => e.Matches(name) && e.Text == text),
            () => $"\"{name}\" never read \"{text}\"; it reads \"{ReadInterface().Elements.FirstOrDefault(e => e.Matches(name))?.Text}\"",
            seconds);

    /// <summary>Waits until <paramref name="condition"/> holds; fails with <paramref name="what"/> after <paramref name="seconds"/> or if the game ends.</summary>
    public void WaitUntil(Func<bool> condition, Func<string> what, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Xunit.Assert.False(HasExited, what() + ": the game ended\n" + Output);
            Xunit.Assert.True(DateTime.UtcNow < deadline, what() + "\n" + Output);
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits until <paramref name="scene"/> is the game's current screen.</summary>
    public void WaitForScene(string scene, int timeoutSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            Xunit.Assert.False(HasExited, $"the game ended before {scene} showed:\n" + Output);
            if (ReadInterface().Scene == scene)
                return;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"{scene} never showed; the game is on \"{ReadInterface().Scene}\"\n" + Output);
    }

    /// <summary>
    /// Waits for a shown element whose object name (or path ending) is <paramref name="name"/>; with
    /// <paramref name="clickable"/>, until a click at its centre would reach it.
    /// </summary>
    public UiElement Locate(string name, bool clickable = false, int timeoutSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            Xunit.Assert.False(HasExited, $"the game ended before \"{name}\" showed:\n" + Output);
            var (scene, elements) = ReadInterface();
            var found = elements.FirstOrDefault(e => e.Matches(name) && (!clickable || e.Clickable));
            if (found is not null)
                return found;
            if (DateTime.UtcNow >= deadline)
            {
                var near = string.Join("\n", elements.Where(e => e.Matches(name)).Select(e => e.ToString()));
                var shown = string.Join(", ", elements.Select(e => e.Clickable ? e.Path + " (clickable)" : e.Path));
                throw new TimeoutException($"\"{name}\" never showed{(clickable ? " clickable" : "")} on {scene}; matches:\n{near}\n" +
                    $"shown: {shown}\n{PictureOfFailure(name)}\nthe game printed:\n{Output}");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>Has the game save its next drawn frame to <paramref name="png"/> and waits for the file.</summary>
    // What the window showed when a wait failed, kept beside the test build for whoever reads the failure.
    private string PictureOfFailure(string what)
    {
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots", "failures")).FullName;
        var png = Path.Combine(folder, $"{string.Concat(what.Split(Path.GetInvalidFileNameChars()))}-{DateTime.UtcNow:HHmmss}.png");
        try
        {
            Screenshot(png, timeoutSeconds: 10);
            return $"the window then: {png}";
        }
        catch (Exception e) when (e is TimeoutException or IOException or Xunit.Sdk.XunitException)
        {
            return $"no picture of the window: {e.Message}";
        }
    }

    public void Screenshot(string png, int timeoutSeconds = 20)
    {
        Xunit.Assert.NotNull(InterfaceMapPath);
        File.Delete(png);
        var request = InterfaceMapPath + ".shot";
        File.WriteAllText(request + ".tmp", png);
        File.Move(request + ".tmp", request, overwrite: true);
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (File.Exists(request) || !File.Exists(png) || new FileInfo(png).Length == 0)
        {
            Xunit.Assert.False(HasExited, $"the game ended before saving {png}:\n" + Output);
            if (DateTime.UtcNow >= deadline)
                throw new TimeoutException($"{png} was never saved");
            Thread.Sleep(100);
        }
        // The file may be seen while still being written; it is whole once its size stops changing.
        long size;
        do
        {
            size = new FileInfo(png).Length;
            Thread.Sleep(100);
        }
        while (new FileInfo(png).Length != size);
    }

    private void Add(string? line)
    {
        if (string.IsNullOrEmpty(line))
            return;
        lock (_lines)
            _lines.Add(line);
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}

// Run alone, after the rest: on a busy machine a real window is slow to answer and to draw.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection : ICollectionFixture<RealWindow>
{
    public const string Name = "Real window";
}

/// <summary>One shown interface element: its object path, kind, window-pixel rectangle and text.</summary>
public sealed record UiElement(string Path, string Kind, float X, float Y, float Width, float Height, bool Clickable, string? Text)
{
    public (int X, int Y) Centre => ((int)MathF.Round(X + Width / 2f), (int)MathF.Round(Y + Height / 2f));

    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>True for the object's own name or a path ending such as "Lock Panel/Buy".</summary>
    public bool Matches(string name) => Name == name || Path == name || Path.EndsWith("/" + name, StringComparison.Ordinal);

    public static UiElement? Parse(string line)
    {
        var f = line.Split('\t');
        if (f.Length < 7)
            return null;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return new UiElement(f[0], f[1], float.Parse(f[2], c), float.Parse(f[3], c), float.Parse(f[4], c), float.Parse(f[5], c),
            f[6] == "1", f.Length > 7 ? f[7] : null);
    }
}
