using System.Runtime.CompilerServices;
namespace Rollbeat.Content.Synth;

internal static class Effects
{
    /// <summary>
    /// A ping-pong echo of the mono delay send: the first repeat on the left, the next on the right,
    /// each darker than the one before, added into <paramref name="outLeft"/> and <paramref name="outRight"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PingPong(float[] send, float[] outLeft, float[] outRight, int sampleRate, double delaySeconds,
        float feedback, float mix)
    {
        var length = Math.Max(1, (int)Math.Round(delaySeconds * sampleRate));
        var lineL = new float[length];
        var lineR = new float[length];
        float dampL = 0f, dampR = 0f;
        const float Damping = 0.45f;
        var position = 0;
        for (var n = 0; n < send.Length; n++)
        {
            var echoL = lineL[position];
            var echoR = lineR[position];
            dampL += (echoL - dampL) * Damping;
            dampR += (echoR - dampR) * Damping;
            lineL[position] = send[n] + feedback * dampR;
            lineR[position] = feedback * dampL;
            outLeft[n] += mix * echoL;
            outRight[n] += mix * echoR;
            if (++position == length)
                position = 0;
        }
    }

    /// <summary>
    /// A small hall: the send is smeared by two all-pass filters, then rings in four delay lines mixed
    /// through a Householder matrix, each line losing highs on every pass. Two lines feed each side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(float[] send, float[] left, float[] right, int sampleRate, double seconds, float mix)
    {
        var sr = sampleRate;
        int[] lengths = [1447, 1873, 2251, 2693];
        var gains = new float[4];
        for (var k = 0; k < 4; k++)
        {
            // Each pass through a line loses 60 dB × (line length ÷ decay time).
            gains[k] = (float)DspMath.DecibelsToGain(-60.0 * lengths[k] / (sr * seconds));
        }
        var diffuse1 = new AllPass(347, 0.6f);
        var diffuse2 = new AllPass(113, 0.6f);
        var preDelay = new float[(int)(0.018 * sr)];
        var prePosition = 0;
        int p0 = 0, p1 = 0, p2 = 0, p3 = 0;
        float d0 = 0f, d1 = 0f, d2 = 0f, d3 = 0f;
        const float Keep = 0.62f;
        var l0 = new float[lengths[0]];
        var l1 = new float[lengths[1]];
        var l2 = new float[lengths[2]];
        var l3 = new float[lengths[3]];
        float g0 = gains[0], g1 = gains[1], g2 = gains[2], g3 = gains[3];
        for (var n = 0; n < send.Length; n++)
        {
            var input = preDelay[prePosition];
            preDelay[prePosition] = send[n];
            if (++prePosition == preDelay.Length)
                prePosition = 0;
            input = diffuse2.Process(diffuse1.Process(input));

            var a = l0[p0];
            var b = l1[p1];
            var c = l2[p2];
            var d = l3[p3];
            d0 += (a - d0) * Keep;
            d1 += (b - d1) * Keep;
            d2 += (c - d2) * Keep;
            d3 += (d - d3) * Keep;
            var s = 0.5f * (d0 + d1 + d2 + d3);
            l0[p0] = (d0 - s) * g0 + input;
            l1[p1] = (d1 - s) * g1 - input;
            l2[p2] = (d2 - s) * g2 + input;
            l3[p3] = (d3 - s) * g3 - input;
            if (++p0 == l0.Length) p0 = 0;
            if (++p1 == l1.Length) p1 = 0;
            if (++p2 == l2.Length) p2 = 0;
            if (++p3 == l3.Length) p3 = 0;

            left[n] += mix * (a + 0.6f * c);
            right[n] += mix * (b + 0.6f * d);
        }
    }

    /// <summary>A four-pole low-pass over a whole channel, in place: the dull top of an old tape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(float[] channel, int sampleRate, double hertz)
    {
        // Two Butterworth-like stages, the first a little resonant, the second less: flat to near the corner.
        var first = new Svf();
        var second = new Svf();
        first.Set(hertz, 0.54, sampleRate);
        second.Set(hertz, 1.31, sampleRate);
        for (var n = 0; n < channel.Length; n++)
            channel[n] = second.Low(first.Low(channel[n]));
    }

    private struct AllPass(int length, float gain)
    {
        private readonly float[] _line = new float[length];
        private int _position;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Process(float x)
        {
            var delayed = _line[_position];
            var v = x + gain * delayed;
            _line[_position] = v;
            if (++_position == _line.Length)
                _position = 0;
            return delayed - gain * v;
        }
    }
}

/// <summary>
/// The last stage: sets the loudness, holds the peaks under the ceiling with a look-ahead limiter, and
/// turns the mix into 16-bit samples with a little triangular dither. The work is split into fixed
/// chunks, and sums over chunks are added in chunk order, so the result never depends on the threads.
/// </summary>
internal static class Master
{
    public const double TargetRmsDecibels = -15.0;
    public const double CeilingDecibels = -1.2;
    private const int Chunk = 1 << 16;

    /// <summary>Three spare buffers of at least the song's length, so the master stage allocates nothing big but its output.</summary>
    public sealed record Scratch(float[] Prefix, float[] Ahead, float[] Gain);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Finish(float[] left, float[] right, int frames, int sampleRate, uint seed, Scratch scratch,
        ParallelOptions options)
    {
        var target = DspMath.DecibelsToGain(TargetRmsDecibels);
        var ceiling = (float)DspMath.DecibelsToGain(CeilingDecibels);
        var limit = scratch.Gain;
        Chunks(frames, options, (start, end) =>
        {
            for (var n = start; n < end; n++)
                limit[n] = 1f;
        });
        var gain = target / Math.Max(1e-9, Rms(left, right, frames, 1f, limit, options));
        // The limiter takes some loudness off the peaks; make that up and limit again, twice at most.
        for (var pass = 0; pass < 3; pass++)
        {
            Limiter(left, right, scratch, frames, sampleRate, (float)gain, ceiling, options);
            var error = target / Rms(left, right, frames, (float)gain, limit, options);
            if (error < 1.02 && error > 0.98)
                break;
            gain *= error;
        }
        var output = new short[frames * 2];
        var g = (float)gain;
        Chunks(frames, options, (start, end) =>
        {
            for (var n = start; n < end; n++)
            {
                var k = g * limit[n];
                output[2 * n] = Quantize(left[n] * k, ceiling, Dither(seed, 2 * n));
                output[2 * n + 1] = Quantize(right[n] * k, ceiling, Dither(seed, 2 * n + 1));
            }
        });
        return output;
    }

    private static void Chunks(int frames, ParallelOptions options, Action<int, int> body) =>
        Parallel.For(0, (frames + Chunk - 1) / Chunk, options, c => body(c * Chunk, Math.Min(frames, (c + 1) * Chunk)));

    private static short Quantize(float x, float ceiling, float dither)
    {
        x = Math.Clamp(x, -ceiling, ceiling);
        return (short)MathF.Round(x * 32767f + dither);
    }

    // Triangular dither of ±1 step from a hash of the sample's position: the same at any thread count.
    private static float Dither(uint seed, int index)
    {
        var a = Hash(seed, (uint)index);
        var b = Hash(seed ^ 0x68E31DA4u, (uint)index);
        return 0.5f * ((int)a * (1f / 2147483648f) + (int)b * (1f / 2147483648f));
    }

    private static uint Hash(uint seed, uint n)
    {
        var x = n * 0x9E3779B1u ^ seed;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Rms(float[] left, float[] right, int frames, float gain, float[] limit, ParallelOptions options)
    {
        var partial = new double[(frames + Chunk - 1) / Chunk];
        Parallel.For(0, partial.Length, options, c =>
        {
            var sum = 0.0;
            var end = Math.Min(frames, (c + 1) * Chunk);
            for (var n = c * Chunk; n < end; n++)
            {
                var k = gain * limit[n];
                var l = left[n] * k;
                var r = right[n] * k;
                sum += l * l + r * r;
            }
            partial[c] = sum;
        });
        var total = 0.0;
        foreach (var p in partial)
            total += p;
        return Math.Sqrt(total / (2.0 * Math.Max(1, frames)));
    }

    /// <summary>
    /// The gain per frame that keeps every peak under the ceiling: the smallest gain needed in the next
    /// 4 ms, averaged over 4 ms (so it is already down when the peak arrives and never jumps), and let
    /// back up slowly afterwards. The gain a frame needs is worked out from the mix wherever it is used.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Limiter(float[] left, float[] right, Scratch scratch, int frames, int sampleRate, float gain, float ceiling,
        ParallelOptions options)
    {
        var window = Math.Max(1, (int)(0.004 * sampleRate));
        var release = 1f - DspMath.DecayFactor(0.08, sampleRate);
        var (prefix, ahead, result) = (scratch.Prefix, scratch.Ahead, scratch.Gain);
        // Minimum over [n, n + window): block-wise prefix and suffix minima (the suffix minima go
        // straight into ahead), then each frame combines its block's suffix with the next block's prefix.
        var blocks = (frames + window - 1) / window;
        Parallel.For(0, (blocks + 255) / 256, options, group =>
        {
            var lastBlock = Math.Min(blocks, (group + 1) * 256);
            for (var block = group * 256; block < lastBlock; block++)
            {
                var start = block * window;
                var end = Math.Min(frames, start + window);
                var m = 1f;
                for (var n = start; n < end; n++)
                    prefix[n] = m = Math.Min(m, Need(left, right, n, gain, ceiling));
                m = 1f;
                for (var n = end - 1; n >= start; n--)
                    ahead[n] = m = Math.Min(m, Need(left, right, n, gain, ceiling));
            }
        });
        Chunks(frames, options, (start, end) =>
        {
            for (var n = start; n < end; n++)
            {
                var last = n + window - 1;
                if (last < frames)
                    ahead[n] = Math.Min(ahead[n], prefix[last]);
            }
        });
        // Moving average over the past window: at a peak it averages minima that all include the peak.
        var sum = 0.0;
        var held = 1f;
        var inverse = 1.0 / window;
        for (var n = 0; n < frames; n++)
        {
            sum += ahead[n];
            if (n >= window)
                sum -= ahead[n - window];
            var smooth = n >= window ? (float)(sum * inverse) : (float)(sum / (n + 1));
            held = smooth < held ? smooth : held + (smooth - held) * release;
            result[n] = Math.Min(held, Need(left, right, n, gain, ceiling));
        }
    }

    // The gain frame n needs to stay under the ceiling at this gain.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Need(float[] left, float[] right, int n, float gain, float ceiling)
    {
        var peak = Math.Max(Math.Abs(left[n]), Math.Abs(right[n])) * gain;
        return peak > ceiling ? ceiling / peak : 1f;
    }
}
