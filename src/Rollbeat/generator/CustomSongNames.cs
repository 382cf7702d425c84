using System.Text;

namespace CustomLevels;

/// <summary>
/// The name a custom song goes by: the picked file's name without its extension (".mp3", ".flac", …),
/// made fit to name files in the private storage. That name is what the song list shows.
/// </summary>
public static class CustomSongNames
{
    /// <summary>The name of a song whose file name leaves nothing usable.</summary>
    public const string Untitled = "Untitled song";

    /// <summary>Room for "_Medium.json" and a temporary suffix inside a 255-byte file name.</summary>
    public const int MaxNameBytes = 200;

    /// <summary>
    /// /storage/emulated/0/Music/My Song.mp3 gives My Song; song.flac gives song and a.b.ogg gives a.b (the
    /// extension goes, whatever its length); a name without one is kept whole, and so is a last part after
    /// a dot that holds a space, as that is a title ("Mr. Brightside"), not an extension.
    /// </summary>
    public static string FromPath(string path)
    {
        var piece = path;
        var slash = piece.LastIndexOf('/');
        if (slash >= 0)
            piece = piece[(slash + 1)..];
        // On Windows the picker hands back backslashes.
        if (Path.DirectorySeparatorChar != '/')
        {
            var separator = piece.LastIndexOf(Path.DirectorySeparatorChar);
            if (separator >= 0)
                piece = piece[(separator + 1)..];
        }
        var dot = piece.LastIndexOf('.');
        var name = dot >= 0 && !piece.AsSpan(dot).ContainsAny(' ', '\t') ? piece[..dot] : piece;
        return MakeSafe(name);
    }

    /// <summary>
    /// Characters no file name may hold (path separators, control characters, half surrogate pairs, and
    /// on Windows its reserved ones) become "_"; a name with nothing left but spaces and dots becomes
    /// <see cref="Untitled"/>; a very long name is cut to <see cref="MaxNameBytes"/> bytes of UTF-8.
    /// </summary>
    public static string MakeSafe(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var builder = new StringBuilder(name.Length);
        var bytes = 0;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            string piece;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
                piece = name.Substring(i++, 2);
            else if (char.IsSurrogate(c) || char.IsControl(c) || c is '/' or '\\' || Array.IndexOf(invalid, c) >= 0 ||
                     (c == ':' && OperatingSystem.IsWindows()))
                piece = "_";
            else
                piece = c.ToString();
            var size = Encoding.UTF8.GetByteCount(piece);
            if (bytes + size > MaxNameBytes)
                break;
            builder.Append(piece);
            bytes += size;
        }
        var safe = builder.ToString();
        return safe.Trim().Trim('.').Length == 0 ? Untitled : safe;
    }
}
