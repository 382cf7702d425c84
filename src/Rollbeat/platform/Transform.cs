/*
 * Forms a tree of transforms in which only local values are stored. World values are worked out on
 * each read by climbing the parent chain, so nothing needs refreshing when an ancestor moves.
 * SetParent keeps a child's parent link and the parent's child list in step.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale relative to the parent. The world is left-handed: +x right,
/// +y up, +z away from the camera; the renderer converts at its boundary.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Row vectors apply the leftmost matrix first: with scale 2 and position (5,0,0), the point
    /// (1,0,0) lands at (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.WorldMatrix);
        set
        {
            // A parent scaled to zero on an axis has no inverse, so the value is then stored as
            // local.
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

    /// <summary>
    /// Multiplying on the left turns about the parent's axes, after the existing rotation. Within
    /// one call, Z applies first, then X, then Y.
    /// </summary>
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
        // Checked before any link changes, so a refusal leaves the tree intact; a cycle would make
        // WorldMatrix recurse without end.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this)
                throw new InvalidOperationException("A transform cannot become a child of itself.");
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // Runs last, once the links and lists already show the new parent.
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// Searches direct children only and returns the first match in child order.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var child in _children)
            if (child.GameObject.Name == childName)
                return child;
        return null;
    }
}
