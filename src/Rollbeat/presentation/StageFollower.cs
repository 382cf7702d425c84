using System.Numerics;
using Platform;

namespace UI;

/// <summary>
/// Keeps a 3D stage on a rectangle of the layout: at the depth where the stage is as tall as the
/// rectangle, on the ray through its centre, facing the camera. Hidden with the rectangle.
/// </summary>
public sealed class StageFollower : Component
{
    /// <summary>What the stage follows, set in the scene file.</summary>
    public sealed record References
    {
        public required Camera Camera { get; init; }
        public required GameObject Stage { get; init; }
        public required RectTransform Anchor { get; init; }

        /// <summary>How tall the stage is in world units, kept as tall as the rectangle.</summary>
        public required float StageHeight { get; init; }
    }

    private readonly Camera _camera;
    private readonly GameObject _stage;
    private readonly RectTransform _anchor;
    private readonly float _stageHeight;

    public StageFollower(References r)
    {
        _camera = r.Camera;
        _stage = r.Stage;
        _anchor = r.Anchor;
        _stageHeight = r.StageHeight;
    }

    protected internal override void LateUpdate()
    {
        // Until the layout has been drawn once there is no place to put the stage.
        var rect = _anchor.ScreenRect;
        var width = Host.Window.Width;
        var height = Host.Window.Height;
        var shown = _anchor.GameObject.ActiveInHierarchy && rect.Height > 0f && width > 0 && height > 0;
        _stage.SetActive(shown);
        if (!shown)
            return;
        var tanHalf = MathF.Tan(_camera.FieldOfViewDegrees * MathF.PI / 360f);
        var fit = MathF.Min(rect.Height, rect.Width);
        var depth = _stageHeight * height / (fit * 2f * tanHalf);
        var ndcX = 2f * (rect.X + rect.Width / 2f) / width - 1f;
        var ndcY = 1f - 2f * (rect.Y + rect.Height / 2f) / height;
        var inCamera = new Vector3(ndcX * tanHalf * width / height * depth, ndcY * tanHalf * depth, depth);
        var rotation = _camera.Transform.Rotation;
        _stage.Transform.LocalPosition = _camera.Transform.Position + Vector3.Transform(inCamera, rotation);
        _stage.Transform.LocalRotation = rotation;
    }
}
