using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale relative to the parent. The world is left-handed: +x right,
/// +y up, +z away from the camera; the renderer converts at its boundary.
/// </summary>
public sealed class Transform
{
    // Every recomputed world matrix takes a new stamp; a child whose parent's stamp has not moved
    // since its own matrix was made can keep it. Main thread only, like the rest of the scene.
    private static long _stamps;

    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _localDirty;
    private bool _worldDirty;
    private long _stamp = ++_stamps;
    private long _parentStamp;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localDirty)
            {
                _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                         Matrix4x4.CreateTranslation(_localPosition);
                _localDirty = false;
            }
            return _local;
        }
    }

    /// <summary>Made again only when this transform or one above it has changed since it was last asked for.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_parent is null)
            {
                if (_worldDirty)
                {
                    _world = LocalMatrix;
                    _worldDirty = false;
                    _stamp = ++_stamps;
                }
                return _world;
            }
            var parentWorld = _parent.WorldMatrix;
            if (_worldDirty || _parentStamp != _parent._stamp)
            {
                _world = LocalMatrix * parentWorld;
                _worldDirty = false;
                _parentStamp = _parent._stamp;
                _stamp = ++_stamps;
            }
            return _world;
        }
    }

    private void Touch()
    {
        _localDirty = true;
        _worldDirty = true;
    }

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.WorldMatrix);
        set
        {
            if (_parent is null || !Matrix4x4.Invert(_parent.WorldMatrix, out var inverse))
                LocalPosition = value;
            else
                LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : LocalRotation * _parent.Rotation;
        set => LocalRotation = _parent is null ? value : value * Quaternion.Inverse(_parent.Rotation);
    }

    /// <summary>The scale along each axis in the world, ignoring any shear from rotated parents.</summary>
    public Vector3 LossyScale => _parent is null ? LocalScale : LocalScale * _parent.LossyScale;

    public void Translate(Vector3 delta) => LocalPosition += delta;

    public void Rotate(Vector3 eulerDegrees)
    {
        const float toRadians = MathF.PI / 180f;
        LocalRotation = Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * toRadians, eulerDegrees.X * toRadians,
            eulerDegrees.Z * toRadians) * LocalRotation;
    }

    /// <summary>Moves this transform under <paramref name="parent"/>, keeping its local values.</summary>
    public void SetParent(Transform? parent)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this)
                throw new InvalidOperationException("A transform cannot become a child of itself.");
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        _worldDirty = true;
        GameObject.OnParentChanged();
    }

    /// <summary>Moves this transform to the end of its parent's children: drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null || _parent._children[^1] == this)
            return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public Transform? Find(string childName)
    {
        foreach (var child in _children)
            if (child.GameObject.Name == childName)
                return child;
        return null;
    }
}
