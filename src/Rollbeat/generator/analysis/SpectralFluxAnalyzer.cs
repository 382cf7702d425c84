using System.Numerics;
using System.Runtime.CompilerServices;

#pragma warning disable IDE1006 // the detector's members keep the lower-case names its level code and tools have always used

/// <summary>One analysed frame of a song. Level creation reads these records and never changes them.</summary>
public sealed class SpectralFluxInfo
{
    /// <summary>Seconds from the start of the song to the frame's first sample.</summary>
    public float time;

    /// <summary>Sum of the bin-wise rises in magnitude against the frame before.</summary>
    public float spectralFlux;

    /// <summary>1.5 × the mean flux of the 49 frames around this one; 0 for frames never processed.</summary>
    public float threshold;

    /// <summary>How far the flux rises above the threshold, never below 0.</summary>
    public float prunedSpectralFlux;

    /// <summary>The frame is an onset: its pruned flux beats both neighbours'.</summary>
    public bool isPeak;
}

/// <summary>
/// Onset detection by spectral flux against an adaptive threshold. Fed one spectrum per frame, in order;
/// a frame's threshold needs the 24 frames after it, so decisions lag the input by 25 frames.
/// With flux 10 at frame 40 of an otherwise silent song, the threshold there is 1.5 × 10 ÷ 49 ≈ 0.306
/// and frame 40 becomes a peak when frame 65 arrives.
/// </summary>
public sealed class SpectralFluxAnalyzer
{
    private readonly int numSamples = 1024;
    private readonly float thresholdMultiplier = 1.5f;
    private readonly int thresholdWindowSize = 50;

    /// <summary>Every frame analysed so far; position = frame number.</summary>
    public readonly List<SpectralFluxInfo> spectralFluxSamples = [];

    private readonly float[] curSpectrum;
    private readonly float[] prevSpectrum;
    private int indexToProcess;

    // Positions at or beyond this have never been written, so they are 0 in both spectra and add
    // exactly nothing to a flux; the sum can stop there without changing a bit.
    private int _writtenLength;

    // The rectified rises of the newest frame, summed afterwards strictly in bin order.
    private readonly float[] _rises;

    public SpectralFluxAnalyzer()
    {
        curSpectrum = new float[numSamples];
        prevSpectrum = new float[numSamples];
        _rises = new float[numSamples];
        indexToProcess = thresholdWindowSize / 2;
    }

    /// <summary>Takes the next frame's spectrum (at most 1024 values) and its start time in seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void analyzeSpectrum(float[] spectrum, float time)
    {
        setCurSpectrum(spectrum);
        spectralFluxSamples.Add(new SpectralFluxInfo { time = time, spectralFlux = calculateRectifiedSpectralFlux() });

        if (spectralFluxSamples.Count >= thresholdWindowSize)
        {
            var i = indexToProcess;
            spectralFluxSamples[i].threshold = getFluxThreshold(i);
            spectralFluxSamples[i].prunedSpectralFlux = getPrunedSpectralFlux(i);
            if (isPeak(i - 1))
                spectralFluxSamples[i - 1].isPeak = true;
            indexToProcess++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void setCurSpectrum(float[] spectrum)
    {
        if (spectrum.Length > numSamples)
            throw new ArgumentException($"A spectrum holds at most {numSamples} values.", nameof(spectrum));
        // Only the written part can differ from 0; the rest is 0 in both already.
        curSpectrum.AsSpan(0, _writtenLength).CopyTo(prevSpectrum);
        spectrum.AsSpan().CopyTo(curSpectrum);
        _writtenLength = Math.Max(_writtenLength, spectrum.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float calculateRectifiedSpectralFlux()
    {
        var length = _writtenLength;
        var cur = curSpectrum.AsSpan(0, length);
        var prev = prevSpectrum.AsSpan(0, length);
        var rises = _rises.AsSpan(0, length);

        // max(0, d) taken as "0 when 0 > d, else d", so a NaN or a −0 passes through as it would
        // in a plain loop. The rises are computed side by side; only the sum must go in order.
        var p = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var zero = Vector<float>.Zero;
            for (; p <= length - Vector<float>.Count; p += Vector<float>.Count)
            {
                var d = new Vector<float>(cur[p..]) - new Vector<float>(prev[p..]);
                Vector.ConditionalSelect(Vector.GreaterThan(zero, d), zero, d).CopyTo(rises[p..]);
            }
        }
        for (; p < length; p++)
        {
            var d = cur[p] - prev[p];
            rises[p] = 0f > d ? 0f : d;
        }

        var sum = 0f;
        foreach (var rise in rises)
            sum += rise;
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float getFluxThreshold(int spectralFluxIndex)
    {
        var half = thresholdWindowSize / 2;
        var start = Math.Max(0, spectralFluxIndex - half);
        var end = Math.Min(spectralFluxSamples.Count - 1, spectralFluxIndex + half);
        var sum = 0f;
        for (var i = start; i < end; i++)
            sum += spectralFluxSamples[i].spectralFlux;
        var average = sum / (end - start);
        return average * thresholdMultiplier;
    }

    private float getPrunedSpectralFlux(int spectralFluxIndex)
    {
        var frame = spectralFluxSamples[spectralFluxIndex];
        return Math.Max(0f, frame.spectralFlux - frame.threshold);
    }

    private bool isPeak(int spectralFluxIndex) =>
        spectralFluxSamples[spectralFluxIndex].prunedSpectralFlux > spectralFluxSamples[spectralFluxIndex + 1].prunedSpectralFlux &&
        spectralFluxSamples[spectralFluxIndex].prunedSpectralFlux > spectralFluxSamples[spectralFluxIndex - 1].prunedSpectralFlux;
}
