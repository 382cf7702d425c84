using Platform;

namespace Managers;

/// <summary>
/// Makes the road lines pulse in a caught beat's colour: they light up at once and fall back over a
/// short time to whatever glow they had. The resting glow is whatever others last gave the lines
/// (the side bursts recolour the edge lines), so a pulse never undoes their colour.
/// </summary>
public sealed class RoadPulse : Component
{
    private Material[] _lines = [];
    private Color[] _rest = [];
    private Color[] _written = [];
    private float _strength = 1f;
    private float _seconds = 0.3f;
    private float _left;
    private Color _color;

    /// <summary>Scene values: the lines' materials, how strongly a pulse adds its colour and how long it lasts.</summary>
    public void Setup(Material[] lines, float strength, float seconds)
    {
        _lines = lines;
        _strength = strength;
        _seconds = seconds;
        _rest = new Color[lines.Length];
        _written = new Color[lines.Length];
    }

    public bool IsPulsing => _left > 0f;
    public float Strength => _strength;

    public void Pulse(Color color)
    {
        if (_left <= 0f)
            for (var i = 0; i < _lines.Length; i++)
                _rest[i] = _lines[i].EmissionColor;
        _color = color;
        _left = _seconds;
        Write();
    }

    protected internal override void Update()
    {
        if (_left <= 0f)
            return;
        _left = MathF.Max(0f, _left - Time.DeltaTime);
        Write();
    }

    private void Write()
    {
        var k = _left / _seconds;
        var add = _color * (_strength * k * k);
        for (var i = 0; i < _lines.Length; i++)
        {
            var line = _lines[i];
            // Someone else gave the line a new glow since the last frame: that is the new resting glow.
            if (line.EmissionColor != _written[i] && _left < _seconds)
                _rest[i] = line.EmissionColor;
            var rest = _rest[i];
            _written[i] = new Color(rest.R + add.R, rest.G + add.G, rest.B + add.B, rest.A);
            line.EmissionColor = _written[i];
        }
    }
}
