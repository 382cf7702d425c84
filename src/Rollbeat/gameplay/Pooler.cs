using System.Numerics;
using Platform;

/// <summary>
/// The play scene's object pool: copies of the configured templates are made when the pool first
/// becomes active, handed out by template name, and grown by one copy when none is free.
/// An object returns to the pool by switching itself off.
/// </summary>
public sealed class Pooler : Component
{
    /// <summary>What to pre-create: a label, the template and how many copies.</summary>
    public sealed class PoolItem(string objectName, Template objectToPool, int amountToPool)
    {
#pragma warning disable IDE1006 // these members keep the lower-case names the pool's entries have always had
        public readonly string objectName = objectName;
        public readonly Template objectToPool = objectToPool;
        public readonly int amountToPool = amountToPool;
#pragma warning restore IDE1006
    }

    private Transform? _container;
    private List<PoolItem> _itemsToPool = [];
    private List<GameObject> _pooledObjects = [];

    /// <summary>The pool of the current scene.</summary>
    public static Pooler? Instance { get; private set; }

    public IReadOnlyList<GameObject> PooledObjects => _pooledObjects;

    /// <summary>
    /// Scene value: wake every copy once while the scene starts (switched on and off again), so that no
    /// copy does its first-time set-up in the middle of a song.
    /// </summary>
    public bool WarmUp { get; set; }

    /// <summary>Scene values: the parent of every pooled object and what to pre-create, in order.</summary>
    public void Setup(Transform container, IEnumerable<PoolItem> itemsToPool)
    {
        _container = container;
        _itemsToPool = [.. itemsToPool];
    }

    protected internal override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
            return;
        }
        if (Instance != this)
            GameObject.Destroy();
    }

    protected internal override void Start()
    {
        _pooledObjects = [];
        foreach (var item in _itemsToPool)
            for (var i = 0; i < item.amountToPool; i++)
                CreateCopy(item.objectToPool);
        if (!WarmUp)
            return;
        foreach (var copy in _pooledObjects)
        {
            copy.SetActive(true);
            copy.SetActive(false);
        }
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>A free copy of the template named <paramref name="objectName"/>, switched on at the given place; none when no template has that name.</summary>
    public GameObject? GetPooledObject(string objectName, Vector3 position, Quaternion rotation)
    {
        foreach (var pooled in _pooledObjects)
        {
            if (pooled.ActiveInHierarchy || pooled.IsDestroyed || !string.Equals(pooled.Name, objectName, StringComparison.Ordinal))
                continue;
            return Place(pooled, position, rotation);
        }
        foreach (var item in _itemsToPool)
        {
            if (!string.Equals(item.objectToPool.Name, objectName, StringComparison.Ordinal))
                continue;
            return Place(CreateCopy(item.objectToPool), position, rotation);
        }
        return null;
    }

    // Copies are made switched off, so each one wakes already in place when first handed out.
    private GameObject CreateCopy(Template template)
    {
        var copy = GameObject.Scene.Instantiate(template, _container ?? Transform, active: false);
        _pooledObjects.Add(copy);
        return copy;
    }

    private static GameObject Place(GameObject obj, Vector3 position, Quaternion rotation)
    {
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        return obj;
    }
}
