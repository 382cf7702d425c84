using System.Numerics;
using Platform;

namespace UI;

/// <summary>The tutorial overlay's motion: a finger dot sliding across the roads and a breathing "tap" line, in real time.</summary>
public sealed class TutorialHint : Component
{
    private readonly RectTransform _finger;
    private readonly float _reach;
    private readonly Text _tap;
    private float _clock;

    public TutorialHint(RectTransform finger, float reach, Text tap)
    {
        _finger = finger;
        _reach = reach;
        _tap = tap;
    }

    protected internal override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        _finger.AnchoredPosition = new Vector2(MathF.Sin(_clock * 2.4f) * _reach, 0f);
        var breath = 0.5f + 0.5f * MathF.Sin(_clock * 4f);
        _tap.Color = _tap.Color with { A = 0.55f + 0.45f * breath };
        _tap.Transform.LocalScale = new Vector3(1f + 0.05f * breath);
    }
}
