using System.Numerics;
using Platform;

namespace Utils;

/// <summary>Spins its object about its own y axis by a few degrees each fixed step, at a speed drawn once.</summary>
public sealed class RingRotation : Component
{
    private float _rotationSpeed;
    private float[] _speedValues = [-3f, -2f, 2f, 3f];

    public float RotationSpeed => _rotationSpeed;

    protected internal override void Start() => _rotationSpeed = _speedValues[Host.Random.Next(0, _speedValues.Length)];

    protected internal override void FixedUpdate()
    {
        if (Time.TimeScale == 0f)
            return;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, _rotationSpeed * MathF.PI / 180f);
    }
}

/// <summary>Spins three rings about their own y axes, each at its own speed drawn once.</summary>
public sealed class RingsRotation : Component
{
    private Transform[] _rings = [];
    private float _rotationSpeed0;
    private float _rotationSpeed1;
    private float _rotationSpeed2;
    private float[] _speedValues = [-3f, -2f, 2f, 3f];

    /// <summary>Scene value: at least three ring nodes.</summary>
    public void Setup(Transform[] rings) => _rings = rings;

    public (float, float, float) RotationSpeeds => (_rotationSpeed0, _rotationSpeed1, _rotationSpeed2);

    protected internal override void Start()
    {
        _rotationSpeed0 = _speedValues[Host.Random.Next(0, 4)];
        _rotationSpeed1 = _speedValues[Host.Random.Next(0, 4)];
        _rotationSpeed2 = _speedValues[Host.Random.Next(0, 4)];
    }

    protected internal override void FixedUpdate()
    {
        if (Time.TimeScale == 0f)
            return;
        Spin(_rings[0], _rotationSpeed0);
        Spin(_rings[1], _rotationSpeed1);
        Spin(_rings[2], _rotationSpeed2);
    }

    private static void Spin(Transform ring, float degrees) =>
        ring.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}

/// <summary>
/// Keeps a track decoration flowing for the whole song: once it has passed behind the camera it jumps
/// forward by the length of the set it belongs to, so a few dozen markings stand in for an endless road.
/// </summary>
public sealed class LineLoop : Component
{
    private float _behindZ;
    private float _loopLength;

    public void Setup(float behindZ, float loopLength)
    {
        _behindZ = behindZ;
        _loopLength = loopLength;
    }

    protected internal override void LateUpdate()
    {
        var p = Transform.LocalPosition;
        if (p.Z >= _behindZ || _loopLength <= 0f)
            return;
        p.Z += _loopLength * MathF.Ceiling((_behindZ - p.Z) / _loopLength);
        Transform.LocalPosition = p;
    }
}
