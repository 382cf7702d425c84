using System.Diagnostics;

namespace Rollbeat.Tests;

/// <summary>The game's executable run as a command, with its own data directory and no display to open a window on.</summary>
public static class GameCommand
{
    public static (int Code, string Output, string Error) Run(string dataDirectory, params string[] args) =>
        Run(dataDirectory, new Dictionary<string, string>(), args);

    /// <summary>The same with <paramref name="environment"/> set on top.</summary>
    public static (int Code, string Output, string Error) Run(string dataDirectory, IReadOnlyDictionary<string, string> environment,
        params string[] args)
    {
        using var command = Start(dataDirectory, environment, [], args);
        return command.Finish();
    }

    /// <summary>The same started in <paramref name="workingDirectory"/>, for file names given relative to it.</summary>
    public static (int Code, string Output, string Error) RunIn(string workingDirectory, string dataDirectory, params string[] args)
    {
        using var command = Start(dataDirectory, new Dictionary<string, string>(), [], args, workingDirectory);
        return command.Finish();
    }

    /// <summary>
    /// Starts the command without waiting for it, under <paramref name="wrapper"/> when one is given
    /// (a tracer that runs the rest of its arguments).
    /// </summary>
    public static Running Start(string dataDirectory, IReadOnlyDictionary<string, string> environment, string[] wrapper,
        params string[] args) => Start(dataDirectory, environment, wrapper, args, null);

    private static Running Start(string dataDirectory, IReadOnlyDictionary<string, string> environment, string[] wrapper,
        string[] args, string? workingDirectory)
    {
        var start = StartInfo(dataDirectory, args, wrapper);
        start.WorkingDirectory = workingDirectory ?? "";
        // A window that opened anyway would fail differently (exit 1), so a check that let bad input through shows.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        return new Running(Process.Start(start)!);
    }

    /// <summary>
    /// How every test starts the game's executable: the test build's rollbeat.dll under the dotnet host that
    /// runs the tests, or the executable ROLLBEAT_TEST_GAME names (a Release build's native game, to run the
    /// same tests on it), with <paramref name="dataDirectory"/> as its data folder and its output redirected;
    /// under <paramref name="wrapper"/> when one is given (a tracer that runs the rest of its arguments).
    /// </summary>
    public static ProcessStartInfo StartInfo(string dataDirectory, IEnumerable<string> args, string[]? wrapper = null)
    {
        wrapper ??= [];
        var game = Environment.GetEnvironmentVariable("ROLLBEAT_TEST_GAME") is { Length: > 0 } named ? Path.GetFullPath(named) : null;
        var program = game ?? DotnetHost();
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper.Length > 0)
        {
            foreach (var arg in wrapper[1..])
                start.ArgumentList.Add(arg);
            start.ArgumentList.Add(program);
        }
        if (game is null)
        {
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollbeat.dll"));
        }
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["ROLLBEAT_DATA_DIR"] = dataDirectory;
        return start;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>A command under way, its output gathered as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Task<string> _output;
        private readonly Task<string> _error;

        internal Running(Process process)
        {
            Process = process;
            _output = process.StandardOutput.ReadToEndAsync();
            _error = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        public (int Code, string Output, string Error) Finish()
        {
            Assert.True(Process.WaitForExit(TimeSpan.FromSeconds(60)), "the command did not end");
            return (Process.ExitCode, _output.Result, _error.Result);
        }

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }
}
