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
        switch (FileKind.Of(path))
        {
            case FileKindOf.Folder:
                return "it is a folder, not a file";
            case FileKindOf.Missing:
                return "no such file";
            case FileKindOf.Special:
                // A pipe or a device is never opened, so it cannot hang the game.
                return "it is a pipe or a device, not a file";
        }
        var length = Resolve(path)?.Length ?? 0;
        if (length == 0)
            return "the file is empty";
        if (length > DecodeChild.MaxInputBytes)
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
