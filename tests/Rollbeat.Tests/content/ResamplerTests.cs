/*
 * Feeds one-second clicks and tones, and a longer run of noise, to the resampler that takes
 * interleaved stereo from 44,100 to 39,690 frames a second. The results are checked for timing,
 * for loudness at each pitch, and for being identical whatever the thread count. Inputs are
 * generated in the tests, so they need no fixture.
 */
using Rollbeat.Content;

namespace Rollbeat.Tests.Content;

public sealed class ResamplerTests
{
    /// <summary>
    /// The rates stand at exactly 10 to 9, so input frame 22,050 falls on output frame 19,845 with
    /// no fraction.
    /// </summary>
    private const int In = 44100;
    private const int Out = 39690;

    [Fact]
    public void AClickComesOutAtTheSameTimeWithNoDelay()
    {
        var input = new short[2 * In];
        // At 0.5 s, on the left only: 0.5 s is output frame 19845 exactly.
        input[2 * (In / 2)] = 20000;
        var output = Resampler.Resample(input, 2);
        Assert.Equal(2 * Resampler.OutputFrames(In), output.Length);
        // Looks for the loudest left sample. The cast to int matters because Math.Abs throws for
        // the short -32768.
        var peak = Enumerable.Range(0, output.Length / 2).MaxBy(n => Math.Abs((int)output[2 * n]));
        Assert.Equal(Out / 2, peak);
        Assert.All(Enumerable.Range(0, output.Length / 2), n => Assert.Equal(0, output[2 * n + 1]));
    }

    [Theory]
    [InlineData(0.0, 1.0, 0.002)]
    [InlineData(1000.0, 1.0, 0.01)]
    [InlineData(12000.0, 1.0, 0.02)]
    [InlineData(17500.0, 1.0, 0.1)]
    // Past the new Nyquist limit (19.845 kHz) a tone would fold back; it is taken out instead.
    [InlineData(20500.0, 0.0, 0.03)]
    [InlineData(21500.0, 0.0, 0.001)]
    public void TonesPassOrAreTakenOutByTheirPitch(double hertz, double gain, double tolerance)
    {
        const double Amplitude = 10000;
        var input = new short[2 * In];
        for (var n = 0; n < In; n++)
            input[2 * n] = input[2 * n + 1] = (short)Math.Round(Amplitude * Math.Cos(2 * Math.PI * hertz * n / In));
        var output = Resampler.Resample(input, 2);
        // The middle half second, away from the edges.
        var sum = 0.0;
        var count = 0;
        // Output frames 9,922 to 29,766, left channel only; near the ends the input stops abruptly
        // and would disturb the measurement.
        for (var m = Out / 4; m < 3 * Out / 4; m++, count++)
            sum += (double)output[2 * m] * output[2 * m];
        // A cosine's rms is its amplitude divided by √2, but at 0 Hz the input is constant and its
        // rms is the full amplitude. Dividing by that makes an unchanged tone 1.
        var rms = Math.Sqrt(sum / count) / (hertz == 0 ? Amplitude : Amplitude / Math.Sqrt(2));
        Assert.InRange(rms, gain - tolerance, gain + tolerance);
    }

    [Fact]
    public void TheCutIntoPiecesNeverChangesTheSamples()
    {
        var random = new Random(3);
        // 100,003 frames leave a remainder of 1 when divided by 7, so seven equal pieces are
        // impossible. The fixed seed repeats the same noise on each run.
        var input = new short[2 * 100_003];
        for (var i = 0; i < input.Length; i++)
            input[i] = (short)random.Next(-20000, 20000);
        Assert.Equal(Resampler.Resample(input, 2, maxThreads: 1), Resampler.Resample(input, 2, maxThreads: 7));
    }
}
