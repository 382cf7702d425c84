using System.Numerics;
using Platform;

namespace Player;

/// <summary>Spins the ball's body about its own y axis each fixed step, for looks.</summary>
public sealed class PlayerRotation : Component
{
    private float _rotationSpeed = 6f;
    private Transform? _body;

    public void Setup(float rotationSpeed, Transform body)
    {
        _rotationSpeed = rotationSpeed;
        _body = body;
    }

    protected internal override void FixedUpdate()
    {
        if (Time.TimeScale == 0f || _body is null)
            return;
        _body.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_rotationSpeed * MathF.PI / 180f);
    }
}
