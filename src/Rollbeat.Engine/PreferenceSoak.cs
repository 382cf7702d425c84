using System.Globalization;

namespace Platform;

/// <summary>
/// Body of the hidden command "__prefs-soak DIR": writes to the store in the directory as fast as it
/// can until the process is killed, so a test can kill it at any moment and check what is left.
/// It also ends when its standard input closes, so a writer whose test runner died does not spin on.
/// </summary>
public static class PreferenceSoak
{
    public const string ReadyLine = "ready";

    public static int Run(string directory)
    {
        var orphanWatch = new Thread(() =>
        {
            while (Console.In.Read() >= 0)
            {
            }
            Environment.Exit(1);
        }) { IsBackground = true };
        orphanWatch.Start();
        var store = new PreferenceStore(directory);
        // Carry on from what an earlier, killed run left: on a used directory every run depends on
        // having loaded the last one's file. A fresh directory starts at 1.
        var i = store.GetInt("Counter") + 1;
        var announced = false;
        while (true)
        {
            store.SetInt("Counter", i);
            store.SetString("Echo", "value " + i.ToString(CultureInfo.InvariantCulture));
            store.SetFloat("Half", i / 2f);
            if (!announced)
            {
                Console.Out.WriteLine(ReadyLine);
                Console.Out.Flush();
                announced = true;
            }
            i++;
        }
    }
}
