using System.Numerics;
using Platform;

namespace Ball;

/// <summary>
/// The look of a pooled explosion: each time it is handed out its particles burst and a glowing shell
/// swells and fades, in game time, so a pause freezes it.
/// </summary>
public sealed class ExplosionBurst : Component
{
    private ParticleEmitter? _particles;
    private MeshRenderer? _flash;
    private Color _color = Color.White;
    private float _flashSeconds = 0.35f;
    private float _flashScale = 2.2f;
    private float _age;

    public void Setup(ParticleEmitter particles, MeshRenderer flash, Color color, float flashSeconds, float flashScale)
    {
        _particles = particles;
        _flash = flash;
        _color = color;
        _flashSeconds = flashSeconds;
        _flashScale = flashScale;
    }

    protected internal override void OnEnable()
    {
        _age = 0f;
        _particles!.StartColor = _color;
        _particles.Play();
        Apply(0f);
    }

    protected internal override void Update()
    {
        if (_age >= _flashSeconds)
            return;
        _age += Time.DeltaTime;
        Apply(Math.Min(1f, _age / _flashSeconds));
    }

    private void Apply(float t)
    {
        var flash = _flash!;
        var grow = Animations.Evaluate(Ease.OutQuad, t);
        flash.Transform.LocalScale = new Vector3(0.4f + (_flashScale - 0.4f) * grow);
        var fade = 1f - t;
        flash.Material.Color = _color with { A = 0.4f * fade };
        flash.Material.EmissionColor = _color * (1.6f * fade);
        flash.Enabled = t < 1f;
    }
}
