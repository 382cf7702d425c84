using System.Numerics;
using Platform;

namespace UI;

/// <summary>
/// Scrolls the custom song list with the wheel or a drag over it. The interface draws no clipping, so
/// rows outside the list's window are switched off rather than drawn over the sheet's edges.
/// </summary>
public sealed class SongListScroll : Component
{
    /// <summary>Canvas units the wheel moves per notch: one row.</summary>
    public const float WheelStep = 104f;

    private readonly RectTransform _viewport;
    private readonly RectTransform _content;
    private float _offset = float.NaN;
    private bool _dragging;
    private float _lastPointerY;

    /// <param name="viewport">The list's window over the sheet.</param>
    /// <param name="content">The rows, hanging from the window's top edge.</param>
    public SongListScroll(RectTransform viewport, RectTransform content)
    {
        _viewport = viewport;
        _content = content;
    }

    /// <summary>How far down the list is scrolled, in canvas units.</summary>
    public float Offset => float.IsNaN(_offset) ? 0f : _offset;

    public void ScrollBy(float units) => Apply(Offset + units);

    protected internal override void Update()
    {
        var input = Host.Input;
        var scale = CanvasScale();
        var rect = _viewport.ScreenRect;
        var pointer = input.PointerPosition;
        var over = pointer.X >= rect.X && pointer.X < rect.X + rect.Width && pointer.Y >= rect.Y && pointer.Y < rect.Y + rect.Height;
        var target = Offset;
        if (over && input.MouseWheel != 0f)
            target -= input.MouseWheel * WheelStep;
        if (input.PointerPressed)
        {
            _dragging = over;
            _lastPointerY = pointer.Y;
        }
        else if (_dragging && input.PointerHeld)
        {
            // Pixels down the window are units down the list: the content follows the finger.
            target -= (pointer.Y - _lastPointerY) / scale;
            _lastPointerY = pointer.Y;
        }
        if (!input.PointerHeld)
            _dragging = false;
        Apply(target);
    }

    private void Apply(float offset)
    {
        var visible = ViewportHeight();
        var max = MathF.Max(0f, _content.SizeDelta.Y - visible);
        var clamped = Math.Clamp(offset, 0f, max);
        var content = _content.Transform;
        // Rows come and go (a delete rebuilds them) and the window can be resized: look again then.
        if (clamped == _offset && visible == _shownHeight && content.ChildCount == _shownChildren)
            return;
        _offset = clamped;
        _shownHeight = visible;
        _shownChildren = content.ChildCount;
        _content.AnchoredPosition = new Vector2(0f, clamped);
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).GameObject;
            if (child.GetComponent<RectTransform>() is not { } row)
                continue;
            // Rows hang from the content's top edge: their top is y + height × (1 − pivot) below it.
            var top = -row.AnchoredPosition.Y - row.SizeDelta.Y * (1f - row.Pivot.Y);
            child.SetActive(top >= clamped - 0.5f && top + row.SizeDelta.Y <= clamped + visible + 0.5f);
        }
    }

    private float _shownHeight = float.NaN;
    private int _shownChildren = -1;

    private float ViewportHeight()
    {
        var scale = CanvasScale();
        var pixels = _viewport.ScreenRect.Height;
        return pixels > 0f ? pixels / scale : float.PositiveInfinity;
    }

    private float CanvasScale()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { Scale: > 0f } canvas)
                return canvas.Scale;
        return 1f;
    }
}
