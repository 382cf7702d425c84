using LevelManagers;

namespace CustomLevels;

/// <summary>
/// Which files an entry of the custom-song index may take with it when it is removed. Entries with the
/// same song name share one audio copy, and entries with the same name and difficulty share one level
/// file, so a file goes only with the last entry that names it.
/// </summary>
public static class CustomSongFiles
{
    /// <summary>Whether names clash as file names: by case too where the file system ignores case.</summary>
    public static StringComparison NameComparison { get; } =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Another entry plays the same audio copy as entry <paramref name="index"/>.</summary>
    public static bool IsAudioCopyShared(SongDetails details, int index)
    {
        var name = details.SongNames[index];
        for (var i = 0; i < details.SongNames.Length; i++)
            if (i != index && string.Equals(details.SongNames[i], name, NameComparison))
                return true;
        return false;
    }

    /// <summary>Another entry reads the same level file as entry <paramref name="index"/>.</summary>
    public static bool IsLevelFileShared(SongDetails details, int index)
    {
        var name = details.SongNames[index];
        var difficulty = DifficultyAt(details, index);
        for (var i = 0; i < details.SongNames.Length; i++)
            if (i != index && DifficultyAt(details, i) == difficulty &&
                string.Equals(details.SongNames[i], name, NameComparison))
                return true;
        return false;
    }

    /// <summary>The files that can go with entry <paramref name="index"/>: those no other entry needs.</summary>
    public static List<string> FilesFreedByRemoving(SongDetails details, int index)
    {
        var files = new List<string>(2);
        var name = details.SongNames[index];
        if (!IsAudioCopyShared(details, index))
            files.Add(LevelFiles.AudioFileName(name));
        if (!IsLevelFileShared(details, index))
            files.Add(LevelFiles.LevelFileName(name, (DifficultyLevels)DifficultyAt(details, index)));
        return files;
    }

    // A hand-edited index may list fewer difficulties than names; the missing ones count as Easy.
    private static int DifficultyAt(SongDetails details, int index) =>
        index < details.DifficultyLevels.Length ? details.DifficultyLevels[index] : (int)DifficultyLevels.Easy;
}
