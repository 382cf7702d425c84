using System.Numerics;
using Platform;

namespace Utils;

public enum CameraFitType
{
    Top = 0,
    Center = 1,
    Bottom = 2,
}

public enum AspectFitType
{
    OnlyWide = 0,
    OnlyNotWide = 1,
    Both = 2,
}

/// <summary>
/// Widens or narrows the camera's vertical view against the 9:16 reference so the track keeps its
/// width on a longer window, and may shift the camera up or down by the change. A resized window is
/// fitted again from the camera's own view, never from an already fitted one.
/// </summary>
public sealed class CameraFitter : Component
{
    /// <summary>
    /// The widest view the fitter gives: the linear rule grows without bound on very long windows,
    /// and a view near 180° no longer projects.
    /// </summary>
    public const float MaxFieldOfView = 150f;

    private Camera? _camera;
    private CameraFitType _cameraFitType = CameraFitType.Center;
    private AspectFitType _aspectFitType = AspectFitType.OnlyWide;
    private float _defaultAspect = 0.5625f;
    private float _baseFieldOfView;
    private float _appliedShift;
    private WindowShape _shape;

    public void Setup(Camera camera, CameraFitType cameraFitType, AspectFitType aspectFitType, float defaultAspect = 0.5625f)
    {
        _camera = camera;
        _cameraFitType = cameraFitType;
        _aspectFitType = aspectFitType;
        _defaultAspect = defaultAspect;
    }

    /// <summary>
    /// The fitted view and vertical shift for a camera of <paramref name="fieldOfView"/> degrees on a
    /// window of <paramref name="aspect"/>, or none when this fit type leaves such a window alone.
    /// On a 9:19.5 window a 60° view becomes 60 × 0.5625 / (9 / 19.5) = 73.125°; with Top the camera
    /// goes down by the 13.125 degrees' difference, taken as world units.
    /// </summary>
    public static (float FieldOfView, float Shift)? Fit(float fieldOfView, float aspect, float defaultAspect,
        CameraFitType cameraFitType, AspectFitType aspectFitType)
    {
        if (aspect <= 0f || float.IsNaN(aspect))
            return null;
        var acts = aspectFitType switch
        {
            AspectFitType.OnlyWide => aspect <= defaultAspect,
            AspectFitType.OnlyNotWide => aspect > defaultAspect,
            _ => true,
        };
        if (!acts)
            return null;
        var fitted = Math.Min(fieldOfView * defaultAspect / aspect, MaxFieldOfView);
        var sign = cameraFitType switch
        {
            CameraFitType.Top => aspect < defaultAspect ? -1f : 1f,
            CameraFitType.Bottom => aspect < defaultAspect ? 1f : -1f,
            _ => 0f,
        };
        return (fitted, sign * MathF.Abs(fieldOfView - fitted));
    }

    protected internal override void Start()
    {
        if (_camera is null)
            return;
        _baseFieldOfView = _camera.FieldOfViewDegrees;
        Refit();
    }

    protected internal override void Update()
    {
        if (_shape.Changed(Host.Window))
            Refit();
    }

    private void Refit()
    {
        _shape.Changed(Host.Window);
        if (_camera is null)
            return;
        var fit = Fit(_baseFieldOfView, WindowShape.Aspect(Host.Window), _defaultAspect, _cameraFitType, _aspectFitType);
        var (fieldOfView, shift) = fit ?? (_baseFieldOfView, 0f);
        _camera.FieldOfViewDegrees = fieldOfView;
        // Only the difference from the last fit: whatever else moves the camera keeps its effect.
        var move = shift - _appliedShift;
        if (move != 0f)
            _camera.Transform.Position += new Vector3(0f, move, 0f);
        _appliedShift = shift;
    }
}
