namespace Platform;

/// <summary>A template: a name and the recipe that builds its components. Clones carry the template's name.</summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;
}

/// <summary>The objects of one loaded scene.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<GameObject> _objects = [];

    internal Scene(Host host, string name)
    {
        Host = host;
        Name = name;
    }

    public string Name { get; }
    public Host Host { get; }
    public IReadOnlyList<GameObject> RootObjects => _roots;
    public int ObjectCount => _objects.Count;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        _objects.Add(obj);
        _roots.Add(obj);
        if (parent is not null)
            obj.Transform.SetParent(parent);
        return obj;
    }

    /// <summary>
    /// Creates an object from a template under <paramref name="parent"/>, named exactly as the template.
    /// Made inactive, its components wake when it is first switched on.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null, bool active = true)
    {
        var obj = CreateObject(template.Name, parent);
        if (!active)
            obj.SetActive(false);
        template.Build(obj);
        return obj;
    }

    /// <summary>The first active object with the tag, or none.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var obj in _objects)
            if (obj.ActiveInHierarchy && obj.CompareTag(tag))
                return obj;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var obj in _objects)
            if (obj.ActiveInHierarchy && obj.CompareTag(tag))
                results.Add(obj);
    }

    public GameObject? Find(string name)
    {
        foreach (var obj in _objects)
            if (obj.Name == name)
                return obj;
        return null;
    }

    /// <summary>The first live component of the type in this scene, active or not.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var obj in _objects)
        {
            var found = obj.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    internal void OnParentChanged(GameObject obj)
    {
        if (obj.Transform.Parent is null)
        {
            if (!_roots.Contains(obj))
                _roots.Add(obj);
        }
        else
        {
            _roots.Remove(obj);
        }
    }

    internal void Remove(GameObject obj)
    {
        _objects.Remove(obj);
        _roots.Remove(obj);
    }

    /// <summary>Hands a kept root object and its children over to another scene.</summary>
    internal void MoveTo(GameObject root, Scene target)
    {
        var stack = new Stack<GameObject>();
        stack.Push(root);
        _roots.Remove(root);
        target._roots.Add(root);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            _objects.Remove(obj);
            target._objects.Add(obj);
            obj.Scene = target;
            for (var i = 0; i < obj.Transform.ChildCount; i++)
                stack.Push(obj.Transform.GetChild(i).GameObject);
        }
    }

    internal void DestroyAll()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count)
                _roots[i].Destroy();
    }
}
