/*
 * Draws one of two seven-colour palettes when the component wakes, then on each CreateEffects call
 * picks a colour from it and gives that same colour to both emitters and both road lines. Awake
 * must run first, because the palette is an empty array until then and the draw would index past
 * its end. Nothing here restores the lines, so they keep the last colour until something else
 * writes to them.
 */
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
    /// <summary>The road-edge lines and side bursts the effects light, set in the scene file.</summary>
    public sealed record References
    {
        public required MeshRenderer RoadLineRight { get; init; }
        public required MeshRenderer RoadLineLeft { get; init; }
        public required ParticleEmitter RightParticleSystem { get; init; }
        public required ParticleEmitter LeftParticleSystem { get; init; }
        public required GraphicsManager GraphicsManager { get; init; }
    }

    private readonly MeshRenderer _roadLineRight;
    private readonly MeshRenderer _roadLineLeft;
    private readonly ParticleEmitter _rightParticleSystem;
    private readonly ParticleEmitter _leftParticleSystem;
    private readonly GraphicsManager _graphicsManager;
    /// <summary>
    /// Stays at the struct default, all four bytes 0, until the first CreateEffects call.
    /// </summary>
    private Color32 _randomColor;

    /// <summary>
    /// Keep seven entries in both palettes: the draw in CreateEffects uses a fixed range, not the
    /// array length.
    /// </summary>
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

    public EffectsManager(References r)
    {
        _roadLineRight = r.RoadLineRight;
        _roadLineLeft = r.RoadLineLeft;
        _rightParticleSystem = r.RightParticleSystem;
        _leftParticleSystem = r.LeftParticleSystem;
        _graphicsManager = r.GraphicsManager;
    }

    public Color32 LastColor => _randomColor;

    /// <summary>
    /// Compares array references, not contents, so it is false before Awake.
    /// </summary>
    public bool IsRedSpectre => _randomSpectre == _colorsRedSpectre;

    /// <summary>
    /// The upper bound is exclusive: Next gives 0 (blue) or 1 (red).
    /// </summary>
    protected internal override void Awake() =>
        _randomSpectre = Host.Random.Next(0, 2) == 1 ? _colorsRedSpectre : _colorsBlueSpectre;

    public void CreateEffects()
    {
        // Indexes 0 to 6; the same colour can come up twice running.
        _randomColor = _randomSpectre[Host.Random.Next(0, 7)];
        // Bytes become fractions, so alpha 100 turns into 100 / 255, about 0.39.
        var c = _randomColor.ToColor();
        _rightParticleSystem.StartColor = c;
        _leftParticleSystem.StartColor = c;
        _rightParticleSystem.Play();
        _leftParticleSystem.Play();
        _roadLineRight.Material.SetColor(Material.EmissionProperty, c);
        _roadLineLeft.Material.SetColor(Material.EmissionProperty, c);
        if (_graphicsManager.GraphicsLevel != GraphicsLevel.Low)
            return;
        // Only the Low level also overwrites the base colour; at other levels the lines change in
        // emission alone.
        _roadLineRight.Material.SetColor(Material.ColorProperty, c);
        _roadLineLeft.Material.SetColor(Material.ColorProperty, c);
    }
}
