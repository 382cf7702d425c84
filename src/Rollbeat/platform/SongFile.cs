namespace Platform;

/// <summary>
/// A player's song file as what its path names in the end: the checks look at a link's target, not
/// the link, and a read never holds more than the size cap.
/// </summary>
internal static class SongFile
{
    /// <summary>The file the path names once every link is followed, or null when a link leads nowhere.</summary>
    public static FileInfo? Resolve(string path)
    {
        var info = new FileInfo(path);
        try
        {
            if (info.LinkTarget is not null)
                return info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
        }
        catch (IOException)
        {
            return null;
        }
        return info;
    }

    /// <summary>Why the path cannot be read as a song, or null when it can be.</summary>
    public static string? WhyNot(string path)
    {
        var info = Resolve(path);
        if (info is not null && Directory.Exists(info.FullName))
            return "it is a folder, not a file";
        if (info is null || !info.Exists)
            return "no such file";
        // A pipe or a device has no size of its own: it is never opened, so it cannot hang the game.
        if (info.Length == 0)
            return "the file is empty, or is not a plain file";
        if (info.Length > DecodeChild.MaxInputBytes)
            return "the file is too large to be a song";
        return null;
    }

    /// <summary>The whole file, or null when it holds more than <paramref name="maxBytes"/> (it grew since it was checked).</summary>
    public static byte[]? ReadBounded(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var length = stream.Length;
        if (length > maxBytes)
            return null;
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        // Nothing may follow what the length said.
        return stream.ReadByte() < 0 ? bytes : null;
    }
}
