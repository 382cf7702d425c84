/*
 * Shows one beat in its colour and turns the player's touch into the rewards of a hit. The
 * constructor and Awake fill the tables that map a colour to its shade and its explosion; Init
 * then gives the ball its beat and the managers it reports to. BaseBall notices the contact, calls
 * Explode and switches the object off. The ball keeps its last beat until Init runs again, so a
 * reused ball needs a new Init to show another one.
 */
using System.Numerics;
using ComboSystem;
using Constants;
using LevelManagers;
using Managers;
using Platform;
using Score;
using Settings;
using UI;
using Utils;

namespace Ball;

/// <summary>
/// A coloured beat. Touching it is a hit: a haptic tick, the praise counter, score, multiplier and
/// combo, an explosion in its colour, and side bursts for a beat that came with obstacles.
/// </summary>
public sealed class BeatBall : BaseBall
{
    private readonly MeshRenderer[] _meshRenderers;
    private readonly MeshRenderer _coreMeshRenderer;
    private readonly Template[] _explosions;
    private Colors _color;
    private bool _isWithObstacle;
    private bool _isVibrationOn;
    private ScoreManager? _scoreManager;
    private ComboManager? _comboManager;
    private MultiplierManager? _multiplierManager;
    private EffectsManager? _effectsManager;
    private TextAnimation1? _textAnimation1;
    private VibrationManager? _vibrationManager;

    /// <summary>
    /// Held per ball, not shared, because the constructor may overwrite entries with the player's
    /// palette.
    /// </summary>
    private readonly Dictionary<Colors, Color32> _colors = new()
    {
        [Colors.Color1] = new Color32(0, 255, 255, 255),
        [Colors.Color2] = new Color32(0, 0, 255, 255),
        [Colors.Color3] = new Color32(255, 0, 0, 255),
        [Colors.Color4] = new Color32(0, 255, 0, 255),
        [Colors.Color5] = new Color32(255, 255, 0, 255),
    };

    private readonly Dictionary<Colors, Template> _explosionTypes = new(5);

    /// <summary>
    /// Scene values: the outer parts that take the beat colour, the core, the five colour explosions in
    /// colour order and, when the player chose colours for colour-blind eyes, the five colours to use.
    /// </summary>
    public BeatBall(MeshRenderer[] meshRenderers, MeshRenderer coreMeshRenderer, Template[] explosions, Color32[]? palette = null)
    {
        _meshRenderers = meshRenderers;
        _coreMeshRenderer = coreMeshRenderer;
        _explosions = explosions;
        if (palette is null)
            return;
        // Entry i replaces the colour numbered i. A palette of three changes the first three and
        // leaves the other defaults; entries past the fifth are ignored.
        for (var i = 0; i < palette.Length && i < 5; i++)
            _colors[(Colors)i] = palette[i];
    }

    public Colors Color => _color;

    /// <summary>The colour this ball shows for <paramref name="color"/>.</summary>
    public Color32 ColourOf(Colors color) => _colors[color];
    public bool IsWithObstacle => _isWithObstacle;

    protected internal override void Awake()
    {
        base.Awake();
        for (var i = 0; i < _explosions.Length && i < 5; i++)
            _explosionTypes[(Colors)i] = _explosions[i];
        // Vibration is on until a preference is stored, and then only for a stored 1. It is read
        // once, so a later change does not reach a ball that is already awake.
        _isVibrationOn = Host.Prefs.GetInt(SaveRepo.Vibration, 1) == 1;
    }

    /// <summary>
    /// Until this has run the managers are null, and a touch brings no score, combo or multiplier.
    /// </summary>
    public void Init(Colors color, bool isWithObstacle, ScoreManager scoreManager, ComboManager comboManager,
        MultiplierManager multiplierManager, EffectsManager effectsManager, TextAnimation1 textAnimation1,
        GraphicsManager graphicsManager, VibrationManager vibrationManager)
    {
        _color = color;
        _isWithObstacle = isWithObstacle;
        _scoreManager = scoreManager;
        _comboManager = comboManager;
        _multiplierManager = multiplierManager;
        _effectsManager = effectsManager;
        _textAnimation1 = textAnimation1;
        _vibrationManager = vibrationManager;

        var c = _colors[_color].ToColor();
        var core = _coreMeshRenderer.Material;
        // Above Low only the emission takes the beat's colour and the method ends here; at Low the
        // base colour is written as well.
        if (graphicsManager.GraphicsLevel != GraphicsLevel.Low)
        {
            core.SetColor(Material.EmissionProperty, c);
            foreach (var part in _meshRenderers)
                part.Material.SetColor(Material.EmissionProperty, c);
            return;
        }
        core.SetColor(Material.ColorProperty, c);
        core.SetColor(Material.EmissionProperty, c);
        foreach (var part in _meshRenderers)
        {
            part.Material.SetColor(Material.ColorProperty, c);
            part.Material.SetColor(Material.EmissionProperty, c);
        }
    }

    /// <summary>
    /// Runs while the ball is still active and in place, so the explosion appears where the touch
    /// happened. The base method is not called, so the generic explosion from SetupBall is not
    /// used. A ball that reaches the end point never gets here.
    /// </summary>
    protected override void Explode()
    {
        if (_isVibrationOn)
            _vibrationManager?.TriggerLightImpact();
        _textAnimation1?.Animate(_colors[_color]);
        _scoreManager?.IncreaseScore(1);
        _multiplierManager?.IncreaseMultiplier(1);
        _comboManager?.IncreaseCombo(1);
        // A colour without an explosion in the table, as when fewer than five were given, still
        // scores but shows no burst.
        if (_explosionTypes.TryGetValue(_color, out var explosion))
            Pooler.Instance?.GetPooledObject(explosion.Name, Transform.Position, Quaternion.Identity);
        if (_isWithObstacle)
            _effectsManager?.CreateEffects();
    }
}
