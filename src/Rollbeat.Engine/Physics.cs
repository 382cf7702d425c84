using System.Numerics;

namespace Platform;

/// <summary>A trigger volume. Contacts between colliders are reported in the fixed step, once on entry.</summary>
public abstract class Collider : Component
{
    private static int _nextId;

    internal int Id { get; } = Interlocked.Increment(ref _nextId);
    public Vector3 Center { get; set; }

    internal abstract void GetBounds(out Vector3 centre, out Vector3 halfExtents, out float radius);

    protected internal override void Awake() => Host.Physics.Add(this);
    protected internal override void OnDestroy() => Host.Physics.Remove(this);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override void GetBounds(out Vector3 centre, out Vector3 halfExtents, out float radius)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        centre = Vector3.Transform(Center, Transform.WorldMatrix);
        radius = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        halfExtents = new Vector3(radius);
    }
}

/// <summary>An axis-aligned box in world space (rotation is ignored).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void GetBounds(out Vector3 centre, out Vector3 halfExtents, out float radius)
    {
        centre = Vector3.Transform(Center, Transform.WorldMatrix);
        halfExtents = Size * Vector3.Abs(Transform.LossyScale) * 0.5f;
        radius = -1f;
    }
}

/// <summary>Finds overlapping colliders after each fixed step and tells both sides of a new contact.</summary>
internal sealed class Physics
{
    private readonly List<Collider> _colliders = [];
    private HashSet<long> _touching = new(256);
    private HashSet<long> _nextTouching = new(256);
    private Vector4[] _bounds = new Vector4[64];
    private Vector3[] _extents = new Vector3[64];
    private readonly List<Component> _handlers = new(16);

    public void Add(Collider collider) => _colliders.Add(collider);
    public void Remove(Collider collider) => _colliders.Remove(collider);

    public void Step()
    {
        var n = _colliders.Count;
        if (_bounds.Length < n)
        {
            _bounds = new Vector4[n * 2];
            _extents = new Vector3[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled)
            {
                _bounds[i] = new Vector4(0, 0, 0, float.NaN);
                continue;
            }
            c.GetBounds(out var centre, out var half, out var radius);
            _bounds[i] = new Vector4(centre, radius);
            _extents[i] = half;
        }

        _nextTouching.Clear();
        for (var i = 0; i < n; i++)
        {
            if (float.IsNaN(_bounds[i].W))
                continue;
            for (var j = i + 1; j < n; j++)
            {
                if (float.IsNaN(_bounds[j].W) || !Overlap(i, j))
                    continue;
                var a = _colliders[i];
                var b = _colliders[j];
                // An earlier contact of this step may have switched one of them off.
                if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled)
                    continue;
                var key = Key(a.Id, b.Id);
                _nextTouching.Add(key);
                if (_touching.Contains(key))
                    continue;
                Notify(a, b);
                Notify(b, a);
            }
        }
        (_touching, _nextTouching) = (_nextTouching, _touching);
    }

    private bool Overlap(int i, int j)
    {
        var a = _bounds[i];
        var b = _bounds[j];
        var ca = new Vector3(a.X, a.Y, a.Z);
        var cb = new Vector3(b.X, b.Y, b.Z);
        if (a.W >= 0f && b.W >= 0f)
        {
            var r = a.W + b.W;
            return Vector3.DistanceSquared(ca, cb) <= r * r;
        }
        if (a.W >= 0f)
            return SphereBox(ca, a.W, cb, _extents[j]);
        if (b.W >= 0f)
            return SphereBox(cb, b.W, ca, _extents[i]);
        var d = Vector3.Abs(ca - cb);
        var e = _extents[i] + _extents[j];
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    private static bool SphereBox(Vector3 centre, float radius, Vector3 boxCentre, Vector3 half)
    {
        var nearest = Vector3.Clamp(centre, boxCentre - half, boxCentre + half);
        return Vector3.DistanceSquared(centre, nearest) <= radius * radius;
    }

    private void Notify(Collider self, Collider other)
    {
        // A contact that began is told to both sides, even when the first side's handler switched
        // the other off (an obstacle still explodes on the ball it knocked out). Each side is checked
        // before every call, since a handler may switch its own object off.
        _handlers.Clear();
        var components = self.GameObject.Components;
        for (var k = 0; k < components.Count; k++)
            if ((components[k].Callbacks & ComponentCallbacks.Trigger) != 0)
                _handlers.Add(components[k]);
        foreach (var handler in _handlers)
            if (handler.IsActiveAndEnabled && self.IsActiveAndEnabled)
                handler.OnTriggerEnter(other);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
