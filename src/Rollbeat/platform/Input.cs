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
}

/// <summary>
/// Input for the current frame. Positions are window pixels with the origin at the top left.
/// The mouse stands in for one finger: held and moved, it is a touch in phase Moved.
/// </summary>
public sealed class Input
{
    private readonly bool[] _down = new bool[RawInput.KeyCount];
    private readonly bool[] _wasDown = new bool[RawInput.KeyCount];
    private readonly List<string> _dropped = [];
    private bool _pointerDown;
    private bool _pointerWasDown;
    private Vector2 _pointer;
    private Vector2 _pointerDelta;

    public bool GetKey(Key key) => _down[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key] && !_wasDown[(int)key];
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

    /// <summary>Files dropped on the window during the last frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    internal void Advance(RawInput raw)
    {
        Array.Copy(_down, _wasDown, _down.Length);
        AnyKeyDown = false;
        for (var i = 1; i < _down.Length; i++)
        {
            // A tap that began and ended within the frame counts as held for this one frame.
            _down[i] = raw.KeysDown[i] || (raw.KeysPressed[i] && !_wasDown[i]);
            raw.KeysPressed[i] = false;
            AnyKeyDown |= _down[i] && !_wasDown[i];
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

    /// <summary>A further slice of the same frame: what is held stays held, and nothing is new.</summary>
    internal void Repeat()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        AnyKeyDown = false;
        _pointerWasDown = _pointerDown;
        _pointerDelta = Vector2.Zero;
        MouseWheel = 0f;
        _dropped.Clear();
    }
}
