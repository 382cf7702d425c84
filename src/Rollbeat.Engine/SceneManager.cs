namespace Platform;

/// <summary>How a scene is made: an optional preparation off the main thread, then the build on it.</summary>
public sealed class SceneDefinition(Action<Scene> build, Func<IProgress<float>, CancellationToken, Task>? prepare = null)
{
    public Action<Scene> Build { get; } = build;

    /// <summary>Loads what the scene needs (files, content) before it is built; reports 0..1.</summary>
    public Func<IProgress<float>, CancellationToken, Task>? Prepare { get; } = prepare;

    /// <summary>
    /// A preparation begun on the main thread as the load is asked for, so it can read the host's state
    /// there; it returns the work it started (off the main thread) and reports 0..1.
    /// </summary>
    public Func<Host, IProgress<float>, Task>? PrepareWithHost { get; private init; }

    public static SceneDefinition WithPreparation(Action<Scene> build, Func<Host, IProgress<float>, Task> prepare) =>
        new(build) { PrepareWithHost = prepare };

    /// <summary>
    /// Whether the scene can do with few frames drawn while the player does nothing (a menu, where
    /// nothing but slow decoration moves): see <see cref="Host.IdleDrawInterval"/>.
    /// </summary>
    public bool DrawsLessWhenIdle { get; private init; }

    /// <summary>This definition, drawing few frames while the player does nothing.</summary>
    public SceneDefinition DrawingLessWhenIdle() =>
        new(Build, Prepare) { PrepareWithHost = PrepareWithHost, DrawsLessWhenIdle = true };
}

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 while the scene prepares and stays there while
/// activation is held back; allowing activation builds the scene and the load is done at 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal readonly SceneDefinition Definition;
    internal Task? Preparation;
    private volatile float _prepared;

    internal SceneLoadOperation(string sceneName, SceneDefinition definition)
    {
        SceneName = sceneName;
        Definition = definition;
    }

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f * _prepared;

    internal bool IsPrepared => Preparation is null || Preparation.IsCompleted;

    internal void ReportPrepared(float fraction) => _prepared = Math.Clamp(fraction, 0f, 1f);
}

/// <summary>Scenes by name: registration, loading, kept objects and the scene-changed notification.</summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.Ordinal);
    private readonly List<GameObject> _kept = [];
    private SceneLoadOperation? _pending;
    private string? _pendingImmediate;

    internal SceneManager(Host host)
    {
        _host = host;
        Active = new Scene(host, "");
    }

    public Scene Active { get; private set; }

    /// <summary>Raised after a new scene has been built: (previous name, new name).</summary>
    public event Action<string, string>? SceneChanged;

    public IEnumerable<string> Names => _definitions.Keys;

    public void Register(string name, SceneDefinition definition) => _definitions[name] = definition;

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public void Keep(GameObject obj)
    {
        if (obj.Transform.Parent is not null)
            throw new InvalidOperationException("Only root objects can be kept across scenes.");
        if (!_kept.Contains(obj))
            _kept.Add(obj);
    }

    public bool IsKept(GameObject obj) => _kept.Contains(obj);

    /// <summary>
    /// Replaces the scene. Called between frames it happens at once; called from inside a frame it
    /// happens at the end of that frame, so no component is torn down while the frame runs.
    /// </summary>
    public void LoadScene(string name)
    {
        var definition = Lookup(name);
        if (_host.InFrame)
        {
            _pendingImmediate = name;
            return;
        }
        Switch(name, definition);
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name, Lookup(name));
        if (op.Definition.PrepareWithHost is { } withHost)
        {
            op.Preparation = withHost(_host, new Progress(op));
        }
        else if (op.Definition.Prepare is { } prepare)
        {
            var progress = new Progress(op);
            op.Preparation = Task.Run(() => prepare(progress, CancellationToken.None));
        }
        _pending = op;
        return op;
    }

    private SceneDefinition Lookup(string name) =>
        _definitions.TryGetValue(name, out var definition)
            ? definition
            : throw new ArgumentException($"No scene is registered as \"{name}\".", nameof(name));

    /// <summary>
    /// While set, the active scene stays: loads it asks for make their progress but wait to take over.
    /// A picture of one scene after a number of frames then never depends on how fast frames are drawn.
    /// </summary>
    public bool HoldsScene { get; set; }

    /// <summary>Called by the host at the end of each frame.</summary>
    internal void EndOfFrame()
    {
        if (_pendingImmediate is { } immediate)
        {
            if (HoldsScene)
                return;
            _pendingImmediate = null;
            _pending = null;
            Switch(immediate, _definitions[immediate]);
            return;
        }
        if (_pending is not { } op)
            return;
        if (!op.IsPrepared)
            return;
        if (op.Preparation is { IsFaulted: true } failed)
        {
            Log.Line($"Scene \"{op.SceneName}\" failed to prepare: {failed.Exception?.GetBaseException().Message}");
            _pending = null;
            return;
        }
        op.ReportPrepared(1f);
        if (!op.AllowSceneActivation || HoldsScene)
            return;
        _pending = null;
        Switch(op.SceneName, op.Definition);
        op.IsDone = true;
    }

    private void Switch(string name, SceneDefinition definition)
    {
        var previous = Active;
        var next = new Scene(_host, name);
        _kept.RemoveAll(static o => o.IsDestroyed);
        foreach (var kept in _kept)
            previous.MoveTo(kept, next);
        previous.DestroyAll();
        Active = next;
        ActiveDrawsLessWhenIdle = definition.DrawsLessWhenIdle;
        definition.Build(next);
        Switched = true;
        SceneChanged?.Invoke(previous.Name, name);
    }

    /// <summary>Whether the active scene's definition lets it draw few frames while nothing happens.</summary>
    internal bool ActiveDrawsLessWhenIdle { get; private set; }

    /// <summary>Set by a scene change, cleared by the host once it has tidied up after it.</summary>
    internal bool Switched { get; set; }

    private sealed class Progress(SceneLoadOperation op) : IProgress<float>
    {
        public void Report(float value) => op.ReportPrepared(Math.Min(value, 0.999f));
    }
}
