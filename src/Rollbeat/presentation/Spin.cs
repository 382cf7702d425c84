using System.Numerics;
using Platform;

namespace UI.Animations;

/// <summary>Turns its object about a local axis at a steady rate (game time).</summary>
public sealed class Spin : Component
{
    private Vector3 _axis = Vector3.UnitY;
    private float _radiansPerSecond;

    public void Setup(Vector3 axis, float degreesPerSecond)
    {
        _axis = axis;
        _radiansPerSecond = degreesPerSecond * MathF.PI / 180f;
    }

    protected internal override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(_axis, _radiansPerSecond * Time.FrameDeltaTime);
}
