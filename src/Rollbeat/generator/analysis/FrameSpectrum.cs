using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace AudioProcessing;

/// <summary>
/// Magnitude spectra of 1024-sample analysis frames: mono mix, periodic Hann window, forward transform,
/// 513 magnitudes scaled so that a sine of amplitude A on a bin reads A ÷ √2 (an RMS value) and a
/// constant c reads |c| in bin 0.
///
/// The transform is the textbook radix-2 decimation-in-frequency one, run on each frame's 1024 real
/// samples packed as 512 complex values and then unpacked, which halves the work and gives the same
/// bins. Several consecutive frames go through it side by side, one per lane of a
/// <see cref="Vector{T}"/>, so every butterfly is one vector operation with nothing to shuffle.
/// Window, twiddles and buffers are made once; computing allocates nothing.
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
    private readonly double _sqrt2;

    // Twiddles of the 512-point stages, stage after stage (spans 256, 128, …, 1), and of the unpacking.
    private readonly double[] _stageCos = new double[Half];
    private readonly double[] _stageSin = new double[Half];
    private readonly double[] _unpackCos = new double[Half];
    private readonly double[] _unpackSin = new double[Half];
    private readonly int[] _bitReversed = new int[Half];

    private readonly float[] _mono = new float[FrameLength * 4];
    private readonly Vector<double>[] _re = new Vector<double>[Half];
    private readonly Vector<double>[] _im = new Vector<double>[Half];
    private readonly Vector<double>[] _magnitudes = new Vector<double>[BinCount + 1];
    private readonly float[] _bins;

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
        _fftScale = Math.Sqrt(2.0) / FrameLength;
        _sqrt2 = Math.Sqrt(2.0);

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
        _bins = new float[(BinCount + 1) * Lanes];
    }

    /// <summary>How many frames one <see cref="ComputeFrames"/> call takes.</summary>
    public static int Lanes => Vector<double>.Count;

    /// <summary>The window's signal scale, 1 ÷ mean(w).</summary>
    public double SignalScale => _signalScale;

    /// <summary>Coefficient n of the periodic Hann window.</summary>
    public double Window(int n) => _window[n];

    /// <summary>
    /// The mono mix of frame <paramref name="frame"/>: samples frame × 1024 … frame × 1024 + 1023 of each
    /// channel, summed in channel order from 0 as floats and divided by the channel count.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixFrame(ReadOnlySpan<float> interleaved, int channels, int frame, Span<float> mono)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (mono.Length < FrameLength)
            throw new ArgumentException("The mono buffer holds fewer than 1024 samples.", nameof(mono));
        var samples = interleaved.Slice(checked(frame * FrameLength * channels), FrameLength * channels);
        switch (channels)
        {
            case 1:
                MixMono(samples, mono);
                break;
            case 2:
                MixStereo(samples, mono);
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

    // (0 + x) ÷ 1: the sum starts at 0, which turns a −0 into +0.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixMono(ReadOnlySpan<float> samples, Span<float> mono)
    {
        var n = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; n <= FrameLength - Vector<float>.Count; n += Vector<float>.Count)
                (Vector<float>.Zero + new Vector<float>(samples[n..])).CopyTo(mono[n..]);
        }
        for (; n < FrameLength; n++)
            mono[n] = (0f + samples[n]) / 1f;
    }

    // ((0 + left) + right) ÷ 2, eight samples at a time where the hardware can deinterleave them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixStereo(ReadOnlySpan<float> samples, Span<float> mono)
    {
        var n = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var input = ref MemoryMarshal.GetReference(samples);
            ref var output = ref MemoryMarshal.GetReference(mono);
            var split = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);
            // Halving is exact, so a product gives the quotient bit for bit, faster.
            var half = Vector256.Create(0.5f);
            for (; n <= FrameLength - 8; n += 8)
            {
                // [L0 R0 L1 R1 L2 R2 L3 R3] becomes [L0 L1 L2 L3 R0 R1 R2 R3].
                var low = Vector256.Shuffle(Vector256.LoadUnsafe(ref input, (nuint)(2 * n)), split);
                var high = Vector256.Shuffle(Vector256.LoadUnsafe(ref input, (nuint)(2 * n + 8)), split);
                var left = Vector256.Create(low.GetLower(), high.GetLower());
                var right = Vector256.Create(low.GetUpper(), high.GetUpper());
                ((Vector256<float>.Zero + left + right) * half).StoreUnsafe(ref output, (nuint)n);
            }
        }
        for (; n < FrameLength; n++)
            mono[n] = (0f + samples[2 * n] + samples[2 * n + 1]) / 2f;
    }

    /// <summary>
    /// Computes frames <paramref name="firstFrame"/> … <paramref name="firstFrame"/> + <paramref name="count"/> − 1
    /// (at most <see cref="Lanes"/>) of an interleaved song; read each with <see cref="CopySpectrum"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ComputeFrames(ReadOnlySpan<float> interleaved, int channels, int firstFrame, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Lanes);
        if (count == 4 && Lanes == 4 && Avx.IsSupported)
        {
            for (var lane = 0; lane < 4; lane++)
                MixFrame(interleaved, channels, firstFrame + lane, _mono.AsSpan(lane * FrameLength, FrameLength));
            LoadFourLanes();
        }
        else
        {
            var lanes = Lanes;
            var re = MemoryMarshal.Cast<Vector<double>, double>(_re.AsSpan());
            var im = MemoryMarshal.Cast<Vector<double>, double>(_im.AsSpan());
            for (var lane = 0; lane < lanes; lane++)
            {
                if (lane < count)
                {
                    MixFrame(interleaved, channels, firstFrame + lane, _mono);
                    LoadLane(_mono, lane, re, im);
                }
                else
                {
                    for (var m = 0; m < Half; m++)
                    {
                        re[m * lanes + lane] = 0;
                        im[m * lanes + lane] = 0;
                    }
                }
            }
        }
        Transform();
        Magnitudes();
    }

    /// <summary>The 513 magnitudes of frame <paramref name="lane"/> of the last <see cref="ComputeFrames"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopySpectrum(int lane, Span<float> spectrum)
    {
        if (spectrum.Length < BinCount)
            throw new ArgumentException("A spectrum holds 513 bins.", nameof(spectrum));
        var lanes = Lanes;
        ref var bins = ref MemoryMarshal.GetArrayDataReference(_bins);
        ref var output = ref MemoryMarshal.GetReference(spectrum);
        for (var k = 0; k < BinCount; k++)
            Unsafe.Add(ref output, k) = Unsafe.Add(ref bins, k * lanes + lane);
    }

    /// <summary>The 513 magnitudes of 1024 mono samples.</summary>
    public void ComputeMono(ReadOnlySpan<float> mono, Span<float> spectrum)
    {
        if (mono.Length < FrameLength)
            throw new ArgumentException("A frame holds 1024 samples.", nameof(mono));
        Array.Clear(_re);
        Array.Clear(_im);
        LoadLane(mono, 0, MemoryMarshal.Cast<Vector<double>, double>(_re.AsSpan()),
            MemoryMarshal.Cast<Vector<double>, double>(_im.AsSpan()));
        Transform();
        Magnitudes();
        CopySpectrum(0, spectrum);
    }

    /// <summary>
    /// The scaled transform of 1024 real samples, as the magnitudes are made from it:
    /// X[k] × √2 ÷ 1024 for 0 &lt; k &lt; 512, and Re X[k] ÷ 1024 (no imaginary part) for k = 0 and 512.
    /// </summary>
    public void TransformReal(ReadOnlySpan<double> input, Span<double> real, Span<double> imaginary)
    {
        if (input.Length != FrameLength || real.Length < BinCount || imaginary.Length < BinCount)
            throw new ArgumentException("1024 samples in, 513 bins out.");
        Array.Clear(_re);
        Array.Clear(_im);
        var re = MemoryMarshal.Cast<Vector<double>, double>(_re.AsSpan());
        var im = MemoryMarshal.Cast<Vector<double>, double>(_im.AsSpan());
        for (var m = 0; m < Half; m++)
        {
            re[m * Lanes] = input[2 * m];
            im[m * Lanes] = input[2 * m + 1];
        }
        Transform();
        for (var k = 0; k < BinCount; k++)
        {
            Unpack(k, out var x, out var y);
            real[k] = x[0];
            imaginary[k] = y[0];
        }
    }

    // Windows four mono frames and turns them on their side: four positions of four frames become
    // four vectors of one position each (a 4 × 4 transpose), stored as the packed real and imaginary parts.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LoadFourLanes()
    {
        ref var window = ref MemoryMarshal.GetArrayDataReference(_window);
        ref var mono = ref MemoryMarshal.GetArrayDataReference(_mono);
        ref var re = ref Unsafe.As<Vector<double>, Vector256<double>>(ref MemoryMarshal.GetArrayDataReference(_re));
        ref var im = ref Unsafe.As<Vector<double>, Vector256<double>>(ref MemoryMarshal.GetArrayDataReference(_im));
        for (var n = 0; n < FrameLength; n += 4)
        {
            var w = Vector256.LoadUnsafe(ref window, (nuint)n);
            var x0 = Avx.ConvertToVector256Double(Vector128.LoadUnsafe(ref mono, (nuint)n)) * w;
            var x1 = Avx.ConvertToVector256Double(Vector128.LoadUnsafe(ref mono, (nuint)(FrameLength + n))) * w;
            var x2 = Avx.ConvertToVector256Double(Vector128.LoadUnsafe(ref mono, (nuint)(2 * FrameLength + n))) * w;
            var x3 = Avx.ConvertToVector256Double(Vector128.LoadUnsafe(ref mono, (nuint)(3 * FrameLength + n))) * w;
            var t0 = Avx.UnpackLow(x0, x1);
            var t1 = Avx.UnpackHigh(x0, x1);
            var t2 = Avx.UnpackLow(x2, x3);
            var t3 = Avx.UnpackHigh(x2, x3);
            var m = n / 2;
            Unsafe.Add(ref re, m) = Avx.Permute2x128(t0, t2, 0x20);
            Unsafe.Add(ref im, m) = Avx.Permute2x128(t1, t3, 0x20);
            Unsafe.Add(ref re, m + 1) = Avx.Permute2x128(t0, t2, 0x31);
            Unsafe.Add(ref im, m + 1) = Avx.Permute2x128(t1, t3, 0x31);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LoadLane(ReadOnlySpan<float> mono, int lane, Span<double> re, Span<double> im)
    {
        var lanes = Lanes;
        ref var window = ref MemoryMarshal.GetArrayDataReference(_window);
        ref var samples = ref MemoryMarshal.GetReference(mono);
        ref var real = ref MemoryMarshal.GetReference(re);
        ref var imaginary = ref MemoryMarshal.GetReference(im);
        for (var m = 0; m < Half; m++)
        {
            Unsafe.Add(ref real, m * lanes + lane) = Unsafe.Add(ref samples, 2 * m) * Unsafe.Add(ref window, 2 * m);
            Unsafe.Add(ref imaginary, m * lanes + lane) = Unsafe.Add(ref samples, 2 * m + 1) * Unsafe.Add(ref window, 2 * m + 1);
        }
    }

    // The 512-point transform of every lane in place; the result is in bit-reversed order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Transform()
    {
        ref var re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref var im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref var cos = ref MemoryMarshal.GetArrayDataReference(_stageCos);
        ref var sin = ref MemoryMarshal.GetArrayDataReference(_stageSin);

        var offset = 0;
        for (var span = Half / 2; span >= 1; span /= 2)
        {
            for (var start = 0; start < Half; start += 2 * span)
            {
                // Twiddle 1 at j = 0: no product needed.
                {
                    ref var tr = ref Unsafe.Add(ref re, start);
                    ref var ti = ref Unsafe.Add(ref im, start);
                    ref var br = ref Unsafe.Add(ref re, start + span);
                    ref var bi = ref Unsafe.Add(ref im, start + span);
                    var dr = tr - br;
                    var di = ti - bi;
                    tr += br;
                    ti += bi;
                    br = dr;
                    bi = di;
                }
                for (var j = 1; j < span; j++)
                {
                    ref var tr = ref Unsafe.Add(ref re, start + j);
                    ref var ti = ref Unsafe.Add(ref im, start + j);
                    ref var br = ref Unsafe.Add(ref re, start + j + span);
                    ref var bi = ref Unsafe.Add(ref im, start + j + span);
                    var dr = tr - br;
                    var di = ti - bi;
                    tr += br;
                    ti += bi;
                    var wr = new Vector<double>(Unsafe.Add(ref cos, offset + j));
                    var wi = new Vector<double>(Unsafe.Add(ref sin, offset + j));
                    br = dr * wr - di * wi;
                    bi = dr * wi + di * wr;
                }
            }
            offset += span;
        }
    }

    // Bin k of each lane's 1024-point transform from the packed one, scaled: with A = Z[k] and
    // B = conj Z[512 − k], the even samples give E = (A + B) ÷ 2, the odd ones O = (A − B) ÷ 2i,
    // and X[k] = E + e^(−2πik ÷ 1024) O. Bins 0 and 512 are real and lose another √2.
    private void Unpack(int k, out Vector<double> real, out Vector<double> imaginary)
    {
        var z = _bitReversed[k & (Half - 1)];
        if (k == 0 || k == Half)
        {
            var x = k == 0 ? _re[z] + _im[z] : _re[z] - _im[z];
            real = x * _fftScale / _sqrt2;
            imaginary = Vector<double>.Zero;
            return;
        }
        var mirror = _bitReversed[Half - k];
        var half = new Vector<double>(0.5);
        var er = (_re[z] + _re[mirror]) * half;
        var ei = (_im[z] - _im[mirror]) * half;
        var or = (_im[z] + _im[mirror]) * half;
        var oi = -(_re[z] - _re[mirror]) * half;
        var c = new Vector<double>(_unpackCos[k]);
        var s = new Vector<double>(_unpackSin[k]);
        real = (er + (c * or - s * oi)) * _fftScale;
        imaginary = (ei + (c * oi + s * or)) * _fftScale;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Magnitudes()
    {
        ref var magnitudes = ref MemoryMarshal.GetArrayDataReference(_magnitudes);
        ref var re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref var im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref var reversed = ref MemoryMarshal.GetArrayDataReference(_bitReversed);
        ref var cos = ref MemoryMarshal.GetArrayDataReference(_unpackCos);
        ref var sin = ref MemoryMarshal.GetArrayDataReference(_unpackSin);
        var signalScale = new Vector<double>(_signalScale);
        var fftScale = new Vector<double>(_fftScale);
        var half = new Vector<double>(0.5);

        // The same sums as Unpack, written out so the loop stays in registers.
        for (var k = 1; k < Half; k++)
        {
            var z = Unsafe.Add(ref reversed, k);
            var mirror = Unsafe.Add(ref reversed, Half - k);
            var ar = Unsafe.Add(ref re, z);
            var ai = Unsafe.Add(ref im, z);
            var br = Unsafe.Add(ref re, mirror);
            var bi = Unsafe.Add(ref im, mirror);
            var er = (ar + br) * half;
            var ei = (ai - bi) * half;
            var or = (ai + bi) * half;
            var oi = -(ar - br) * half;
            var c = new Vector<double>(Unsafe.Add(ref cos, k));
            var s = new Vector<double>(Unsafe.Add(ref sin, k));
            var real = (er + (c * or - s * oi)) * fftScale;
            var imaginary = (ei + (c * oi + s * or)) * fftScale;
            Unsafe.Add(ref magnitudes, k) = Vector.SquareRoot(real * real + imaginary * imaginary) * signalScale;
        }
        foreach (var k in (ReadOnlySpan<int>)[0, Half])
        {
            Unpack(k, out var real, out var imaginary);
            Unsafe.Add(ref magnitudes, k) = Vector.SquareRoot(real * real + imaginary * imaginary) * signalScale;
        }

        // Two lanes' worth of doubles narrow into one float vector: bins k and k + 1, frame by frame.
        ref var bins = ref Unsafe.As<float, Vector<float>>(ref MemoryMarshal.GetArrayDataReference(_bins));
        for (var k = 0; k < BinCount; k += 2)
            Unsafe.Add(ref bins, k / 2) = Vector.Narrow(Unsafe.Add(ref magnitudes, k), Unsafe.Add(ref magnitudes, k + 1));
    }
}
