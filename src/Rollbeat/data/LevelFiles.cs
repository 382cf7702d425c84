using System.Globalization;
using Platform;

namespace LevelManagers;

/// <summary>
/// Names and storage of the custom level files, the custom-song index and the songs' audio copies.
/// Everything goes through the private storage, which refuses a song name that would leave its directory.
/// </summary>
public static class LevelFiles
{
    public const string SongDetailsFileName = "save.txt";

    /// <summary>
    /// "{song}_{difficulty}.json" with the difficulty's member name: My Song_Medium.json. A number that
    /// names no member is written as the number (My Song_3.json), as the enum's own formatting does.
    /// </summary>
    public static string LevelFileName(string songName, DifficultyLevels difficulty) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}.json", songName, difficulty);

    public static string AudioFileName(string songName) => songName + ".mp3";

    /// <summary>The level in the file, or none when it is missing, refused or not a beat map.</summary>
    public static CustomLevel? ReadCustomLevel(PrivateStorage storage, string fileName)
    {
        var text = storage.ReadText(fileName);
        if (text is null)
            return null;
        var level = LevelJson.ParseCustomLevel(text);
        if (level is null)
            Log.Line($"Could not parse {fileName}");
        return level;
    }

    public static bool WriteCustomLevel(PrivateStorage storage, string fileName, CustomLevel level)
    {
        string json;
        try
        {
            json = LevelJson.ToJson(level);
        }
        catch (ArgumentException e)
        {
            Log.Line($"Could not write {fileName}: {e.Message}");
            return false;
        }
        return storage.WriteText(fileName, json);
    }

    /// <summary>The index in "save.txt", or none when the file is missing or not an index.</summary>
    public static SongDetails? ReadSongDetails(PrivateStorage storage)
    {
        var text = storage.ReadText(SongDetailsFileName);
        if (text is null)
            return null;
        var details = LevelJson.ParseSongDetails(text);
        if (details is null)
            Log.Line($"Could not parse {SongDetailsFileName}");
        return details;
    }

    public static bool WriteSongDetails(PrivateStorage storage, SongDetails details) =>
        storage.WriteText(SongDetailsFileName, LevelJson.ToJson(details));
}
