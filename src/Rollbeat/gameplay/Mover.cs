using System.Numerics;
using Platform;

/// <summary>
/// Moves a scene object either back along the track or straight towards the player, by the smoothed
/// frame time, so it slows only with the time scale.
/// </summary>
public sealed class Mover : Component
{
    public enum Target
    {
        Player = 0,
        Back = 1,
    }

    private float _speed = 4f;
    private Target _target;
    private bool _isChildObject;
    private GameObject? _player;

    public void Setup(float speed, Target target, bool isChildObject = false)
    {
        _speed = speed;
        _target = target;
        _isChildObject = isChildObject;
    }

    protected internal override void Awake() => _player = GameObject.Scene.FindWithTag("Player");

    protected internal override void OnEnable()
    {
        if (_isChildObject)
            Transform.LocalPosition = Vector3.Zero;
    }

    protected internal override void Update()
    {
        var d = Time.SmoothDeltaTime * _speed;
        if (_target == Target.Back)
        {
            Transform.Translate(new Vector3(0f, 0f, -d));
            return;
        }
        if (_player is null)
            return;
        var from = Transform.Position;
        var to = _player.Transform.Position;
        var gap = to - from;
        var distance = gap.Length();
        // Never overshoot: closer than one step ends exactly on the player.
        Transform.Position = distance <= d || distance == 0f ? to : from + gap * (d / distance);
    }
}
