/*
 * Checks FrameSpectrum against results worked out independently: a direct Fourier sum, values
 * known on paper for constants and sines, and single frames compared with batches. The raw
 * transform and the window are tested first, each alone, and the later tests run them together
 * through ComputeMono. The batch test then ties ComputeFrames to the MixFrame and ComputeMono
 * path, so the paper values vouch for both routes.
 */
using System.Numerics;
using AudioProcessing;

namespace Rollbeat.Tests.Generator;

public class FrameSpectrumTests
{
    private const int N = FrameSpectrum.FrameLength;

    /// <summary>
    /// Theories pass the name, not the samples, and Signal turns it into data. A name without its
    /// own arm there falls through to the two tones.
    /// </summary>
    public static TheoryData<string> Signals => ["random", "impulse", "ramp", "two tones"];

    private static double[] Signal(string kind)
    {
        var x = new double[N];
        // The fixed seed gives the same samples on each run, so a failing bin can be reproduced.
        var random = new Random(7);
        for (var n = 0; n < N; n++)
        {
            // The impulse at n = 3 has equal magnitude in all bins with a phase that turns with k,
            // which exposes bins in the wrong order. The 5.3-cycle tone falls between bins and
            // spreads, while the 300-cycle one sits exactly on a bin.
            x[n] = kind switch
            {
                "random" => random.NextDouble() * 2 - 1,
                "impulse" => n == 3 ? 1.0 : 0.0,
                "ramp" => n / (double)N,
                _ => Math.Sin(2 * Math.PI * 5.3 * n / N) + 0.25 * Math.Cos(2 * Math.PI * 300 * n / N),
            };
        }
        return x;
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void The_transform_is_the_scaled_discrete_Fourier_transform(string kind)
    {
        var x = Signal(kind);
        var real = new double[FrameSpectrum.BinCount];
        var imaginary = new double[FrameSpectrum.BinCount];
        new FrameSpectrum().TransformReal(x, real, imaginary);

        for (var k = 0; k < FrameSpectrum.BinCount; k++)
        {
            // Direct sum, then the scaling the magnitudes rely on: √2 ÷ N inside, Re ÷ N at the two ends.
            var sum = Complex.Zero;
            for (var n = 0; n < N; n++)
                sum += x[n] * Complex.Exp(new Complex(0, -2 * Math.PI * k * n / N));
            // For real input the sums at 0 and N/2 are real and have no mirror bin. The others
            // also stand for their mirror at N − k, so their power doubles and their magnitude
            // grows by √2.
            var expected = k is 0 or N / 2 ? new Complex(sum.Real / N, 0) : sum * Math.Sqrt(2) / N;
            Assert.True(Math.Abs(expected.Real - real[k]) < 1e-12 && Math.Abs(expected.Imaginary - imaginary[k]) < 1e-12,
                $"bin {k}: expected {expected}, got ({real[k]}, {imaginary[k]})");
        }
    }

    [Fact]
    public void The_window_is_the_periodic_Hann_window_with_its_double_sum_scale()
    {
        var spectrum = new FrameSpectrum();
        Assert.Equal(0.0, spectrum.Window(0));
        Assert.Equal(1.0, spectrum.Window(512));
        // The periodic form peaks exactly at N/2 = 512, whereas the symmetric form would peak
        // between two samples. The quarter point relies on a cosine that is not exactly zero in
        // doubles, hence the tolerance.
        Assert.Equal(0.5, spectrum.Window(256), 15);
        // The window averages one half, so the scale is 2 on paper. The literal pins the rounding
        // of the double sum, so even a change in summation order can break it.
        Assert.Equal(1.9999999999999991, spectrum.SignalScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.5f)]
    [InlineData(0.25f)]
    public void A_constant_frame_reads_its_value_in_bin_0_and_the_window_leak_in_bin_1(float c)
    {
        var spectrum = Mono(Enumerable.Repeat(c, N).ToArray());
        Assert.Equal(Math.Abs(c), spectrum[0], 6);
        // A Hann window puts half as much into each neighbour as into the centre. Bin 1 also
        // carries the √2 that bin 0 lacks, so c = 1 reads 1 and about 0.7071.
        Assert.Equal(Math.Sqrt(2) / 2 * Math.Abs(c), spectrum[1], 6);
        for (var k = 2; k < FrameSpectrum.BinCount; k++)
            Assert.True(spectrum[k] < 1e-6f, $"bin {k} holds {spectrum[k]}");
    }

    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(0.3, 0.0)]
    [InlineData(0.7, 1.1)]
    public void A_sine_on_bin_64_reads_its_RMS_value_there_and_half_of_it_beside(double amplitude, double phase)
    {
        var mono = new float[N];
        for (var n = 0; n < N; n++)
            mono[n] = (float)(amplitude * Math.Sin(2 * Math.PI * 64 * n / N + phase));
        var spectrum = Mono(mono);
        // The amplitude 0.7 gives about 0.495 in bin 64 and 0.247 on each side; the phase must not
        // change that.
        var rms = amplitude / Math.Sqrt(2);
        Assert.Equal(rms, spectrum[64], 5);
        Assert.Equal(rms / 2, spectrum[63], 5);
        Assert.Equal(rms / 2, spectrum[65], 5);
        Assert.True(spectrum[70] < 1e-5f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Frames_computed_side_by_side_equal_frames_computed_alone(int channels)
    {
        // Four whole lanes go through the transposing load, a short batch through the plain one.
        var random = new Random(channels);
        // Six is not a multiple of the four lanes, so the loop runs a full batch and then one of
        // two frames.
        var frames = 6;
        var song = new float[frames * N * channels];
        for (var i = 0; i < song.Length; i++)
            song[i] = (float)(random.NextDouble() * 2 - 1);

        // Both objects are reused throughout, so state left over from an earlier batch would show
        // up as a difference.
        var alone = new FrameSpectrum();
        var together = new FrameSpectrum();
        var mono = new float[N];
        var expected = new float[FrameSpectrum.BinCount];
        var actual = new float[FrameSpectrum.BinCount];
        for (var first = 0; first < frames; first += FrameSpectrum.Lanes)
        {
            var count = Math.Min(FrameSpectrum.Lanes, frames - first);
            together.ComputeFrames(song, channels, first, count);
            for (var lane = 0; lane < count; lane++)
            {
                FrameSpectrum.MixFrame(song, channels, first + lane, mono);
                alone.ComputeMono(mono, expected);
                together.CopySpectrum(lane, actual);
                // The comparison has no tolerance: both routes must do the same float operations
                // in the same order.
                Assert.Equal(expected, actual);
            }
        }
    }

    /// <summary>
    /// Some samples are there for their rounding. 3e-39 is subnormal and must not be flushed to
    /// zero. In the three-channel row 1e8 + 1 rounds back to 1e8, so the mix is 0 where an exact
    /// sum would give a third.
    /// </summary>
    public static TheoryData<int, float[], float[]> Mixes => new()
    {
        // One channel: each sample as it is (the sum starts at +0, so −0 comes out as +0).
        { 1, [0.5f, -0f, -1f, 3e-39f], [0.5f, 0f, -1f, 3e-39f] },
        // Two: (left + right) ÷ 2, summed as floats.
        { 2, [1f, 0f, 0.1f, 0.2f, -1f, 1f, 16777216f, 1f], [0.5f, (0.1f + 0.2f) / 2f, 0f, 8388608f] },
        // Three: the running sum in channel order, then ÷ 3.
        { 3, [1f, 2f, 3f, 1e8f, 1f, -1e8f], [2f, (1e8f + 1f - 1e8f) / 3f] },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void The_mono_mix_sums_channels_in_order_as_floats(int channels, float[] head, float[] expected)
    {
        var song = new float[N * channels];
        head.CopyTo(song, 0);
        var mono = new float[N];
        FrameSpectrum.MixFrame(song, channels, 0, mono);
        Assert.Equal(expected, mono[..expected.Length]);
        // Ordinary equality treats −0 and +0 as the same, so only the bit patterns can show the
        // sign of a zero.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected[0]), BitConverter.SingleToInt32Bits(mono[0]));
        if (channels == 1)
            Assert.Equal(0, BitConverter.SingleToInt32Bits(mono[1]));
    }

    private static float[] Mono(float[] samples)
    {
        var spectrum = new float[FrameSpectrum.BinCount];
        new FrameSpectrum().ComputeMono(samples, spectrum);
        return spectrum;
    }
}
