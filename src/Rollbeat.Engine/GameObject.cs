namespace Platform;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and its components.
/// Objects belong to one scene and go with it, unless kept across scene changes.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public Host Host => Scene.Host;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;
    public bool IsDestroyed { get; private set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => Add(new T(), null);

    /// <summary>
    /// Adds a component and hands it to <paramref name="setup"/> before it wakes, so scene values are
    /// in place when its <see cref="Component.Awake"/> runs.
    /// </summary>
    public T AddComponent<T>(Action<T>? setup) where T : Component, new() => Add(new T(), setup);

    /// <summary>
    /// Adds a component made with its references (a constructor that takes them all), so none can be
    /// left unset; it wakes as any other.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component => Add(component, null);

    private T Add<T>(T component, Action<T>? setup) where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Attach(this);
        setup?.Invoke(component);
        _components.Add(component);
        Host.Register(component);
        if (ActiveInHierarchy)
            component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed)
                return match;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
    }

    internal IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        Scene.OnParentChanged(this);
        RefreshActive();
    }

    private void RefreshActive()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        // Components may add components while they wake; iterate over the count at the start.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            if (now)
                _components[i].Activate();
            else
                _components[i].Deactivate();
        }
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.RefreshActive();
    }

    /// <summary>Destroys the object, its children and its components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        while (Transform.ChildCount > 0)
            Transform.GetChild(Transform.ChildCount - 1).GameObject.Destroy();
        foreach (var component in _components)
            component.DestroyNow();
        _components.Clear();
        IsDestroyed = true;
        ActiveInHierarchy = false;
        Transform.SetParent(null);
        Scene.Remove(this);
    }

    public override string ToString() => Name;
}
