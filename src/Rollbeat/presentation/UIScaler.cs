using Platform;

namespace Utils;

/// <summary>
/// Chooses how the screen's canvases scale against the 9:16 reference: a window wider than the
/// reference fits the height, a narrower one fits the width, so the whole reference layout is
/// always inside the window and only the spare room on one axis grows.
/// </summary>
public sealed class UIScaler : Component
{
    private Canvas[] _canvasScalers = [];
    private float _defaultAspect = 0.5625f;
    private WindowShape _shape;

    public void Setup(Canvas[] canvasScalers, float defaultAspect = 0.5625f)
    {
        _canvasScalers = canvasScalers;
        _defaultAspect = defaultAspect;
    }

    /// <summary>The match factor for a window of <paramref name="aspect"/>: 1 (height), 0 (width), or none to leave it.</summary>
    public static float? MatchFor(float aspect, float defaultAspect)
    {
        if (aspect <= 0f || float.IsNaN(aspect))
            return null;
        if (defaultAspect < aspect)
            return 1f;
        if (defaultAspect > aspect)
            return 0f;
        return null;
    }

    protected internal override void Awake() => Fit();

    protected internal override void Update()
    {
        if (_shape.Changed(Host.Window))
            Fit();
    }

    private void Fit()
    {
        _shape.Changed(Host.Window);
        if (MatchFor(WindowShape.Aspect(Host.Window), _defaultAspect) is not { } match)
            return;
        foreach (var scaler in _canvasScalers)
            scaler.MatchWidthOrHeight = match;
    }
}
