namespace Platform;

/// <summary>
/// Built-in content by path ("Levels/3", "Music/1_Beat_this_love"). Content registers a loader per
/// path; the first load runs it and later loads return the same object. A path registered as
/// released (<c>keep: false</c>) is held only while something else holds its object: once nobody
/// does, the memory can go back and the next load runs the loader again (a song after its run).
/// Loads may come from any thread; one path's loader runs once at a time.
/// </summary>
public sealed class Resources
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public void Register(string path, Func<object?> loader, bool keep = true)
    {
        lock (_gate)
            _entries[path] = new Entry(loader, keep);
    }

    public bool Contains(string path)
    {
        lock (_gate)
            return _entries.ContainsKey(path);
    }

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or none when absent or of another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        Entry? entry;
        lock (_gate)
            _entries.TryGetValue(path, out entry);
        return entry?.Get() as T;
    }

    /// <summary>
    /// Whether an asset that is let go when unused may still be in memory (held, or garbage not yet
    /// collected): only then can a scene change have left one behind for the memory to take back.
    /// </summary>
    internal bool MayHoldReleased()
    {
        lock (_gate)
        {
            foreach (var entry in _entries.Values)
                if (!entry.Keep && entry.IsLoaded)
                    return true;
        }
        return false;
    }

    /// <summary>Whether the asset at <paramref name="path"/> is in memory now, without loading it.</summary>
    public bool IsLoaded(string path)
    {
        Entry? entry;
        lock (_gate)
            _entries.TryGetValue(path, out entry);
        return entry is not null && entry.IsLoaded;
    }

    private sealed class Entry(Func<object?> loader, bool keep)
    {
        private readonly object _loading = new();
        private object? _kept;
        private bool _loaded;
        private WeakReference<object>? _released;

        public bool Keep => keep;

        public bool IsLoaded
        {
            get
            {
                lock (_loading)
                    return keep ? _loaded : _released is not null && _released.TryGetTarget(out _);
            }
        }

        public object? Get()
        {
            lock (_loading)
            {
                if (keep)
                {
                    if (!_loaded)
                    {
                        _kept = loader();
                        _loaded = true;
                    }
                    return _kept;
                }
                if (_released is not null && _released.TryGetTarget(out var alive))
                    return alive;
                var asset = loader();
                _released = asset is null ? null : new WeakReference<object>(asset);
                return asset;
            }
        }
    }
}
