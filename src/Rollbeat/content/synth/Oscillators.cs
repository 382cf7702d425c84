using System.Runtime.CompilerServices;
namespace Rollbeat.Content.Synth;

/// <summary>A band-limited saw: the step at each wrap is rounded off (polyBLEP) so high notes do not alias.</summary>
internal struct Saw
{
    private const float PhaseToUnit = 1f / 4294967296f;
    public uint Phase;
    public uint Step;

    public Saw(uint step, uint phase = 0)
    {
        Step = step;
        Phase = phase;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next()
    {
        var t = Phase * PhaseToUnit;
        var dt = Step * PhaseToUnit;
        var v = 2f * t - 1f;
        if (t < dt)
        {
            var x = t / dt;
            v -= x + x - x * x - 1f;
        }
        else if (t > 1f - dt)
        {
            var x = (t - 1f) / dt;
            v -= x * x + x + x + 1f;
        }
        Phase += Step;
        return v;
    }
}

/// <summary>A band-limited pulse made of two saws half a width apart; 0.5 is a square.</summary>
internal struct Pulse
{
    private Saw _a;
    private Saw _b;
    private readonly float _offset;

    public Pulse(uint step, double width, uint phase = 0)
    {
        var shift = (uint)(Math.Clamp(width, 0.05, 0.95) * 4294967296.0);
        _a = new Saw(step, phase);
        _b = new Saw(step, phase + shift);
        // Removes the DC a pulse narrower than a square would carry.
        _offset = (float)(1.0 - 2.0 * Math.Clamp(width, 0.05, 0.95));
    }

    public uint Step
    {
        set
        {
            _a.Step = value;
            _b.Step = value;
        }
    }

    public float Next() => 0.5f * (_a.Next() - _b.Next() - _offset);
}

/// <summary>
/// A state-variable filter (trapezoidal form): stable under fast cutoff sweeps, with low-, band- and
/// high-pass outputs from one state.
/// </summary>
internal struct Svf
{
    private float _ic1;
    private float _ic2;
    private float _a1;
    private float _a2;
    private float _a3;
    private float _k;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(double hertz, double q, int sampleRate)
    {
        hertz = Math.Clamp(hertz, 20.0, sampleRate * 0.45);
        var g = DspMath.Tan(DspMath.Pi * hertz / sampleRate);
        var k = 1.0 / q;
        var a1 = 1.0 / (1.0 + g * (g + k));
        _k = (float)k;
        _a1 = (float)a1;
        _a2 = (float)(g * a1);
        _a3 = (float)(g * g * a1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Low(float x)
    {
        Tick(x, out _, out var v2);
        return v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Band(float x)
    {
        Tick(x, out var v1, out _);
        return v1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float High(float x)
    {
        Tick(x, out var v1, out var v2);
        return x - _k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Tick(float x, out float v1, out float v2)
    {
        var v3 = x - _ic2;
        v1 = _a1 * _ic1 + _a2 * v3;
        v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
    }
}
