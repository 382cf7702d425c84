using System.Globalization;
using LevelManagers;
using Platform;

namespace Rollbeat.Content;

/// <summary>
/// rollbeat export --song N --out FILE.wav | --level N --out FILE.json: writes built-in song N
/// (numbered 1 to 10 as the menu shows them) as 16-bit WAV, or its beat map as level JSON, so outside
/// tools can check them. The song is rendered afresh at the synthesizer's full rate, as it was composed,
/// not read from the cache (which holds a smaller copy).
/// </summary>
public static class ExportCommand
{
    public const int Usage = 2;

    /// <param name="args">The words after "export".</param>
    /// <returns>0, 1 when the file could not be written, or 2 for bad arguments.</returns>
    public static int Run(string[] args, PrivateStorage storage, TextWriter output, TextWriter error)
    {
        string? song = null, level = null, path = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--song" or "--level" or "--out"))
                return Fail(error, args[i].StartsWith("--", StringComparison.Ordinal)
                    ? $"unknown option {args[i]} (see rollbeat export --help)"
                    : $"unexpected argument \"{args[i]}\"");
            if (i + 1 >= args.Length)
                return Fail(error, $"{args[i]} needs a value");
            var value = args[++i];
            switch (args[i - 1])
            {
                case "--song": song = value; break;
                case "--level": level = value; break;
                default: path = value; break;
            }
        }
        if ((song is null) == (level is null))
            return Fail(error, "export needs exactly one of --song N or --level N");
        if (path is null)
            return Fail(error, "export needs --out FILE");
        var numberText = song ?? level!;
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var shown) || shown < 1 || shown > ContentLibrary.SongCount)
            return Fail(error, $"{(song is null ? "--level" : "--song")} must be a level number from 1 to {ContentLibrary.SongCount}, not \"{numberText}\"");
        var number = shown - 1;
        var extension = song is null ? ".json" : ".wav";
        if (!path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            return Fail(error, $"--out must name a {extension} file");
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (folder is not null && !Directory.Exists(folder))
            return Fail(error, $"folder {folder} does not exist");

        // Export reads nothing from the cache and writes nothing to it: a song is rendered afresh at the
        // synthesizer's own rate, the master the cache keeps a smaller copy of.
        var library = new ContentLibrary(new SongCache(storage, writable: false));
        byte[] bytes;
        if (song is not null)
        {
            bytes = WavFile.Encode(library.RenderMaster(number), Synth.SongRenderer.SampleRate, Synth.SongRenderer.Channels);
        }
        else
        {
            bytes = new System.Text.UTF8Encoding(false).GetBytes(LevelJson.ToJson(library.Level(number)));
        }
        try
        {
            File.WriteAllBytes(fullPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"rollbeat: cannot write {fullPath}: {e.Message}");
            return 1;
        }
        output.WriteLine(fullPath);
        return 0;
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"rollbeat: {message}");
        return Usage;
    }
}
