namespace AudioProcessing;

/// <summary>
/// From analysed frames to the beats of a level: the onset peaks, thinned so that beats are not too close,
/// and the obstacle flags of the strongest ones, spaced out. All comparisons are on 32-bit floats.
/// </summary>
public static class BeatSelection
{
    /// <summary>The frames marked as onsets, in time order; the records are shared, not copied.</summary>
    public static List<SpectralFluxInfo> Peaks(List<SpectralFluxInfo> frames)
    {
        var peaks = new List<SpectralFluxInfo>();
        foreach (var frame in frames)
            if (frame.isPeak)
                peaks.Add(frame);
        return peaks;
    }

    /// <summary>
    /// Peak i is kept when the next peak of the whole list comes more than <paramref name="distanceThreshold"/>
    /// seconds later; the last two peaks are never kept. Peaks at 1.0, 1.1, 1.3, 1.6, 2.0 s with 0.15 s keep 1.1 and 1.3.
    /// </summary>
    public static List<SpectralFluxInfo> KeepDistant(List<SpectralFluxInfo> peaks, float distanceThreshold)
    {
        var kept = new List<SpectralFluxInfo>();
        for (var i = 0; i < peaks.Count - 2; i++)
            if (Math.Abs(peaks[i].time - peaks[i + 1].time) > distanceThreshold)
                kept.Add(peaks[i]);
        return kept;
    }

    /// <summary>
    /// The flux at rank ⌊rate × count⌋ (product taken in float) of the samples sorted by falling flux.
    /// 0.35 × 20 is 7.0 in float, so on 20 peaks the eighth-largest flux is the threshold.
    /// </summary>
    public static float GetFluxThreshold(List<SpectralFluxInfo> samples, float obstacleRate)
    {
        if (samples.Count == 0)
            throw new ArgumentException("An obstacle threshold needs at least one peak.", nameof(samples));
        var fluxes = new float[samples.Count];
        for (var i = 0; i < fluxes.Length; i++)
            fluxes[i] = samples[i].spectralFlux;
        Array.Sort(fluxes, static (a, b) => b.CompareTo(a));
        float product = obstacleRate * samples.Count;
        var index = (int)product;
        return fluxes[Math.Clamp(index, 0, fluxes.Length - 1)];
    }

    /// <summary>
    /// Whether each beat brings obstacles: its flux is above <paramref name="fluxThreshold"/>, and no later
    /// obstacle beat follows it closer than <paramref name="obstacleThreshold"/> seconds (of a close pair,
    /// the earlier one loses its obstacles).
    /// </summary>
    public static List<bool> MarkObstacles(List<SpectralFluxInfo> beats, float fluxThreshold, float obstacleThreshold)
    {
        var flags = new List<bool>(beats.Count);
        foreach (var beat in beats)
            flags.Add(fluxThreshold < beat.spectralFlux);

        var previous = -1;
        for (var j = 0; j < beats.Count; j++)
        {
            if (!flags[j])
                continue;
            if (previous >= 0 && Math.Abs(beats[j].time - beats[previous].time) < obstacleThreshold)
                flags[previous] = false;
            previous = j;
        }
        return flags;
    }
}
