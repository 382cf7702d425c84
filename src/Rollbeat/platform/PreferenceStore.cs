/*
 * Keeps settings in a dictionary that the constructor fills from a JSON file, so getters answer
 * from memory without touching the disk. Setters go through Set, which rewrites the whole file
 * through Save when the value has changed. The boxed runtime type ties the two sides together: it
 * picks the tag Save writes, and the tag picks the type ReadValue boxes again. The dictionary and
 * the write buffer are shared without a lock, so calls must not overlap.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The persistent key-value store of ints, floats and strings. Every write replaces the store file
/// atomically, so a crash at any moment leaves the previous or the new content. A store file that
/// cannot be read is set aside under a new name and the game starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);

    public PreferenceStore(string directory)
    {
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FileName);
        Load();
    }

    /// <summary>
    /// The stored type must match exactly, with no conversion: after SetFloat("x", 1f), GetInt("x",
    /// 5) returns 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, object value)
    {
        // Boxed Equals compares type as well as value, so int 1 over float 1 counts as a change,
        // while setting the same value again costs no disk write.
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path))
            return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var doc = JsonDocument.Parse(bytes);
            // A repeated name keeps its last value. A root that is not an object throws
            // InvalidOperationException, which is caught below.
            foreach (var entry in doc.RootElement.EnumerateObject())
                _values[entry.Name] = ReadValue(entry.Value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException
                                      or UnauthorizedAccessException)
        {
            // Drops entries read before the failure, so a half-read file never mixes with
            // defaults.
            _values.Clear();
            SetAside(e.Message);
        }
    }

    // Each value is a one-member object naming its type: {"i":3}, {"f":0.5}, {"s":"text"}.
    private static object ReadValue(JsonElement element)
    {
        using var members = element.EnumerateObject();
        if (!members.MoveNext())
            throw new FormatException("empty value");
        var member = members.Current;
        // The arms share no common type, so each is boxed as its own: an int stays an int and is
        // not widened to float. A number that does not fit, such as 3.5 under "i", throws
        // FormatException and rejects the whole file.
        return member.Name switch
        {
            "i" => member.Value.GetInt32(),
            "f" => member.Value.ValueKind == JsonValueKind.String
                ? float.Parse(member.Value.GetString()!, CultureInfo.InvariantCulture)
                : member.Value.GetSingle(),
            "s" => member.Value.GetString() ?? throw new FormatException("null string"),
            _ => throw new FormatException($"unknown value type '{member.Name}'"),
        };
    }

    private void SetAside(string reason)
    {
        var aside = $"{_path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(_path, aside);
            Log.Line($"Preference store unreadable ({reason}); kept it as {Path.GetFileName(aside)} and started from defaults");
        }
        catch (IOException e)
        {
            Log.Line($"Preference store unreadable ({reason}) and could not be set aside: {e.Message}");
        }
    }

    private void Save()
    {
        // Rewinds the reused buffer but keeps its capacity. The writer's using block must end
        // before WrittenSpan is read, because disposing flushes its last bytes.
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteNumber("i", i);
                        break;
                    // JSON has no number for NaN or infinity and the writer throws on them, so
                    // only finite floats pass here; the next case stores the rest as text, which
                    // ReadValue parses back.
                    case float f when float.IsFinite(f):
                        writer.WriteNumber("f", f);
                        break;
                    case float f:
                        writer.WriteString("f", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        writer.WriteString("s", s);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(_path, _buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this session; the next write tries again.
            Log.Line($"Preference store could not be written: {e.Message}");
        }
    }
}
