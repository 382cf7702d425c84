using System.Globalization;
using Constants;
using Platform;
using Rollbeat;
using Rollbeat.Content;
using Rollbeat.Scenes;

namespace Rollbeat.Bench;

/// <summary>
/// One session of the headless game: the menu, then each of the ten built-in songs played for a while
/// and left for the menu again, with the process's memory after each (the proportional share of its
/// private and file-backed pages, as bench/tree-peak.py counts them, and the managed heap). A song no
/// longer played is given back, so the figure after the tenth song stays near the menu's.
///
///   dotnet run -c Release --project bench -- session-memory [DATA_DIR] [SECONDS_A_SONG]
/// DATA_DIR holds the songs' cache (made there first when missing); a temporary folder by default.
/// </summary>
public static class SessionMemory
{
    public static void Run(string? dataDirectory, float secondsASong)
    {
        var directory = dataDirectory ?? Directory.CreateTempSubdirectory("rollbeat-session-").FullName;
        using var host = Game.CreateHost(headless: true, dataDirectory: directory);
        var library = host.Resources.Load<ContentLibrary>(BuiltInContent.LibraryPath)!;
        library.StartPreparing(0);
        library.WaitForPreparing();
        host.Prefs.SetInt("NewPlayer", 1);
        host.Prefs.SetInt("IsTutorialPassed", 1);
        host.Scenes.LoadScene(MenuScene.Name);
        Steps(host, 2f);
        var menu = Measure();
        Console.WriteLine($"menu: {menu.Pss:0.0} MB (managed {menu.Managed:0.0} MB)");
        for (var song = 0; song < ContentLibrary.SongCount; song++)
        {
            host.Prefs.SetInt(SaveRepo.MelodyNumber, song);
            host.Prefs.SetFlag(SaveRepo.IsCustomLevel, false);
            host.Scenes.LoadScene(GameScene.Name);
            Steps(host, secondsASong);
            var playing = Measure();
            host.Scenes.LoadScene(MenuScene.Name);
            Steps(host, 1f);
            var after = Measure();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"song {song + 1,2}: {playing.Pss:0.0} MB while playing, {after.Pss:0.0} MB back in the menu (managed {after.Managed:0.0} MB), {after.Pss - menu.Pss:+0.0;-0.0} MB on the menu's"));
        }
    }

    private static void Steps(Host host, float seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
            host.Step(1f / 60f);
    }

    private static (double Pss, double Managed) Measure()
    {
        var kb = 0L;
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            if (line.StartsWith("Pss_Anon:", StringComparison.Ordinal) || line.StartsWith("Pss_File:", StringComparison.Ordinal))
                kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return (kb / 1024.0, GC.GetTotalMemory(forceFullCollection: false) / 1048576.0);
    }
}
