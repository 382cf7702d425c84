namespace Rollbeat.Tests;

/// <summary>A real song for tests that want one: a whole mp3 of several minutes.</summary>
public static class BenchSong
{
    public const string FileName = "sectoid_metal_madness.mp3";

    /// <summary>
    /// The shared bench song when the repository sits beside it; else the first minute of it kept with
    /// the tests (mono, re-encoded, its licence beside it), so the tests run on any machine.
    /// </summary>
    public static string Path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var path = System.IO.Path.Combine(dir.FullName, "shared", "bench-audio", FileName);
                if (File.Exists(path))
                    return path;
            }
            return System.IO.Path.Combine(AppContext.BaseDirectory, "fixtures", "window", "metal_madness_60s.mp3");
        }
    }
}
