using Platform;

namespace Backgrounds;

/// <summary>
/// Sizes a picture to cover its canvas whatever the window's shape, keeping the picture's own
/// proportions: a wide window crops its top and bottom rather than stretching it.
/// </summary>
public sealed class CoverFit : Component
{
    private Canvas? _canvas;
    private RectTransform? _rect;
    private float _aspect = 9f / 16f;
    private System.Numerics.Vector2 _fitted;

    /// <param name="aspect">The picture's width over its height.</param>
    public void Setup(Canvas canvas, float aspect)
    {
        _canvas = canvas;
        _aspect = aspect;
    }

    protected internal override void Awake() => _rect = GameObject.GetComponent<RectTransform>();

    protected internal override void LateUpdate()
    {
        if (_canvas is null || _rect is null)
            return;
        var size = _canvas.Size;
        if (size == _fitted || size.X <= 0f || size.Y <= 0f)
            return;
        _fitted = size;
        var width = Math.Max(size.X, size.Y * _aspect);
        _rect.SizeDelta = new System.Numerics.Vector2(width, width / _aspect);
    }
}
