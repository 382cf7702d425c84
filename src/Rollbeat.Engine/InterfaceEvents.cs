using System.Numerics;

namespace Platform;

/// <summary>
/// Pointer events on the interface: a press goes to the topmost element under the pointer, and a
/// release over the same button clicks it. Sliders follow a drag that began on them.
/// </summary>
public sealed class InterfaceEvents
{
    // What the pointer can land on, in drawing order (last is topmost), from the last drawn frame.
    internal readonly List<Graphic> Targets = new(128);
    private Button? _pressed;
    private Slider? _dragged;

    /// <summary>True while the pointer is down on an interface element, so it does not steer the game.</summary>
    public bool PointerOnInterface { get; private set; }

    internal void Process(Input input)
    {
        var pointer = input.PointerPosition;
        if (input.PointerPressed)
        {
            var hit = TopmostAt(pointer);
            PointerOnInterface = hit is not null;
            _pressed = hit is null ? null : FindInParents<Button>(hit.GameObject);
            if (_pressed is { Interactable: true })
                _pressed.IsPressed = true;
            else
                _pressed = null;
            _dragged = hit is null ? null : FindInParents<Slider>(hit.GameObject);
            if (_dragged is { Interactable: false })
                _dragged = null;
        }
        if (_dragged is not null && input.PointerHeld)
            _dragged.DragTo(pointer.X);
        if (!input.PointerReleased)
            return;
        PointerOnInterface = false;
        _dragged = null;
        var button = _pressed;
        _pressed = null;
        if (button is null)
            return;
        button.IsPressed = false;
        var over = TopmostAt(pointer);
        if (over is not null && FindInParents<Button>(over.GameObject) == button)
            button.Click();
    }

    internal Graphic? TopmostAt(Vector2 p)
    {
        for (var i = Targets.Count - 1; i >= 0; i--)
        {
            var g = Targets[i];
            if (!g.IsActiveAndEnabled)
                continue;
            var layout = g.GameObject.GetComponent<RectTransform>();
            if (layout is null)
                continue;
            var r = layout.ScreenRect;
            if (p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height)
                return g;
        }
        return null;
    }

    internal static T? FindInParents<T>(GameObject obj) where T : Component
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null && found.IsActiveAndEnabled)
                return found;
        }
        return null;
    }
}
