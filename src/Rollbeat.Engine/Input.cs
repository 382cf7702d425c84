using System.Numerics;

namespace Platform;

public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    B,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    S,
    F11,
}

/// <summary>
/// A gamepad's buttons by where they sit, as raylib names them: A is the lower face button and B the right one
/// whatever is printed on them; Start the right one of the middle buttons.
/// </summary>
public enum PadButton
{
    None,
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>A finger on the screen; on the desktop the left mouse button held down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What a backend reports each frame: the raw state, from which <see cref="Input"/> derives edges.</summary>
public sealed class RawInput
{
    public const int KeyCount = (int)Key.F11 + 1;

    public readonly bool[] KeysDown = new bool[KeyCount];

    /// <summary>Keys that went down during the frame, even if already up again: a quick tap is not lost.</summary>
    public readonly bool[] KeysPressed = new bool[KeyCount];
    public Vector2 PointerPosition;
    public bool PointerDown;

    /// <summary>Wheel notches turned during the frame: positive away from the player (scroll up).</summary>
    public float WheelDelta;

    public readonly List<string> DroppedFiles = [];

    public const int PadButtonCount = (int)PadButton.DpadRight + 1;

    /// <summary>Whether a gamepad is connected; without one its buttons are up and its stick at rest.</summary>
    public bool PadConnected;

    public readonly bool[] PadButtonsDown = new bool[PadButtonCount];

    /// <summary>The left stick as the pad reports it: x to the right and y downwards, each −1..1.</summary>
    public Vector2 PadStick;
}

/// <summary>
/// Input for the current frame. Positions are window pixels with the origin at the top left.
/// The mouse stands in for one finger: held and moved, it is a touch in phase Moved. A gamepad stands in
/// for the keys every screen already answers to: A is Enter, B is Esc, the d-pad and the pushed left
/// stick are the arrow keys; its other buttons and the stick's tilt are read on their own.
/// </summary>
public sealed class Input
{
    /// <summary>The share of the stick's travel around the middle that reads as rest.</summary>
    public const float StickDeadZone = 0.15f;

    // A push is an arrow key from half tilt until it falls below a third, so a stick held near the
    // threshold does not flicker the key.
    private const float StickPress = 0.5f;
    private const float StickRelease = 0.3f;

    // Start is not among them: where Esc leaves the game, a player's "press Start" must not.
    private static readonly (PadButton Button, Key Key)[] PadKeys =
    [
        (PadButton.A, Key.Enter), (PadButton.B, Key.Escape), (PadButton.DpadLeft, Key.Left),
        (PadButton.DpadRight, Key.Right), (PadButton.DpadUp, Key.Up), (PadButton.DpadDown, Key.Down),
    ];

    private readonly bool[] _down = new bool[RawInput.KeyCount];
    private readonly bool[] _wasDown = new bool[RawInput.KeyCount];
    private readonly bool[] _pressed = new bool[RawInput.KeyCount];
    private readonly bool[] _heldByPad = new bool[RawInput.KeyCount];
    private readonly bool[] _padDown = new bool[RawInput.PadButtonCount];
    private readonly bool[] _padWasDown = new bool[RawInput.PadButtonCount];
    private bool _stickLeft;
    private bool _stickRight;
    private bool _stickUp;
    private bool _stickDown;
    private readonly List<string> _dropped = [];
    private bool _pointerDown;
    private bool _pointerWasDown;
    private Vector2 _pointer;
    private Vector2 _pointerDelta;

    public bool GetKey(Key key) => _down[(int)key];
    public bool GetKeyDown(Key key) => _pressed[(int)key];
    public bool GetKeyUp(Key key) => !_down[(int)key] && _wasDown[(int)key];

    /// <summary>True on the frame any key went down.</summary>
    public bool AnyKeyDown { get; private set; }

    public Vector2 PointerPosition => _pointer;
    public bool PointerHeld => _pointerDown;
    public bool PointerPressed => _pointerDown && !_pointerWasDown;
    public bool PointerReleased => !_pointerDown && _pointerWasDown;

    /// <summary>Wheel notches turned this frame: positive scrolls up.</summary>
    public float MouseWheel { get; private set; }

    public int TouchCount => _pointerDown || _pointerWasDown ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index));
        var phase = PointerPressed ? TouchPhase.Began
            : PointerReleased ? TouchPhase.Ended
            : _pointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, _pointer, PointerPressed ? Vector2.Zero : _pointerDelta, phase);
    }

    public bool PadConnected { get; private set; }

    public bool GetPadButton(PadButton button) => _padDown[(int)button];
    public bool GetPadButtonDown(PadButton button) => _padDown[(int)button] && !_padWasDown[(int)button];

    /// <summary>
    /// The left stick with its dead zone taken out, x to the right and y downwards: zero until it leaves the
    /// middle <see cref="StickDeadZone"/> of its travel, then rising evenly to length 1 at full tilt, so a worn
    /// stick resting off centre does not drift and the smallest push past the dead zone already counts.
    /// </summary>
    public Vector2 PadStick { get; private set; }

    /// <summary>Files dropped on the window during the last frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    internal void Advance(RawInput raw)
    {
        AdvancePad(raw);
        Array.Copy(_down, _wasDown, _down.Length);
        AnyKeyDown = false;
        for (var i = 1; i < _down.Length; i++)
        {
            // A tap that began and ended within the frame counts as held for this one frame; and a press
            // is new even when the key counted as down the frame before, so two taps in two slow frames
            // are two presses.
            var tapped = raw.KeysPressed[i];
            _down[i] = raw.KeysDown[i] || tapped || _heldByPad[i];
            _pressed[i] = (_down[i] && !_wasDown[i]) || tapped;
            raw.KeysPressed[i] = false;
            AnyKeyDown |= _pressed[i];
        }
        _pointerWasDown = _pointerDown;
        _pointerDown = raw.PointerDown;
        _pointerDelta = raw.PointerPosition - _pointer;
        _pointer = raw.PointerPosition;
        MouseWheel = raw.WheelDelta;
        raw.WheelDelta = 0f;
        _dropped.Clear();
        if (raw.DroppedFiles.Count > 0)
        {
            _dropped.AddRange(raw.DroppedFiles);
            raw.DroppedFiles.Clear();
        }
    }

    private void AdvancePad(RawInput raw)
    {
        Array.Copy(_padDown, _padWasDown, _padDown.Length);
        PadConnected = raw.PadConnected;
        for (var i = 1; i < _padDown.Length; i++)
            _padDown[i] = raw.PadConnected && raw.PadButtonsDown[i];
        PadStick = raw.PadConnected ? WithoutDeadZone(raw.PadStick) : Vector2.Zero;
        var stick = PadStick;
        _stickLeft = Follow(_stickLeft, -stick.X, MathF.Abs(stick.Y));
        _stickRight = Follow(_stickRight, stick.X, MathF.Abs(stick.Y));
        _stickUp = Follow(_stickUp, -stick.Y, MathF.Abs(stick.X));
        _stickDown = Follow(_stickDown, stick.Y, MathF.Abs(stick.X));

        Array.Clear(_heldByPad);
        foreach (var (button, key) in PadKeys)
            _heldByPad[(int)key] |= _padDown[(int)button];
        _heldByPad[(int)Key.Left] |= _stickLeft;
        _heldByPad[(int)Key.Right] |= _stickRight;
        _heldByPad[(int)Key.Up] |= _stickUp;
        _heldByPad[(int)Key.Down] |= _stickDown;
    }

    // A held push lasts while it leans this way past the release; a new one needs the press and to lean
    // mostly this way, so a diagonal is one arrow, not two.
    private static bool Follow(bool held, float along, float across) =>
        held ? along > StickRelease : along >= StickPress && along > across;

    internal static Vector2 WithoutDeadZone(Vector2 stick)
    {
        var length = stick.Length();
        // Also the answer for a pad that reports nonsense (NaN, infinity).
        if (!(length > StickDeadZone) || !float.IsFinite(length))
            return Vector2.Zero;
        var scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick * (scaled / length);
    }

    /// <summary>A further slice of the same frame: what is held stays held, and nothing is new.</summary>
    internal void Repeat()
    {
        Array.Copy(_padDown, _padWasDown, _padDown.Length);
        Array.Copy(_down, _wasDown, _down.Length);
        Array.Clear(_pressed);
        AnyKeyDown = false;
        _pointerWasDown = _pointerDown;
        _pointerDelta = Vector2.Zero;
        MouseWheel = 0f;
        _dropped.Clear();
    }
}
