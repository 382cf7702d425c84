using Platform;

namespace Utils;

/// <summary>
/// For one canvas laid out to fit the width: from the reference shape on up to wider windows it fits
/// the height instead; a longer window keeps the scene's own choice.
/// </summary>
public sealed class CanvasMatch : Component
{
    private const float DefaultAspect = 0.5625f;

    private Canvas? _canvasScaler;
    private float _sceneMatch;
    private WindowShape _shape;

    public void Setup(Canvas canvasScaler) => _canvasScaler = canvasScaler;

    /// <summary>The match factor for a window of <paramref name="aspect"/>, or none to keep the scene's.</summary>
    public static float? MatchFor(float aspect) => aspect >= DefaultAspect ? 1f : null;

    protected internal override void Awake()
    {
        _sceneMatch = _canvasScaler?.MatchWidthOrHeight ?? 0f;
        Fit();
    }

    protected internal override void Update()
    {
        if (_shape.Changed(Host.Window))
            Fit();
    }

    private void Fit()
    {
        _shape.Changed(Host.Window);
        var aspect = WindowShape.Aspect(Host.Window);
        if (_canvasScaler is null || aspect <= 0f)
            return;
        // Back to the scene's choice when a resized window has become long again.
        _canvasScaler.MatchWidthOrHeight = MatchFor(aspect) ?? _sceneMatch;
    }
}
