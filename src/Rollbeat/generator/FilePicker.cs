namespace CustomLevels;

/// <summary>
/// Asks the player for one file. The phone has a native picker; the desktop has the in-game
/// <see cref="FileBrowser"/>; tests answer it themselves.
/// </summary>
public interface IFilePicker
{
    /// <summary>True while a pick is under way.</summary>
    bool IsBusy { get; }

    /// <summary>The identifier that restricts a pick to files with <paramref name="extension"/> ("mp3", "flac").</summary>
    string FileTypeFor(string extension);

    /// <summary>
    /// Opens the picker for one file of <paramref name="allowedTypes"/>; <paramref name="onPicked"/> runs
    /// later on the main thread with the file's full path, or with none when the player cancels.
    /// </summary>
    void PickFile(string[] allowedTypes, Action<string?> onPicked);
}

/// <summary>One line of a folder's listing.</summary>
public readonly record struct FolderEntry(string Name, string FullPath, bool IsFolder, long Bytes);

/// <summary>
/// What a folder holds for the browser: its sub-folders, then the files of the allowed types, each
/// group in name order ignoring case. Hidden entries (names starting with ".") are left out, as file
/// managers do.
/// </summary>
public static class FolderListing
{
    /// <summary>
    /// The listing of <paramref name="folder"/>, or none with <paramref name="error"/> set when the
    /// folder is missing or cannot be read. Types are extensions with the dot (".mp3"), compared ignoring case.
    /// </summary>
    public static List<FolderEntry>? Read(string folder, IReadOnlyList<string> types, out string? error)
    {
        error = null;
        var folders = new List<FolderEntry>();
        var files = new List<FolderEntry>();
        try
        {
            var directory = new DirectoryInfo(folder);
            if (!directory.Exists)
            {
                error = "This folder is not there any more";
                return null;
            }
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = 0, RecurseSubdirectories = false };
            foreach (var info in directory.EnumerateFileSystemInfos("*", options))
            {
                if (info.Name.StartsWith('.'))
                    continue;
                if (info is DirectoryInfo)
                {
                    folders.Add(new FolderEntry(info.Name, info.FullName, true, 0));
                }
                else if (info is FileInfo file && HasType(file.Name, types))
                {
                    // A link to nothing has no length; it still shows, and fails to decode like any bad file.
                    var bytes = file.Exists ? SafeLength(file) : 0;
                    files.Add(new FolderEntry(file.Name, file.FullName, false, bytes));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            error = "This folder cannot be opened";
            return null;
        }
        folders.Sort(ByName);
        files.Sort(ByName);
        folders.AddRange(files);
        return folders;
    }

    /// <summary>Whether the file name ends with one of the types, ignoring case (Song.MP3 counts).</summary>
    public static bool HasType(string fileName, IReadOnlyList<string> types)
    {
        for (var i = 0; i < types.Count; i++)
            if (fileName.Length > types[i].Length && fileName.EndsWith(types[i], StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>The folder above, or none at the top of the file system.</summary>
    public static string? Parent(string folder) => Directory.GetParent(Path.TrimEndingDirectorySeparator(folder))?.FullName;

    /// <summary>A folder as the player reads it: the home folder as "~".</summary>
    public static string Display(string folder, string home)
    {
        var trimmedHome = Path.TrimEndingDirectorySeparator(home);
        if (trimmedHome.Length > 1 && folder.StartsWith(trimmedHome, StringComparison.Ordinal))
        {
            if (folder.Length == trimmedHome.Length)
                return "~";
            if (folder[trimmedHome.Length] == Path.DirectorySeparatorChar)
                return "~" + folder[trimmedHome.Length..];
        }
        return folder;
    }

    /// <summary>A file's type as the browser shows it beside its size: its extension in capitals (FLAC), or none.</summary>
    public static string Kind(string fileName)
    {
        var extension = Path.GetExtension(fileName);
        return extension.Length > 1 ? extension[1..].ToUpperInvariant() : "";
    }

    /// <summary>A file size in the units players know: 900 B, 12 KB, 4.2 MB.</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB",
    };

    private static int ByName(FolderEntry a, FolderEntry b)
    {
        var order = string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);
        return order != 0 ? order : string.CompareOrdinal(a.Name, b.Name);
    }

    private static long SafeLength(FileInfo file)
    {
        try
        {
            return file.Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}

/// <summary>
/// Where the browser opens: the desktop's music folder. That is $XDG_MUSIC_DIR when set, else the
/// XDG_MUSIC_DIR line of the user's user-dirs.dirs, else ~/Music, and the home folder when none of
/// these exists.
/// </summary>
public static class MusicFolder
{
    public static string Find() => Find(Environment.GetEnvironmentVariable);

    public static string Find(Func<string, string?> environment)
    {
        var home = Home(environment);
        if (Existing(Expand(environment("XDG_MUSIC_DIR"), home)) is { } fromVariable)
            return fromVariable;
        if (Existing(FromUserDirs(environment, home)) is { } fromUserDirs)
            return fromUserDirs;
        if (Existing(Path.Combine(home, "Music")) is { } music)
            return music;
        return home;
    }

    public static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
            return Path.TrimEndingDirectorySeparator(home);
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? Path.GetPathRoot(AppContext.BaseDirectory) ?? "/" : profile;
    }

    // user-dirs.dirs holds shell-style lines: XDG_MUSIC_DIR="$HOME/Music".
    private static string? FromUserDirs(Func<string, string?> environment, string home)
    {
        var config = environment("XDG_CONFIG_HOME");
        var folder = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        var file = Path.Combine(folder, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file))
                return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                    continue;
                var value = line["XDG_MUSIC_DIR=".Length..].Trim().Trim('"');
                return Expand(value, home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        if (value.StartsWith("$HOME", StringComparison.Ordinal))
            value = home + value[5..];
        else if (value.StartsWith('~'))
            value = home + value[1..];
        return Path.IsPathRooted(value) ? value : null;
    }

    private static string? Existing(string? folder) =>
        folder is not null && Directory.Exists(folder) ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) : null;
}
