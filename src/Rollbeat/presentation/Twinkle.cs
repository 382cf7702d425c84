using Platform;

namespace UI.Animations;

/// <summary>A decoration that breathes: its alpha follows a slow wave in real time.</summary>
public sealed class Twinkle(Image image, float phase) : Component
{
    private float _clock;

    protected internal override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        image.Color = image.Color with { A = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Sin((_clock + phase) * 3f)) };
    }
}
