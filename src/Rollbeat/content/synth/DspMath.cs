namespace Rollbeat.Content.Synth;

/// <summary>
/// The few transcendental functions the synthesizer needs, built from +, −, ×, ÷ only. Those four are
/// exactly rounded by IEEE 754 on every CPU .NET runs on, and the JIT never fuses them, so these give
/// the same bits everywhere; Math.Sin, Math.Exp and friends may differ in the last bit between
/// runtimes and processors, which would make renders differ.
/// </summary>
public static class DspMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2.0 * Pi;
    private const double Ln2 = 0.693147180559945309417;

    /// <summary>Entries per cycle of <see cref="SineTable"/>; a phase's top 12 bits pick the entry.</summary>
    public const int SineTableBits = 12;
    public const int SineTableSize = 1 << SineTableBits;
    private const int FractionBits = 32 - SineTableBits;
    private const float FractionScale = 1f / (1 << FractionBits);

    /// <summary>One cycle of sine, with the first entry repeated at the end so interpolation never wraps.</summary>
    public static readonly float[] SineTable = BuildSineTable();

    /// <summary>Sine of a 32-bit phase (2^32 = one cycle), linearly interpolated from the table.</summary>
    public static float SinPhase(uint phase)
    {
        var index = (int)(phase >> FractionBits);
        var fraction = (phase & ((1u << FractionBits) - 1)) * FractionScale;
        var a = SineTable[index];
        return a + (SineTable[index + 1] - a) * fraction;
    }

    /// <summary>The phase step of a frequency at a sample rate, for 32-bit phase accumulators.</summary>
    public static uint PhaseStep(double hertz, int sampleRate)
    {
        var cycles = hertz / sampleRate;
        if (cycles <= 0)
            return 0;
        if (cycles >= 0.5)
            cycles = 0.5;
        return (uint)(cycles * 4294967296.0);
    }

    public static double Sin(double x)
    {
        // Reduce to [−π, π], then fold to [−π/2, π/2] where the series converges fast.
        x -= TwoPi * Math.Round(x / TwoPi);
        if (x > Pi / 2)
            x = Pi - x;
        else if (x < -Pi / 2)
            x = -Pi - x;
        var x2 = x * x;
        var term = x;
        var sum = x;
        for (var n = 1; n < 12; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    public static double Tan(double x) => Sin(x) / Cos(x);

    public static double Exp(double x)
    {
        if (x < -700)
            return 0;
        if (x > 700)
            return double.MaxValue;
        // e^x = 2^k × e^r with |r| ≤ ln2 / 2.
        var k = Math.Round(x / Ln2);
        var r = x - k * Ln2;
        var term = 1.0;
        var sum = 1.0;
        for (var n = 1; n < 20; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    public static double Pow2(double x) => Exp(x * Ln2);

    /// <summary>Equal temperament around A4 = 440 Hz.</summary>
    public static double MidiToHertz(double midi) => 440.0 * Pow2((midi - 69.0) / 12.0);

    public static double CentsToRatio(double cents) => Pow2(cents / 1200.0);

    /// <summary>Linear gain of a level in decibels: 10^(dB/20) = 2^(dB × log2(10) / 20).</summary>
    public static double DecibelsToGain(double decibels) => Pow2(decibels * 0.166096404744368117);

    /// <summary>Per-sample factor that decays to 1/e after <paramref name="seconds"/>.</summary>
    public static float DecayFactor(double seconds, int sampleRate) =>
        seconds <= 0 ? 0f : (float)Exp(-1.0 / (seconds * sampleRate));

    /// <summary>A smooth saturation, tanh-like for |x| ≤ 3 and clamped beyond.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f)
            return 1f;
        if (x < -3f)
            return -1f;
        var x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    private static float[] BuildSineTable()
    {
        var table = new float[SineTableSize + 1];
        for (var i = 0; i < SineTableSize; i++)
            table[i] = (float)Sin(TwoPi * i / SineTableSize);
        table[SineTableSize] = table[0];
        return table;
    }
}

/// <summary>A small seeded generator (xorshift32): the same noise on every run and machine.</summary>
public struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [−1, 1).</summary>
    public float Next() => (int)NextUInt() * (1f / 2147483648f);

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt() >> 8) * (1.0 / 16777216.0);

    /// <summary>Uniform in [0, count).</summary>
    public int Below(int count) => (int)(NextDouble() * count);
}
