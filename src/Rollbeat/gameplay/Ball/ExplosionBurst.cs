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
    private ParticleEmitter? _particles;
    private MeshRenderer? _flash;
    private Color _color = Color.White;
    private float _flashSeconds = 0.35f;
    private float _flashScale = 2.2f;
    private float _flashGlow = 1.6f;
    private float _sparkGlow = 1f;
    private MeshRenderer? _ring;
    private float _ringSeconds;
    private float _ringScale;
    private float _ringGlow;
    private RoadPulse? _roadPulse;
    private float _age;

    public void Setup(ParticleEmitter particles, MeshRenderer flash, Color color, float flashSeconds, float flashScale)
    {
        _particles = particles;
        _flash = flash;
        _color = color;
        _flashSeconds = flashSeconds;
        _flashScale = flashScale;
    }

    /// <summary>Scene values: how bright the shell glows at its start and the sparks glow, in multiples of the colour.</summary>
    public void SetupGlow(float flashGlow, float sparkGlow)
    {
        _flashGlow = flashGlow;
        _sparkGlow = sparkGlow;
    }

    /// <summary>Scene values: a ring that grows from the burst to <paramref name="ringScale"/> and fades over its time.</summary>
    public void SetupRing(MeshRenderer ring, float ringSeconds, float ringScale, float ringGlow)
    {
        _ring = ring;
        _ringSeconds = ringSeconds;
        _ringScale = ringScale;
        _ringGlow = ringGlow;
    }

    /// <summary>Scene value: the road lines that pulse in the burst's colour.</summary>
    public void SetupPulse(RoadPulse roadPulse) => _roadPulse = roadPulse;

    public Color Color => _color;
    public float FlashGlow => _flashGlow;
    public float RingGlow => _ringGlow;

    protected internal override void OnEnable()
    {
        _age = 0f;
        _particles!.StartColor = _color * _sparkGlow;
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
        var flash = _flash!;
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
