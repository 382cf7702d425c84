namespace Platform;

/// <summary>
/// Built-in content by path ("Levels/3", "Music/1_Beat_this_love"). Content registers a loader per
/// path; the first load runs it and later loads return the same object.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, Func<object?>> _loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);

    public void Register(string path, Func<object?> loader)
    {
        _loaders[path] = loader;
        _loaded.Remove(path);
    }

    public bool Contains(string path) => _loaders.ContainsKey(path);

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or none when absent or of another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_loaded.TryGetValue(path, out var cached))
            return cached as T;
        if (!_loaders.TryGetValue(path, out var loader))
            return null;
        var asset = loader();
        _loaded[path] = asset;
        return asset as T;
    }
}
