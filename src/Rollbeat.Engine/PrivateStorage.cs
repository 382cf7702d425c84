using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// The game's private storage directory. Every file name is checked to stay directly inside it,
/// since names are built from song names that come from the player's files.
/// </summary>
public sealed class PrivateStorage
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public PrivateStorage(string directory)
    {
        DataFolderException.Create(directory);
        // "/data/" and "/data" are the same directory; the parent check below compares without the slash.
        DirectoryPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
    }

    public string DirectoryPath { get; }

    /// <summary>What a file being replaced is called meanwhile, after its own name.</summary>
    public const string TemporarySuffix = AtomicFile.TemporarySuffix;

    /// <summary>$ROLLBEAT_DATA_DIR, else $XDG_DATA_HOME/rollbeat, else ~/.local/share/rollbeat.</summary>
    public static string DefaultDirectory()
    {
        var overridden = Environment.GetEnvironmentVariable("ROLLBEAT_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden))
            return overridden;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "rollbeat");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share",
            "rollbeat");
    }

    /// <summary>
    /// The full path of <paramref name="fileName"/> inside the directory, or false (with a log line) for a
    /// name that is empty, holds a path separator or a control character, is "." or "..", or would
    /// resolve anywhere but directly inside the directory.
    /// </summary>
    public bool TryGetPath(string fileName, out string fullPath)
    {
        fullPath = "";
        if (IsSafeName(fileName))
        {
            var candidate = Path.GetFullPath(Path.Combine(DirectoryPath, fileName));
            if (string.Equals(Path.GetDirectoryName(candidate), DirectoryPath, StringComparison.Ordinal))
            {
                fullPath = candidate;
                return true;
            }
        }
        Log.Line($"Refused file name for private storage {DirectoryPath}: \"{Printable(fileName)}\"");
        return false;
    }

    // A name with ".." inside but no separator ("My..Song_Easy.json") names a file in this directory
    // and is fine. ':' is an ordinary character on Linux and common in song titles; on Windows it
    // would name a hidden stream of another file.
    private static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.Trim().Length == 0)
            return false;
        foreach (var c in name)
            if (c is '/' or '\\' || (c == ':' && OperatingSystem.IsWindows()) || char.IsControl(c))
                return false;
        return !Path.IsPathRooted(name);
    }

    // A refused name may hold a line break; keep the log line on one line.
    private static string Printable(string? name)
    {
        if (name is null)
            return "";
        var builder = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (char.IsControl(c))
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                builder.Append(c);
        }
        return builder.ToString();
    }

    public bool Exists(string fileName) => TryGetPath(fileName, out var path) && File.Exists(path);

    /// <summary>The text of the file, or null when it is missing, unreadable or the name is refused.</summary>
    public string? ReadText(string fileName)
    {
        if (!TryGetPath(fileName, out var path) || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not read {fileName}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes UTF-8 without a byte-order mark, atomically: readers see the old or the new file.</summary>
    public bool WriteText(string fileName, string text) => WriteBytes(fileName, Utf8.GetBytes(text));

    public bool WriteBytes(string fileName, ReadOnlySpan<byte> bytes)
    {
        if (!TryGetPath(fileName, out var path))
            return false;
        try
        {
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not write {fileName}: {e.Message}");
            return false;
        }
    }

    public bool Delete(string fileName)
    {
        if (!TryGetPath(fileName, out var path))
            return false;
        try
        {
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not delete {fileName}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Write a temporary file beside the target, flush it to disk, then rename it over the target.</summary>
internal static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = path + TemporarySuffix;
        var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // Only remove a temporary file this call created; a failed open may mean another writer's.
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The original failure is the one worth reporting; a stale temporary file is never read.
        }
    }
}
