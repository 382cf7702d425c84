using System.Numerics;
using Platform;

namespace Utils;

/// <summary>
/// Keeps a layer of the interface to a centred column no wider than a set width, full height: in a
/// wide window the things anchored to its corners stay near the middle, where the player looks, rather
/// than out at the window's far edges. Fitted at creation and again whenever the window changes shape.
/// </summary>
public sealed class ColumnFit : Component
{
    private readonly RectTransform _column;
    private readonly Canvas _canvas;
    private readonly float _maxWidth;
    private WindowShape _shape;

    public ColumnFit(RectTransform column, Canvas canvas, float maxWidth)
    {
        _column = column;
        _canvas = canvas;
        _maxWidth = maxWidth;
    }

    /// <summary>The column's width in canvas units for a canvas <paramref name="canvasWidth"/> wide.</summary>
    public static float Width(float canvasWidth, float maxWidth) => MathF.Min(canvasWidth, maxWidth);

    protected internal override void Awake() => Fit();

    protected internal override void Update()
    {
        if (_shape.Changed(Host.Window))
            Fit();
    }

    private void Fit()
    {
        _shape.Changed(Host.Window);
        var column = _column;
        var canvas = _canvas;
        var window = new Vector2(Host.Window.Width, Host.Window.Height);
        var scale = Canvas.ScaleFactor(window, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.AnchoredPosition = Vector2.Zero;
        column.SizeDelta = new Vector2(Width(window.X / scale, _maxWidth), 0f);
    }
}
