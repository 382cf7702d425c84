using Platform;
using Settings;
using Utils;

namespace Managers;

/// <summary>
/// Hits on beats that came with obstacles burst coloured particles at both sides of the track and
/// recolour the two road-edge lines, in one colour of the run's spectre (blue or red, chosen per run).
/// </summary>
public sealed class EffectsManager : Component
{
    private MeshRenderer? _roadLineRight;
    private MeshRenderer? _roadLineLeft;
    private ParticleEmitter? _rightParticleSystem;
    private ParticleEmitter? _leftParticleSystem;
    private GraphicsManager? _graphicsManager;
    private Color32 _randomColor;

    private readonly Color32[] _colorsBlueSpectre =
    [
        new(0, 255, 255, 100),
        new(0, 100, 150, 100),
        new(0, 100, 255, 100),
        new(0, 0, 255, 100),
        new(100, 0, 255, 100),
        new(200, 0, 150, 100),
        new(255, 0, 255, 100),
    ];

    private readonly Color32[] _colorsRedSpectre =
    [
        new(255, 255, 0, 100),
        new(255, 100, 50, 100),
        new(255, 100, 0, 100),
        new(255, 0, 0, 100),
        new(255, 200, 0, 100),
        new(200, 220, 150, 100),
        new(255, 50, 0, 100),
    ];

    private Color32[] _randomSpectre = [];

    public void Setup(MeshRenderer roadLineRight, MeshRenderer roadLineLeft, ParticleEmitter rightParticleSystem,
        ParticleEmitter leftParticleSystem, GraphicsManager graphicsManager)
    {
        _roadLineRight = roadLineRight;
        _roadLineLeft = roadLineLeft;
        _rightParticleSystem = rightParticleSystem;
        _leftParticleSystem = leftParticleSystem;
        _graphicsManager = graphicsManager;
    }

    public Color32 LastColor => _randomColor;

    public bool IsRedSpectre => _randomSpectre == _colorsRedSpectre;

    protected internal override void Awake() =>
        _randomSpectre = Host.Random.Next(0, 2) == 1 ? _colorsRedSpectre : _colorsBlueSpectre;

    public void CreateEffects()
    {
        _randomColor = _randomSpectre[Host.Random.Next(0, 7)];
        var c = _randomColor.ToColor();
        _rightParticleSystem!.StartColor = c;
        _leftParticleSystem!.StartColor = c;
        _rightParticleSystem.Play();
        _leftParticleSystem.Play();
        _roadLineRight!.Material.SetColor(Material.EmissionProperty, c);
        _roadLineLeft!.Material.SetColor(Material.EmissionProperty, c);
        if (_graphicsManager!.GraphicsLevel != GraphicsLevel.Low)
            return;
        _roadLineRight.Material.SetColor(Material.ColorProperty, c);
        _roadLineLeft.Material.SetColor(Material.ColorProperty, c);
    }
}
