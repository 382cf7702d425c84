using System.Diagnostics;
using Rollbeat.Tests.Window;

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
        var start = new ProcessStartInfo(RealWindow.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollbeat.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["ROLLBEAT_DATA_DIR"] = dataDirectory;
        // A window that opened anyway would fail differently (exit 1), so a check that let bad input through shows.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the command did not end");
        return (process.ExitCode, output.Result, error.Result);
    }
}
