using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rollbeat.Content;

/// <summary>
/// Interleaved 16-bit sound to 9/10 of its rate (44.1 kHz to 39.69 kHz) with a windowed-sinc
/// low-pass: flat to about 18 kHz, down by 60 dB past the new Nyquist limit of 19.8 kHz, and no
/// delay (output frame m is input time 10m/9 exactly, the filter centred on it). Each output frame
/// reads <see cref="Taps"/> input frames through one of nine fixed phases of the filter; the work is
/// cut into pieces over the cores and gives the same samples however it is cut.
/// </summary>
public static class Resampler
{
    public const int Up = 9;
    public const int Down = 10;

    /// <summary>Input frames each output frame reads.</summary>
    public const int Taps = 96;

    // Cut-off in cycles per input sample (18.95 kHz at 44.1 kHz) and the Kaiser window's shape (about 60 dB).
    private const double Cutoff = 18950.0 / 44100.0;
    private const double KaiserBeta = 6.0;

    private static readonly float[][] Phases = MakePhases();

    /// <summary>Output frames for <paramref name="frames"/> input frames: every output time within the input.</summary>
    public static int OutputFrames(int frames) => (int)(((long)frames * Up + Down - 1) / Down);

    /// <summary>The output rate for an input rate.</summary>
    public static int OutputRate(int sampleRate) => sampleRate * Up / Down;

    /// <summary>Output frame of input frame <paramref name="frame"/>, rounded.</summary>
    public static long OutputFrame(long frame) => (frame * Up + Down / 2) / Down;

    public static short[] Resample(short[] interleaved, int channels, int maxThreads = 0)
    {
        var frames = interleaved.Length / channels;
        var outFrames = OutputFrames(frames);
        var output = new short[outFrames * channels];
        // One channel at a time, as floats with room for the filter at both ends.
        var half = Taps / 2;
        var plane = new float[frames + Taps];
        var source = interleaved;
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxThreads > 0 ? maxThreads : Environment.ProcessorCount };
        const int Piece = 1 << 15;
        for (var c = 0; c < channels; c++)
        {
            var channel = c;
            Parallel.For(0, (frames + Piece - 1) / Piece, options, p =>
            {
                var end = Math.Min(frames, (p + 1) * Piece);
                for (var n = p * Piece; n < end; n++)
                    plane[half + n] = source[n * channels + channel];
            });
            Parallel.For(0, (outFrames + Piece - 1) / Piece, options, p =>
            {
                var end = Math.Min(outFrames, (p + 1) * Piece);
                for (var m = p * Piece; m < end; m++)
                {
                    var position = (long)m * Down;
                    var q = (int)(position / Up);
                    var phase = (int)(position % Up);
                    // The taps cover input frames q − half + 1 … q + half, which sit at plane[q + 1 …].
                    var y = Dot(Phases[phase], plane.AsSpan(q + 1, Taps));
                    output[m * channels + channel] = (short)Math.Clamp(MathF.Round(y), short.MinValue, short.MaxValue);
                }
            });
        }
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Dot(float[] taps, ReadOnlySpan<float> x)
    {
        var width = Vector<float>.Count;
        var sum = Vector<float>.Zero;
        var a = MemoryMarshal.Cast<float, Vector<float>>(taps.AsSpan(0, Taps / width * width));
        var b = MemoryMarshal.Cast<float, Vector<float>>(x[..(Taps / width * width)]);
        for (var i = 0; i < a.Length; i++)
            sum += a[i] * b[i];
        var total = Vector.Sum(sum);
        for (var i = Taps / width * width; i < Taps; i++)
            total += taps[i] * x[i];
        return total;
    }

    // Phase φ sits φ/9 of an input frame past input frame q: tap j reads input frame q − half + 1 + j,
    // at distance (j − half + 1) − φ/9 from the output's time. Each phase sums to 1, so a constant stays one.
    private static float[][] MakePhases()
    {
        var phases = new float[Up][];
        var half = Taps / 2;
        for (var phase = 0; phase < Up; phase++)
        {
            var taps = new double[Taps];
            var sum = 0.0;
            for (var j = 0; j < Taps; j++)
            {
                var t = j - half + 1 - phase / (double)Up;
                var sinc = t == 0 ? 1.0 : Math.Sin(2 * Math.PI * Cutoff * t) / (2 * Math.PI * Cutoff * t);
                var w = t / half;
                var window = Math.Abs(w) >= 1 ? 0 : BesselI0(KaiserBeta * Math.Sqrt(1 - w * w)) / BesselI0(KaiserBeta);
                taps[j] = 2 * Cutoff * sinc * window;
                sum += taps[j];
            }
            phases[phase] = [.. taps.Select(v => (float)(v / sum))];
        }
        return phases;
    }

    private static double BesselI0(double x)
    {
        var sum = 1.0;
        var term = 1.0;
        for (var k = 1; k < 30; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }
        return sum;
    }
}
