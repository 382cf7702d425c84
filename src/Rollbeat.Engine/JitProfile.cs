using System.Runtime;

namespace Platform;

/// <summary>
/// The runtime's multi-core JIT: a run records which methods it compiled, and the next run of the same
/// command compiles them ahead on spare cores. The record lives in a "cache" folder of the data
/// directory; when that cannot be made, the run simply goes without.
/// </summary>
public static class JitProfile
{
    public const string FolderName = "cache";

    public static void Start(string command, string? dataDirectory = null)
    {
        try
        {
            var folder = Path.Combine(dataDirectory ?? PrivateStorage.DefaultDirectory(), FolderName);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(command + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Line($"No start-up profile: {e.Message}");
        }
    }
}
