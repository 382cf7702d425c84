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

    /// <summary>
    /// Starts the game's executable on this display with its own data directory and no sound card. The built-in
    /// songs are in its cache already, as on every start but a player's first, so no test waits for them to be
    /// made on a busy machine; see <see cref="StartFirstGame"/>.
    /// </summary>
    public GameProcess StartGame(string dataDirectory, params string[] args)
    {
        LinkRenderedSongs(dataDirectory);
        return StartFirstGame(dataDirectory, args);
    }

    /// <summary>Starts the game as <see cref="StartGame(string, string[])"/> does, with more environment variables.</summary>
    public GameProcess StartGame(string dataDirectory, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        LinkRenderedSongs(dataDirectory);
        return StartFirstGame(dataDirectory, environment, args);
    }

    /// <summary>Starts the game as <see cref="StartGame"/> does, with whatever cache the data directory holds: none is a first start.</summary>
    public GameProcess StartFirstGame(string dataDirectory, params string[] args) =>
        StartFirstGame(dataDirectory, new Dictionary<string, string>(), args);

    private GameProcess StartFirstGame(string dataDirectory, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var start = GameCommand.StartInfo(dataDirectory, args);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.WorkingDirectory = dataDirectory;
        start.Environment["DISPLAY"] = Display;
        start.Environment["ALSA_CONFIG_PATH"] = NullAlsaConfig(dataDirectory);
        var map = Path.Combine(dataDirectory, "interface-map.txt");
        start.Environment["ROLLBEAT_INTERFACE_MAP"] = map;
        return new GameProcess(start) { InterfaceMapPath = map };
    }

    private string? _renderedSongs;

    // The songs are made once for the whole run, by the game's own code, and linked into each data directory:
    // no copy, and a game that replaces a cache file replaces only its own link.
    private void LinkRenderedSongs(string dataDirectory)
    {
        if (_renderedSongs is null)
        {
            var folder = Directory.CreateTempSubdirectory("rollbeat-window-songs-").FullName;
            new Rollbeat.Content.ContentLibrary(new Rollbeat.Content.SongCache(new global::Platform.PrivateStorage(folder)))
                .PrepareAll(null, CancellationToken.None);
            _renderedSongs = folder;
        }
        Directory.CreateDirectory(dataDirectory);
        foreach (var file in Directory.GetFiles(_renderedSongs))
        {
            var target = Path.Combine(dataDirectory, Path.GetFileName(file));
            if (!File.Exists(target) && HardLink(file, target) != 0)
                File.Copy(file, target);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int HardLink(string existing, string link);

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
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // xdotool search answers 1 when it finds nothing; anything else that fails is the test's fault to know.
        if (process.ExitCode != 0 && !(args.Length > 0 && args[0] == "search" && process.ExitCode == 1))
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result.Trim()}");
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
            // xdotool matches any one of its conditions unless told to match all.
            var found = X("xdotool", "search", "--all", "--onlyvisible", "--pid",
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
        PointerTo(game, windowId, x, y);
        PointerDown(game);
        PointerUp(game);
        return element;
    }

    // The game reads the pointer once a frame, and on a busy machine a frame can last a second: each step
    // waits until the game has taken the one before, so no press or release falls between two frames.

    /// <summary>Moves the X pointer to window pixel (x, y) and waits until the game has seen it there.</summary>
    public void PointerTo(GameProcess game, string windowId, int x, int y)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        X("xdotool", "mousemove", "--window", windowId, x.ToString(c), y.ToString(c));
        game.WaitUntil(() => game.ReadInterface().Pointer == (x, y),
            () => $"the game never saw the pointer at {x},{y}; it last saw it at {game.ReadInterface().Pointer}");
    }

    /// <summary>Presses the left button and waits until the game has taken the press.</summary>
    public void PointerDown(GameProcess game)
    {
        var before = game.ReadInterface().Presses;
        X("xdotool", "mousedown", "1");
        game.WaitUntil(() => game.ReadInterface().Presses > before, () => "the game never saw the button pressed");
    }

    /// <summary>Lets the left button go and waits until the game has taken the release.</summary>
    public void PointerUp(GameProcess game)
    {
        var before = game.ReadInterface().Releases;
        X("xdotool", "mouseup", "1");
        game.WaitUntil(() => game.ReadInterface().Releases > before, () => "the game never saw the button let go");
    }

    // ALSA's null device lets the audio code open a device without a sound card.
    private static string NullAlsaConfig(string directory)
    {
        var path = Path.Combine(directory, "asound.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    public void Dispose()
    {
        if (_renderedSongs is not null)
            Directory.Delete(_renderedSongs, recursive: true);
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

    /// <summary>The scene on screen, the pointer as the game saw it and every interface element shown, as the game last wrote them.</summary>
    public InterfaceState ReadInterface()
    {
        if (InterfaceMapPath is null || !File.Exists(InterfaceMapPath))
            return InterfaceState.Nothing;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(InterfaceMapPath);
        }
        catch (IOException)
        {
            return InterfaceState.Nothing;
        }
        return lines.Length == 0 ? InterfaceState.Nothing : InterfaceState.Parse(lines);
    }

    /// <summary>Waits until the shown element <paramref name="name"/> reads <paramref name="text"/>.</summary>
    public void WaitForText(string name, string text, int seconds = 20) =>
        WaitUntil(() => ReadInterface().Elements.Any(e => e.Matches(name) && e.Text == text),
            () => $"\"{name}\" never read \"{text}\"; it reads \"{ReadInterface().Elements.FirstOrDefault(e => e.Matches(name))?.Text}\"",
            seconds);

    /// <summary>
    /// Waits until <paramref name="condition"/> holds. After <paramref name="seconds"/>, or if the game ends,
    /// fails with <paramref name="what"/>, the screen as the game last mapped it, a picture of the window and
    /// everything the game printed.
    /// </summary>
    public void WaitUntil(Func<bool> condition, Func<string> what, int seconds = 20) =>
        Await(() => condition() ? this : null, what, seconds);

    /// <summary>Waits until <paramref name="probe"/> finds something and returns it; fails as <see cref="WaitUntil"/> does.</summary>
    public T Await<T>(Func<T?> probe, Func<string> what, int seconds = 20) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (probe() is { } found)
                return found;
            if (HasExited)
            {
                Process.WaitForExit();
                throw new TimeoutException($"{what()}: the game ended (exit code {Process.ExitCode})\nthe game printed:\n{Output}");
            }
            if (DateTime.UtcNow >= deadline)
                throw new TimeoutException(Failure(what()));
            Thread.Sleep(100);
        }
    }

    // What a failed wait reports: the reason, the screen as mapped, a picture kept beside the test build,
    // and the game's own output.
    private string Failure(string what)
    {
        var state = ReadInterface();
        var shown = string.Join(", ", state.Elements.Select(e => e.Clickable ? e.Path + " (clickable)" : e.Path));
        return $"{what}\non {state.Scene} (frame {state.Frame}, pointer at {state.Pointer}, {state.Presses} presses, " +
               $"{state.Releases} releases); shown: {shown}\n{PictureOfFailure(what)}\nthe game printed:\n{Output}";
    }

    /// <summary>Waits until the screen's opening fade from black is over, so a picture shows the screen itself.</summary>
    public void WaitForFadeIn(int seconds = 20) =>
        WaitUntil(() => ReadInterface() is { Elements.Count: > 0 } state && !state.Elements.Any(e => e.Name == "Fade" && e.Opacity > 0),
            () => "the screen's fade from black never ended", seconds);

    /// <summary>Waits until <paramref name="scene"/> is the game's current screen.</summary>
    public void WaitForScene(string scene, int timeoutSeconds = 60) =>
        WaitUntil(() => ReadInterface().Scene == scene, () => $"{scene} never showed; the game is on \"{ReadInterface().Scene}\"",
            timeoutSeconds);

    /// <summary>
    /// Waits for a shown element whose object name (or path ending) is <paramref name="name"/>; with
    /// <paramref name="clickable"/>, until a click at its centre would reach it.
    /// </summary>
    public UiElement Locate(string name, bool clickable = false, int timeoutSeconds = 30) =>
        Await(() => ReadInterface().Elements.FirstOrDefault(e => e.Matches(name) && (!clickable || e.Clickable)),
            () =>
            {
                var near = string.Join("\n", ReadInterface().Elements.Where(e => e.Matches(name)).Select(e => e.ToString()));
                return $"\"{name}\" never showed{(clickable ? " clickable" : "")}; matches:\n{near}";
            }, timeoutSeconds);

    // What the window showed when a wait failed, kept beside the test build for whoever reads the failure.
    private string PictureOfFailure(string what)
    {
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots", "failures")).FullName;
        var stem = string.Concat(what.Split(Path.GetInvalidFileNameChars()));
        var png = Path.Combine(folder, $"{stem[..Math.Min(stem.Length, 60)]}-{DateTime.UtcNow:HHmmssfff}.png");
        try
        {
            if (HasExited)
                return "no picture of the window: the game had ended";
            Screenshot(png, timeoutSeconds: 10);
            return $"the window then: {png}";
        }
        catch (Exception e) when (e is TimeoutException or IOException or Xunit.Sdk.XunitException)
        {
            return $"no picture of the window: {e.Message}";
        }
    }

    /// <summary>Has the game save its next drawn frame to <paramref name="png"/> and waits for the whole file.</summary>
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
            // No picture of the failure here: taking one is what failed.
            Xunit.Assert.False(HasExited, $"the game ended before saving {png}:\n" + Output);
            if (DateTime.UtcNow >= deadline)
                throw new TimeoutException($"{png} was never saved; the game is on \"{ReadInterface().Scene}\"\n{Output}");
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
        {
            Process.Kill(entireProcessTree: true);
            // Gone, window and all, before the next test looks for its own.
            Process.WaitForExit(60_000);
        }
        Process.Dispose();
    }
}

// Run alone, after the rest: on a busy machine a real window is slow to answer and to draw.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection : ICollectionFixture<RealWindow>
{
    public const string Name = "Real window";
}

/// <summary>
/// The interface map as read: its scene, the frame it was written after, where the game last saw the pointer,
/// how many presses and releases of the button it has taken, and every shown element.
/// </summary>
public sealed record InterfaceState(string Scene, long Frame, (int X, int Y) Pointer, long Presses, long Releases,
    IReadOnlyList<UiElement> Elements, long Layers = 0)
{
    public static readonly InterfaceState Nothing = new("", 0, (-1, -1), 0, 0, []);

    // "scene NAME frame N pointer X Y presses P releases R layers L", then one element a line.
    public static InterfaceState Parse(string[] lines)
    {
        var header = lines[0].Split(' ');
        string? After(string word) => Array.IndexOf(header, word) is var i and >= 0 && i + 1 < header.Length ? header[i + 1] : null;
        long Count(string word) => long.TryParse(After(word), out var n) ? n : 0;
        var pointerAt = Array.IndexOf(header, "pointer");
        var pointer = pointerAt >= 0 && pointerAt + 2 < header.Length
                      && int.TryParse(header[pointerAt + 1], out var px) && int.TryParse(header[pointerAt + 2], out var py)
            ? (px, py) : (-1, -1);
        var elements = new List<UiElement>(lines.Length);
        foreach (var line in lines.Skip(1))
            if (UiElement.Parse(line) is { } element)
                elements.Add(element);
        return new InterfaceState(After("scene") ?? "", Count("frame"), pointer, Count("presses"), Count("releases"), elements,
            Count("layers"));
    }
}

/// <summary>One shown interface element: its object path, kind, window-pixel rectangle, text, and opacity in percent.</summary>
public sealed record UiElement(string Path, string Kind, float X, float Y, float Width, float Height, bool Clickable, string? Text,
    int Opacity = 100)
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
        // An image's last field is its opacity, a text's its value.
        var image = f[1] == "image";
        return new UiElement(f[0], f[1], float.Parse(f[2], c), float.Parse(f[3], c), float.Parse(f[4], c), float.Parse(f[5], c),
            f[6] == "1", f.Length > 7 && !image ? f[7] : null, image && f.Length > 7 && int.TryParse(f[7], c, out var o) ? o : 100);
    }
}
