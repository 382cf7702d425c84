using LevelManagers;
using Platform;
using Settings;
using Utils;

namespace Ball;

/// <summary>
/// An obstacle beside a beat. It explodes when it meets the player's ball; whether that ends the run
/// is the player's business (the shield).
/// </summary>
public sealed class Obstacle : BaseBall
{
    private readonly MeshRenderer _meshRenderer;
    private GraphicsManager? _graphicsManager;
    private Colors _color;

    private readonly Dictionary<Colors, Color32> _colors = new()
    {
        [Colors.Color1] = new Color32(90, 0, 255, 255),
        [Colors.Color2] = new Color32(160, 0, 255, 255),
        [Colors.Color3] = new Color32(90, 0, 255, 255),
        [Colors.Color4] = new Color32(255, 0, 255, 255),
        [Colors.Color5] = new Color32(90, 0, 255, 255),
    };

    /// <summary>Scene value: the renderer that takes the obstacle colour.</summary>
    public Obstacle(MeshRenderer meshRenderer) => _meshRenderer = meshRenderer;

    public Colors Color => _color;

    public void Init(Colors color, GraphicsManager graphicsManager)
    {
        _color = color;
        _graphicsManager = graphicsManager;
        var c = _colors[_color].ToColor();
        var material = _meshRenderer.Material;
        if (_graphicsManager.GraphicsLevel != GraphicsLevel.Low)
        {
            material.SetColor(Material.EmissionProperty, c);
            return;
        }
        material.SetColor(Material.ColorProperty, c);
        material.SetColor(Material.EmissionProperty, c);
    }
}
