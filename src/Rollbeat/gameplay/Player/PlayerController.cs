using Constants;
using Platform;

namespace Player;

/// <summary>
/// Steers the ball sideways between two borders: by the first finger's (the mouse's) horizontal drag,
/// one pixel moving the ball 0.01 units at sensitivity 1 whatever the screen, and on the desktop also by
/// holding ←/→ or A/D (or a gamepad's d-pad), or by a gamepad's left stick. Steering is off while time
/// stands still.
/// </summary>
public sealed class PlayerController : Component
{
    private float _borders = 2f;
    private float _speed = 1f;
    private Touch _touch;
    private float _keySpeed = 8f;

    /// <summary>Scene values: the half-width of the steering range and the key-steering rate in units a second at sensitivity 1.</summary>
    public void Setup(float borders, float keySpeed)
    {
        _borders = borders;
        _keySpeed = keySpeed;
    }

    /// <summary>The steering factor, the stored sensitivity as read when the scene was made.</summary>
    public float Sensitivity => _speed;

    public float Borders => _borders;

    protected internal override void Awake() => _speed = Host.Prefs.GetFloat(SaveRepo.Sensitivity, 1f);

    protected internal override void Update()
    {
        if (Time.TimeScale == 0f)
            return;
        var input = Host.Input;
        var x = Transform.Position.X;
        var moved = false;

        var keys = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1f : 0f)
                   - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1f : 0f);
        // The stick steers at the keys' rate times its tilt: at full tilt exactly as a held key, gently
        // when barely pushed. A stick pushed far enough also reads as an arrow key; its tilt is what counts.
        var stick = input.PadStick.X;
        var steer = stick != 0f ? stick : keys;
        if (steer != 0f)
        {
            x += steer * _keySpeed * _speed * Time.DeltaTime;
            moved = true;
        }

        // A press that began on a button or a slider works that control; it does not steer.
        if (input.TouchCount > 0 && !Host.Interface.PointerOnInterface)
        {
            _touch = input.GetTouch(0);
            if (_touch.Phase == TouchPhase.Moved)
            {
                x += _touch.DeltaPosition.X * _speed / 100f;
                moved = true;
            }
        }

        if (!moved)
            return;
        var p = Transform.Position;
        Transform.Position = p with { X = Math.Clamp(x, -_borders, _borders) };
    }
}
