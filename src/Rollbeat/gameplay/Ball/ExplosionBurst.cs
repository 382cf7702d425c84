using System.Numerics;
using Managers;
using Platform;

namespace Ball;

/// <summary>
/// The look of a pooled explosion: each time it is handed out its particles burst, a glowing shell
/// swells and fades and, for a caught beat, a ring of its colour spreads out and the road lines pulse
/// with it. All in game time, so a pause freezes it.
/// </summary>
public sealed class ExplosionBurst : Component
{
    /// <summary>
    /// Scene values: the sparks and the glowing shell with how long and how far it swells, how bright the
    /// shell glows at its start and the sparks glow (in multiples of the colour), and, for a caught beat, a ring
    /// that grows from the burst to <see cref="RingScale"/> and fades over its time and the road lines that
    /// pulse in the burst's colour.
    /// </summary>
    public sealed record References
    {
        public required ParticleEmitter Particles { get; init; }
        public required MeshRenderer Flash { get; init; }
        public required Color Color { get; init; }
        public float FlashSeconds { get; init; } = 0.35f;
        public float FlashScale { get; init; } = 2.2f;
        public float FlashGlow { get; init; } = 1.6f;
        public float SparkGlow { get; init; } = 1f;
        public MeshRenderer? Ring { get; init; }
        public float RingSeconds { get; init; }
        public float RingScale { get; init; }
        public float RingGlow { get; init; }
        public RoadPulse? RoadPulse { get; init; }
    }

    private readonly ParticleEmitter _particles;
    private readonly MeshRenderer _flash;
    private readonly Color _color;
    private readonly float _flashSeconds;
    private readonly float _flashScale;
    private readonly float _flashGlow;
    private readonly float _sparkGlow;
    private readonly MeshRenderer? _ring;
    private readonly float _ringSeconds;
    private readonly float _ringScale;
    private readonly float _ringGlow;
    private readonly RoadPulse? _roadPulse;
    private float _age;

    public ExplosionBurst(References r)
    {
        _particles = r.Particles;
        _flash = r.Flash;
        _color = r.Color;
        _flashSeconds = r.FlashSeconds;
        _flashScale = r.FlashScale;
        _flashGlow = r.FlashGlow;
        _sparkGlow = r.SparkGlow;
        _ring = r.Ring;
        _ringSeconds = r.RingSeconds;
        _ringScale = r.RingScale;
        _ringGlow = r.RingGlow;
        _roadPulse = r.RoadPulse;
    }

    public Color Color => _color;
    public float FlashGlow => _flashGlow;
    public float RingGlow => _ringGlow;

    protected internal override void OnEnable()
    {
        _age = 0f;
        _particles.StartColor = _color * _sparkGlow;
        _particles.Play();
        _roadPulse?.Pulse(_color);
        Apply(0f);
    }

    protected internal override void Update()
    {
        if (_age >= MathF.Max(_flashSeconds, _ringSeconds))
            return;
        _age += Time.DeltaTime;
        Apply(_age);
    }

    private void Apply(float age)
    {
        var flash = _flash;
        var t = Math.Min(1f, age / _flashSeconds);
        var grow = Animations.Evaluate(Ease.OutQuad, t);
        flash.Transform.LocalScale = new Vector3(0.4f + (_flashScale - 0.4f) * grow);
        var fade = 1f - t;
        flash.Material.Color = _color with { A = 0.4f * fade };
        flash.Material.EmissionColor = _color * (_flashGlow * fade);
        flash.Enabled = t < 1f;

        if (_ring is not { } ring)
            return;
        var r = Math.Min(1f, age / _ringSeconds);
        var spread = Animations.Evaluate(Ease.OutQuad, r);
        ring.Transform.LocalScale = new Vector3(0.6f + (_ringScale - 0.6f) * spread, 1f, 0.6f + (_ringScale - 0.6f) * spread);
        var ringFade = (1f - r) * (1f - r);
        ring.Material.Color = _color with { A = 0.9f * ringFade };
        ring.Material.EmissionColor = _color * (_ringGlow * ringFade);
        ring.Enabled = r < 1f;
    }
}
