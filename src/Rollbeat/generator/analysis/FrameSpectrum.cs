using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace AudioProcessing;

/// <summary>
/// The magnitude spectrum of one 1024-sample analysis frame: mono mix, periodic Hann window, forward
/// transform, 513 magnitudes scaled so that a sine of amplitude A on a bin reads A ÷ √2 (an RMS value)
/// and a constant c reads |c| in bin 0.
///
/// The transform is the textbook radix-2 decimation-in-frequency one, run on the frame's 1024 real
/// samples packed as 512 complex values and then unpacked, which halves the work and gives the same
/// bins. Window, twiddles and buffers are made once; <see cref="Compute"/> allocates nothing.
/// </summary>
public sealed class FrameSpectrum
{
    public const int FrameLength = 1024;
    public const int BinCount = FrameLength / 2 + 1;

    private const int Half = FrameLength / 2;
    private const int Log2Half = 9;

    private readonly double[] _window = new double[FrameLength];
    private readonly double _signalScale;
    private readonly double _fftScale;
    private readonly double _sqrt2 = Math.Sqrt(2.0);

    // Twiddles of the 512-point stages, stage after stage (spans 256, 128, …, 1), and of the unpacking.
    private readonly double[] _stageCos = new double[Half];
    private readonly double[] _stageSin = new double[Half];
    private readonly double[] _unpackCos = new double[Half];
    private readonly double[] _unpackSin = new double[Half];
    private readonly int[] _bitReversed = new int[Half];

    private readonly float[] _mono = new float[FrameLength];
    private readonly double[] _re = new double[Half];
    private readonly double[] _im = new double[Half];
    private readonly double[] _zRe = new double[Half];
    private readonly double[] _zIm = new double[Half];
    private readonly double[] _mirrorRe = new double[Half];
    private readonly double[] _mirrorIm = new double[Half];
    private readonly double[] _magnitudes = new double[Half];

    public FrameSpectrum()
    {
        // w[n] = 0.5 − 0.5 cos(2πn ÷ 1024); the scale 1 ÷ mean(w) is summed in order in double
        // (1.9999999999999991 rather than 2) and applied to every magnitude.
        var sum = 0.0;
        for (var n = 0; n < FrameLength; n++)
        {
            _window[n] = 0.5 - 0.5 * Math.Cos(2.0 * Math.PI * n / FrameLength);
            sum += _window[n];
        }
        _signalScale = FrameLength / sum;
        _fftScale = Math.Sqrt(2.0) / FrameLength * ((double)FrameLength / FrameLength);

        var offset = 0;
        for (var span = Half / 2; span >= 1; span /= 2)
        {
            for (var j = 0; j < span; j++)
            {
                // e^(−2πi j ÷ 2span), exact at the quarter turns.
                var turn = (double)j / span;
                _stageCos[offset + j] = double.CosPi(turn);
                _stageSin[offset + j] = -double.SinPi(turn);
            }
            offset += span;
        }
        for (var k = 0; k < Half; k++)
        {
            var turn = 2.0 * k / FrameLength;
            _unpackCos[k] = double.CosPi(turn);
            _unpackSin[k] = -double.SinPi(turn);
            var reversed = 0;
            for (var bit = 0; bit < Log2Half; bit++)
                reversed |= ((k >> bit) & 1) << (Log2Half - 1 - bit);
            _bitReversed[k] = reversed;
        }
    }

    /// <summary>The window's signal scale, 1 ÷ mean(w).</summary>
    public double SignalScale => _signalScale;

    /// <summary>Coefficient n of the periodic Hann window.</summary>
    public double Window(int n) => _window[n];

    /// <summary>
    /// The mono mix of frame <paramref name="frame"/>: samples frame × 1024 … frame × 1024 + 1023 of each
    /// channel, summed in channel order from 0 as floats and divided by the channel count.
    /// </summary>
    public static void MixFrame(ReadOnlySpan<float> interleaved, int channels, int frame, Span<float> mono)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (mono.Length < FrameLength)
            throw new ArgumentException("The mono buffer holds fewer than 1024 samples.", nameof(mono));
        var samples = interleaved.Slice(checked(frame * FrameLength * channels), FrameLength * channels);
        switch (channels)
        {
            case 1:
                for (var n = 0; n < FrameLength; n++)
                    mono[n] = (0f + samples[n]) / 1f;
                break;
            case 2:
                for (var n = 0; n < FrameLength; n++)
                    mono[n] = (0f + samples[2 * n] + samples[2 * n + 1]) / 2f;
                break;
            default:
                for (var n = 0; n < FrameLength; n++)
                {
                    var sum = 0f;
                    var first = n * channels;
                    for (var c = 0; c < channels; c++)
                        sum += samples[first + c];
                    mono[n] = sum / channels;
                }
                break;
        }
    }

    /// <summary>Writes the 513 magnitudes of frame <paramref name="frame"/> of an interleaved song into <paramref name="spectrum"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Compute(ReadOnlySpan<float> interleaved, int channels, int frame, Span<float> spectrum)
    {
        MixFrame(interleaved, channels, frame, _mono);
        ComputeMono(_mono, spectrum);
    }

    /// <summary>Writes the 513 magnitudes of 1024 mono samples into <paramref name="spectrum"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ComputeMono(ReadOnlySpan<float> mono, Span<float> spectrum)
    {
        if (mono.Length < FrameLength)
            throw new ArgumentException("A frame holds 1024 samples.", nameof(mono));
        if (spectrum.Length < BinCount)
            throw new ArgumentException("A spectrum holds 513 bins.", nameof(spectrum));
        for (var m = 0; m < Half; m++)
        {
            _re[m] = mono[2 * m] * _window[2 * m];
            _im[m] = mono[2 * m + 1] * _window[2 * m + 1];
        }
        Transform();
        Magnitudes(spectrum);
    }

    /// <summary>
    /// The scaled transform of 1024 real samples, as the detector's magnitudes are made from it:
    /// X[k] × √2 ÷ 1024 for 0 &lt; k &lt; 512, and Re X[k] ÷ 1024 (no imaginary part) for k = 0 and 512.
    /// </summary>
    public void TransformReal(ReadOnlySpan<double> input, Span<double> real, Span<double> imaginary)
    {
        if (input.Length != FrameLength || real.Length < BinCount || imaginary.Length < BinCount)
            throw new ArgumentException("1024 samples in, 513 bins out.");
        for (var m = 0; m < Half; m++)
        {
            _re[m] = input[2 * m];
            _im[m] = input[2 * m + 1];
        }
        Transform();
        for (var k = 0; k < BinCount; k++)
            Unpack(k, out real[k], out imaginary[k]);
    }

    // The 512-point transform of (_re, _im) in place, result in bit-reversed order, then copied out in
    // natural order and mirrored (the unpacking pairs bin k with bin 512 − k).
    private void Transform()
    {
        ref var re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref var im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref var cos = ref MemoryMarshal.GetArrayDataReference(_stageCos);
        ref var sin = ref MemoryMarshal.GetArrayDataReference(_stageSin);
        var lanes = Vector.IsHardwareAccelerated ? Vector<double>.Count : int.MaxValue;

        var offset = 0;
        for (var span = Half / 2; span >= 1; span /= 2)
        {
            if (span >= lanes)
            {
                for (var start = 0; start < Half; start += 2 * span)
                {
                    for (var j = 0; j < span; j += lanes)
                    {
                        var top = (nuint)(start + j);
                        var bottom = top + (nuint)span;
                        var tr = Vector.LoadUnsafe(ref re, top);
                        var ti = Vector.LoadUnsafe(ref im, top);
                        var br = Vector.LoadUnsafe(ref re, bottom);
                        var bi = Vector.LoadUnsafe(ref im, bottom);
                        (tr + br).StoreUnsafe(ref re, top);
                        (ti + bi).StoreUnsafe(ref im, top);
                        var dr = tr - br;
                        var di = ti - bi;
                        var wr = Vector.LoadUnsafe(ref cos, (nuint)(offset + j));
                        var wi = Vector.LoadUnsafe(ref sin, (nuint)(offset + j));
                        (dr * wr - di * wi).StoreUnsafe(ref re, bottom);
                        (dr * wi + di * wr).StoreUnsafe(ref im, bottom);
                    }
                }
            }
            else
            {
                for (var start = 0; start < Half; start += 2 * span)
                {
                    for (var j = 0; j < span; j++)
                    {
                        var top = start + j;
                        var bottom = top + span;
                        double tr = _re[top], ti = _im[top], br = _re[bottom], bi = _im[bottom];
                        _re[top] = tr + br;
                        _im[top] = ti + bi;
                        double dr = tr - br, di = ti - bi;
                        double wr = _stageCos[offset + j], wi = _stageSin[offset + j];
                        _re[bottom] = dr * wr - di * wi;
                        _im[bottom] = dr * wi + di * wr;
                    }
                }
            }
            offset += span;
        }

        for (var k = 0; k < Half; k++)
        {
            var at = _bitReversed[k];
            _zRe[k] = _re[at];
            _zIm[k] = _im[at];
            var mirror = _bitReversed[(Half - k) & (Half - 1)];
            _mirrorRe[k] = _re[mirror];
            _mirrorIm[k] = _im[mirror];
        }
    }

    // Bin k of the 1024-point transform from the packed one, scaled: with A = Z[k] and B = conj Z[512 − k],
    // the even samples give E = (A + B) ÷ 2, the odd ones O = (A − B) ÷ 2i, and X[k] = E + e^(−2πik ÷ 1024) O.
    private void Unpack(int k, out double real, out double imaginary)
    {
        if (k == 0 || k == Half)
        {
            var x = k == 0 ? _zRe[0] + _zIm[0] : _zRe[0] - _zIm[0];
            real = x * _fftScale / _sqrt2;
            imaginary = 0;
            return;
        }
        var er = (_zRe[k] + _mirrorRe[k]) * 0.5;
        var ei = (_zIm[k] - _mirrorIm[k]) * 0.5;
        var or = (_zIm[k] + _mirrorIm[k]) * 0.5;
        var oi = -(_zRe[k] - _mirrorRe[k]) * 0.5;
        var c = _unpackCos[k];
        var s = _unpackSin[k];
        real = (er + (c * or - s * oi)) * _fftScale;
        imaginary = (ei + (c * oi + s * or)) * _fftScale;
    }

    private void Magnitudes(Span<float> spectrum)
    {
        var k = 1;
        if (Vector.IsHardwareAccelerated)
        {
            ref var zr = ref MemoryMarshal.GetArrayDataReference(_zRe);
            ref var zi = ref MemoryMarshal.GetArrayDataReference(_zIm);
            ref var mr = ref MemoryMarshal.GetArrayDataReference(_mirrorRe);
            ref var mi = ref MemoryMarshal.GetArrayDataReference(_mirrorIm);
            ref var cos = ref MemoryMarshal.GetArrayDataReference(_unpackCos);
            ref var sin = ref MemoryMarshal.GetArrayDataReference(_unpackSin);
            ref var magnitudes = ref MemoryMarshal.GetArrayDataReference(_magnitudes);
            var half = new Vector<double>(0.5);
            var fftScale = new Vector<double>(_fftScale);
            var signalScale = new Vector<double>(_signalScale);
            var lanes = Vector<double>.Count;
            // Bin 0 comes out wrong here and is redone below.
            for (k = 0; k + lanes <= Half; k += lanes)
            {
                var i = (nuint)k;
                var ar = Vector.LoadUnsafe(ref zr, i);
                var ai = Vector.LoadUnsafe(ref zi, i);
                var br = Vector.LoadUnsafe(ref mr, i);
                var bi = Vector.LoadUnsafe(ref mi, i);
                var er = (ar + br) * half;
                var ei = (ai - bi) * half;
                var or = (ai + bi) * half;
                var oi = -(ar - br) * half;
                var c = Vector.LoadUnsafe(ref cos, i);
                var s = Vector.LoadUnsafe(ref sin, i);
                var xr = (er + (c * or - s * oi)) * fftScale;
                var xi = (ei + (c * oi + s * or)) * fftScale;
                (Vector.SquareRoot(xr * xr + xi * xi) * signalScale).StoreUnsafe(ref magnitudes, i);
            }
            ref var output = ref MemoryMarshal.GetReference(spectrum);
            var j = 0;
            for (; j + 2 * lanes <= k; j += 2 * lanes)
            {
                var low = Vector.LoadUnsafe(ref magnitudes, (nuint)j);
                var high = Vector.LoadUnsafe(ref magnitudes, (nuint)(j + lanes));
                Vector.Narrow(low, high).StoreUnsafe(ref output, (nuint)j);
            }
            for (; j < k; j++)
                spectrum[j] = (float)_magnitudes[j];
        }
        for (; k < Half; k++)
        {
            Unpack(k, out var real, out var imaginary);
            spectrum[k] = (float)(Math.Sqrt(real * real + imaginary * imaginary) * _signalScale);
        }
        Unpack(0, out var first, out _);
        spectrum[0] = (float)(Math.Sqrt(first * first + 0.0 * 0.0) * _signalScale);
        Unpack(Half, out var last, out _);
        spectrum[Half] = (float)(Math.Sqrt(last * last + 0.0 * 0.0) * _signalScale);
    }
}
