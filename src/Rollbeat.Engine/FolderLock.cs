using System.Diagnostics;
using System.Globalization;

namespace Platform;

/// <summary>The data folder is held by another process; the message is one line for the player.</summary>
public sealed class FolderBusyException(string message) : Exception(message);

/// <summary>
/// An advisory lock on a folder, held for as long as this object lives. The operating system drops it
/// when the process ends, however it ends, so a crash never leaves the folder locked. Beside the lock
/// a small note names the holder, so the one refused can say who has it.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "rollbeat.lock";
    public const string OwnerFileName = "rollbeat.lock.owner";

    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(25);

    private readonly FileStream _file;

    private FolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> for <paramref name="holder"/> (a word such as "game" or
    /// "generate"). While another process has it, waits for as long as <paramref name="patience"/> gives
    /// for that holder (asked with null when the holder is not known), then refuses.
    /// </summary>
    public static FolderLock Acquire(string folder, string holder, Func<string?, TimeSpan> patience)
    {
        var path = Path.Combine(folder, FileName);
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            if (TryOpen(path) is { } file)
            {
                var held = new FolderLock(file);
                WriteOwner(folder, holder);
                return held;
            }
            var owner = ReadOwner(folder);
            if (Stopwatch.GetElapsedTime(started) >= patience(owner?.Holder))
            {
                var who = owner is { } o
                    ? string.Create(CultureInfo.InvariantCulture, $"another Rollbeat ({o.Holder}, process {o.ProcessId})")
                    : "another Rollbeat";
                throw new FolderBusyException($"the data folder {folder} is in use by {who}; try again when it has finished");
            }
            Thread.Sleep(PollInterval);
        }
    }

    // .NET takes an exclusive advisory lock for FileShare.None on Unix and a share lock on Windows; a
    // second open of the same file fails either way while the first is open.
    private static FileStream? TryOpen(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Held by another process: .NET words it as a sharing violation on every system.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot use the data folder {Path.GetDirectoryName(path)}: {e.Message}");
        }
    }

    private static void WriteOwner(string folder, string holder)
    {
        try
        {
            AtomicFile.Write(Path.Combine(folder, OwnerFileName),
                System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId} {holder}\n")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The note only words the refusal; the lock holds without it.
            Log.Line($"Could not note the data folder's holder: {e.Message}");
        }
    }

    private static (int ProcessId, string Holder)? ReadOwner(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, OwnerFileName)).Trim();
            var space = text.IndexOf(' ');
            if (space > 0 && int.TryParse(text.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                return (pid, text[(space + 1)..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    public void Dispose() => _file.Dispose();
}
