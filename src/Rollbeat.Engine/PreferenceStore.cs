using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>The data folder cannot be made or used; the message is one line for the player.</summary>
public sealed class DataFolderException(string message) : Exception(message)
{
    /// <summary>Makes the folder, or says in one line why it cannot be.</summary>
    public static void Create(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"cannot use the data folder {directory}: {e.Message}");
        }
    }
}

/// <summary>
/// The persistent key-value store of ints, floats and strings. Every write replaces the store file
/// atomically, so a crash at any moment leaves the previous or the new content. A store file that
/// cannot be read is set aside under a new name and the game starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const string SetAsideInfix = ".unreadable-";

    // Far more than any store the game writes; a larger file is not one of its saves.
    private const int MaxFileBytes = 16 << 20;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);

    // Background work (level generation) writes counters too; one writer at a time keeps the
    // dictionary, the shared buffer and the temporary file from being torn.
    private readonly Lock _gate = new();

    public PreferenceStore(string directory)
    {
        DataFolderException.Create(directory);
        _path = Path.Combine(directory, FileName);
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        // A null would be written as a value with no type and make the whole file unreadable next start.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, WellFormed(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(WellFormed(key)))
                Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Save();
        }
    }

    private bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(WellFormed(key), out value);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = WellFormed(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && SameValue(old, value))
                return;
            _values[key] = value;
            Save();
        }
    }

    // Floats compare by their bits: 0 and -0 are equal numbers but must still be stored as written.
    private static bool SameValue(object old, object value) => (old, value) switch
    {
        (float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b),
        _ => old.Equals(value),
    };

    // JSON cannot carry a lone surrogate (a string cut in the middle of an emoji, say): the writer
    // would store U+FFFD instead. Do the same replacement up front so a value reads the same before
    // and after a restart.
    private static string WellFormed(string text)
    {
        if (text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0)
            return text;
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            builder.Append(rune.ToString());
        return builder.ToString();
    }

    private void Load()
    {
        switch (FileKind.Of(_path))
        {
            case FileKindOf.Missing:
                return;
            case FileKindOf.Folder or FileKindOf.Special:
                // Reading a pipe would hang and a device never ends; neither can be set aside as a bad save.
                throw new DataFolderException($"cannot read the settings: {_path} is not a plain file");
        }
        try
        {
            var bytes = SongFile.ReadBounded(_path, MaxFileBytes) ?? throw new FormatException("the file is too large");
            // Tolerate a byte-order mark left by a text editor.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith("\uFEFF"u8))
                json = json[3..];
            using var doc = JsonDocument.Parse(json);
            foreach (var entry in doc.RootElement.EnumerateObject())
                _values[entry.Name] = ReadValue(entry.Value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException
                                      or UnauthorizedAccessException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    // Each value is a one-member object naming its type: {"i":3}, {"f":0.5}, {"s":"text"}.
    // Non-finite floats are written as text ("NaN", "Infinity"), since JSON numbers cannot hold them.
    private static object ReadValue(JsonElement element)
    {
        using var members = element.EnumerateObject();
        if (!members.MoveNext())
            throw new FormatException("value without a type");
        var member = members.Current;
        if (members.MoveNext())
            throw new FormatException("value with more than one type");
        return member.Name switch
        {
            "i" => member.Value.GetInt32(),
            "f" => member.Value.ValueKind == JsonValueKind.String
                ? float.Parse(member.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : member.Value.GetSingle(),
            "s" => member.Value.GetString() ?? throw new FormatException("null string"),
            _ => throw new FormatException($"unknown value type '{member.Name}'"),
        };
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = _path + SetAsideInfix + stamp;
        // Two bad files in the same millisecond must not share a name: the second would stay in place
        // and be overwritten by the next write.
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{_path}{SetAsideInfix}{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(_path, aside);
            Log.Line($"Preference store unreadable ({reason}); kept it as {aside} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Preference store {_path} unreadable ({reason}) and could not be set aside: {e.Message}");
        }
    }

    private void Save()
    {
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
            Log.Line($"Preference store {_path} could not be written: {e.Message}");
        }
    }
}
