/*
 * Builds the text of beat maps and the song index in a StringBuilder, and reads it back by walking
 * a JsonDocument. A custom level and a built-in asset share one text form, because both writers go
 * through BeatMapToJson and both readers through ParseBeatMap. Writer and reader use the same
 * member-name constants, which keeps the two directions in step. Reading is all or nothing: one
 * bad element makes the whole result null, so a caller never gets half a map. Nothing is kept
 * between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LevelManagers;

/// <summary>
/// The JSON of beat maps and of the custom-song index. Writing gives one exact form: a single line,
/// no spaces between tokens, members in field order, so files made by different builds compare equal.
/// Reading takes any valid JSON of the same shape and answers none for anything else, never throwing.
/// </summary>
public static class LevelJson
{
    /// <summary>
    /// These names are written between quotes without escaping, so they must not contain a quote or
    /// a backslash. Look-up is case-sensitive: renaming one makes files already saved under the old
    /// name read as null.
    /// </summary>
    private const string BeatInfosMember = "BeatInfos";
    private const string TimeToSpawnMember = "TimeToSpawn";
    private const string RoadNumberMember = "RoadNumber";
    private const string ColorMember = "Color";
    private const string ObstacleLocationMember = "ObstacleLocation";
    private const string IsWithObstacleMember = "IsWithObstacle";
    private const string SongNamesMember = "SongNames";
    private const string DifficultyLevelsMember = "DifficultyLevels";

    /// <exception cref="ArgumentException">A beat time is infinite or NaN, which JSON cannot hold.</exception>
    public static string ToJson(CustomLevel level) => BeatMapToJson(level.BeatInfos);

    /// <exception cref="ArgumentException">A beat time is infinite or NaN, which JSON cannot hold.</exception>
    public static string ToJson(LevelData level) => BeatMapToJson(level.BeatInfos);

    /// <summary>
    /// Each array is written at its own length, with no check that the two match. Songs A and B at
    /// difficulties 0 and 2 give {"SongNames":["A","B"],"DifficultyLevels":[0,2]}.
    /// </summary>
    public static string ToJson(SongDetails details)
    {
        var json = new StringBuilder(64);
        json.Append("{\"").Append(SongNamesMember).Append("\":[");
        for (var i = 0; i < details.SongNames.Length; i++)
        {
            // The comma goes before every entry but the first, as the parser refuses a trailing
            // one; an empty array comes out as [].
            if (i > 0)
                json.Append(',');
            AppendString(json, details.SongNames[i]);
        }
        json.Append("],\"").Append(DifficultyLevelsMember).Append("\":[");
        for (var i = 0; i < details.DifficultyLevels.Length; i++)
        {
            if (i > 0)
                json.Append(',');
            json.Append(details.DifficultyLevels[i].ToString(CultureInfo.InvariantCulture));
        }
        json.Append("]}");
        return json.ToString();
    }

    /// <summary>
    /// An empty beat array still matches the pattern, so a valid map without beats gives a level
    /// with no beats, not null.
    /// </summary>
    public static CustomLevel? ParseCustomLevel(string json) =>
        ParseBeatMap(json) is { } beats ? new CustomLevel { BeatInfos = beats } : null;

    public static LevelData? ParseLevelData(string json) =>
        ParseBeatMap(json) is { } beats ? new LevelData { BeatInfos = beats } : null;

    /// <summary>
    /// The arrays may come back with different lengths, so a caller must check its index against
    /// both.
    /// </summary>
    public static SongDetails? ParseSongDetails(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            // The kind tests come before the calls that depend on them: TryGetProperty throws on
            // anything but an object, and GetArrayLength on anything but an array.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(SongNamesMember, out var names) || names.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty(DifficultyLevelsMember, out var levels) || levels.ValueKind != JsonValueKind.Array)
                return null;

            var songNames = new string[names.GetArrayLength()];
            var i = 0;
            foreach (var name in names.EnumerateArray())
            {
                // A JSON null is refused here too; GetString would return null for it, so this
                // test is what makes the "!" below hold.
                if (name.ValueKind != JsonValueKind.String)
                    return null;
                songNames[i++] = name.GetString()!;
            }

            var difficulties = new int[levels.GetArrayLength()];
            i = 0;
            foreach (var level in levels.EnumerateArray())
            {
                if (!TryGetInt(level, out difficulties[i++]))
                    return null;
            }
            return new SongDetails { SongNames = songNames, DifficultyLevels = difficulties };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped half of a surrogate pair, which no string can hold.
            return null;
        }
    }

    private static string BeatMapToJson(BeatInfo[] beats)
    {
        // Only a starting size. The wrapper {"BeatInfos":[]} takes 16 characters; a beat has up to
        // 83 of fixed text, comma included, which leaves 17 for its four numbers. The builder
        // grows if a beat needs more.
        var json = new StringBuilder(16 + beats.Length * 100);
        json.Append("{\"").Append(BeatInfosMember).Append("\":[");
        for (var i = 0; i < beats.Length; i++)
        {
            var beat = beats[i];
            if (i > 0)
                json.Append(',');
            json.Append("{\"").Append(TimeToSpawnMember).Append("\":");
            // Throws on a time that is not finite, and the text built so far is dropped with the
            // builder.
            AppendFloat(json, beat.TimeToSpawn);
            json.Append(",\"").Append(RoadNumberMember).Append("\":")
                .Append(beat.RoadNumber.ToString(CultureInfo.InvariantCulture));
            // The colour is stored as its enum number, so reordering the Colors members would
            // recolour the maps already saved.
            json.Append(",\"").Append(ColorMember).Append("\":")
                .Append(((int)beat.Color).ToString(CultureInfo.InvariantCulture));
            json.Append(",\"").Append(ObstacleLocationMember).Append("\":")
                .Append(beat.ObstacleLocation.ToString(CultureInfo.InvariantCulture));
            // Spelled out because bool.ToString() gives "True" and "False", which are not JSON.
            json.Append(",\"").Append(IsWithObstacleMember).Append("\":")
                .Append(beat.IsWithObstacle ? "true" : "false");
            json.Append('}');
        }
        json.Append("]}");
        return json.ToString();
    }

    /// <summary>
    /// An empty list gives an empty array; null is kept for text that is not a beat map.
    /// </summary>
    private static BeatInfo[]? ParseBeatMap(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(BeatInfosMember, out var list) || list.ValueKind != JsonValueKind.Array)
                return null;

            var beats = new BeatInfo[list.GetArrayLength()];
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var beat = ParseBeat(item);
                // One unreadable beat refuses the whole map, so beats cannot silently go missing
                // from a song.
                if (beat is null)
                    return null;
                beats[i++] = beat;
            }
            return beats;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Every member must be there with its JSON type; members we do not know are skipped, so a file from
    // a later build that adds one still plays.
    private static BeatInfo? ParseBeat(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return null;
        // The kind test comes first because TryGetSingle throws on a value that is not a number. A
        // number too large for a float, such as 1e50, can come back as infinity; refusing it means
        // that any map read here can also be written again.
        if (!item.TryGetProperty(TimeToSpawnMember, out var time) || time.ValueKind != JsonValueKind.Number
            || !time.TryGetSingle(out var timeToSpawn) || !float.IsFinite(timeToSpawn))
            return null;
        if (!item.TryGetProperty(RoadNumberMember, out var road) || !TryGetInt(road, out var roadNumber))
            return null;
        if (!item.TryGetProperty(ColorMember, out var color) || !TryGetInt(color, out var colorValue))
            return null;
        if (!item.TryGetProperty(ObstacleLocationMember, out var location) || !TryGetInt(location, out var obstacleLocation))
            return null;
        // JSON true and false are two separate value kinds, so the kind itself is the answer; 1 or
        // "true" is refused.
        if (!item.TryGetProperty(IsWithObstacleMember, out var obstacle)
            || obstacle.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return null;
        return new BeatInfo(timeToSpawn, roadNumber, (Colors)colorValue, obstacleLocation,
            obstacle.ValueKind == JsonValueKind.True);
    }

    /// <summary>
    /// False for a value that is not a number, has a fraction part or overflows: "2", 2.0 and
    /// 2147483648 all fail. The value is set to 0 first because the out parameter needs one when
    /// the kind test already fails.
    /// </summary>
    private static bool TryGetInt(JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private static void AppendString(StringBuilder json, string text)
    {
        json.Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                default:
                    if (c < ' ')
                    {
                        json.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        // Writes both halves and steps over the second; otherwise the next turn
                        // would meet the low half alone and replace it.
                        json.Append(c).Append(text[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        // Half a pair has no UTF-8 form; the replacement character keeps the file valid.
                        json.Append('\uFFFD');
                    }
                    else
                    {
                        json.Append(c);
                    }
                    break;
            }
        }
        json.Append('"');
    }

    /// <summary>
    /// The shortest digits that read back to the same float, spelled out without an exponent and always
    /// with a fractional part: 2 → 2.0, 1E-05 → 0.00001, float.Epsilon → 0.000…0001 (45 decimals).
    /// </summary>
    private static void AppendFloat(StringBuilder json, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"A beat time of {value} has no JSON form.", nameof(value));
        // This can come out plain ("12.5") or with an exponent ("1.5E+10"), so it is split into
        // mantissa and exponent and laid out again below.
        var shortest = value.ToString("R", CultureInfo.InvariantCulture);
        var e = shortest.IndexOf('E');
        var mantissa = e < 0 ? shortest : shortest[..e];
        var exponent = e < 0 ? 0 : int.Parse(shortest.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // The sign is taken off first, so that the positions below count digits only.
        if (mantissa[0] == '-')
        {
            json.Append('-');
            mantissa = mantissa[1..];
        }
        var point = mantissa.IndexOf('.');
        var digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        // How many digits stand before the decimal point once the exponent is applied. For 1.5E+10
        // the digits are "15" and the point sits at 1 + 10 = 11; for 1E-05 it sits at 1 - 5 = -4.
        var pointAt = (point < 0 ? mantissa.Length : point) + exponent;
        // Three cases: at -4, "1" gets four zeros in front and becomes 0.00001; at 11, "15" gets
        // nine zeros behind and becomes 15000000000.0; at 2, "125" is split into 12.5.
        if (pointAt <= 0)
            json.Append("0.").Append('0', -pointAt).Append(digits);
        else if (pointAt >= digits.Length)
            json.Append(digits).Append('0', pointAt - digits.Length).Append(".0");
        else
            json.Append(digits, 0, pointAt).Append('.').Append(digits, pointAt, digits.Length - pointAt);
    }
}
