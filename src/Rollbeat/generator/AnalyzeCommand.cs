using System.Globalization;
using AudioProcessing;
using LevelManagers;
using Platform;

namespace CustomLevels;

/// <summary>
/// <c>rollbeat analyze SONG --plot FILE.png [--difficulty D]</c>: the generator's analysis of a song,
/// drawn so an author can see why a level came out as it did. Top: the spectral flux of every frame
/// (grey), the adaptive threshold (blue) and the peaks (orange). Bottom lane: the beats kept for the
/// difficulty (green) and those that bring obstacles (red). Nothing is stored.
/// </summary>
public static class AnalyzeCommand
{
    public const int PlotWidth = 1800;
    public const int PlotHeight = 600;

    /// <summary>Height of the lane under the curves where the beats are marked.</summary>
    public const int BeatLaneHeight = 60;

    public static readonly (byte R, byte G, byte B) Background = (16, 16, 28);
    public static readonly (byte R, byte G, byte B) FluxColor = (150, 150, 160);
    public static readonly (byte R, byte G, byte B) ThresholdColor = (70, 140, 255);
    public static readonly (byte R, byte G, byte B) PeakColor = (255, 150, 40);
    public static readonly (byte R, byte G, byte B) BeatColor = (60, 220, 110);
    public static readonly (byte R, byte G, byte B) ObstacleColor = (255, 60, 60);

    public static int Run(Host host, string songPath, string plotPath, DifficultyLevels difficulty, TextWriter output, TextWriter error)
    {
        var request = host.AudioDecoder.Request(Path.GetFullPath(songPath), CustomLevelCreator.MaxClipSeconds);
        request.WaitForExit();
        if (request.IsError || request.Clip is not { } clip)
        {
            error.WriteLine(request.IsError
                ? $"rollbeat: cannot decode {songPath}: {request.Error}"
                : $"rollbeat: {songPath} is {request.LengthSeconds:0.0} s long; songs must be shorter than {CustomLevelCreator.MaxClipSeconds:0} s");
            return 1;
        }

        // The same pass and the same choices as level creation, without storing anything.
        var runner = new Runner();
        runner.UseDifficulty(difficulty);
        runner.PerformExtraction(clip.Channels, clip.Frames, clip.SampleRate, clip.LengthSeconds, clip.Samples, CancellationToken.None);
        var frames = runner.Analyzer.spectralFluxSamples;
        var peaks = BeatSelection.Peaks(frames);
        var beats = BeatSelection.KeepDistant(peaks, runner.DistanceThreshold);
        var obstacles = peaks.Count > 0 ? BeatSelection.MarkObstacles(beats, runner.GetFluxThreshold(peaks), runner.ObstacleThreshold) : [];

        var png = Plot(frames, clip.LengthSeconds, beats, obstacles).ToPng();
        File.WriteAllBytes(plotPath, png);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames: {frames.Count}, peaks: {peaks.Count}, beats: {beats.Count}, obstacles: {obstacles.Count(o => o)}"));
        output.WriteLine(Path.GetFullPath(plotPath));
        return 0;
    }

    /// <summary>The picture for analysed frames and the beats chosen from them.</summary>
    public static PngCanvas Plot(List<SpectralFluxInfo> frames, float seconds, List<SpectralFluxInfo> beats, List<bool> obstacles)
    {
        var canvas = new PngCanvas(PlotWidth, PlotHeight, Background);
        var curveHeight = PlotHeight - BeatLaneHeight - 10;
        var top = 0f;
        foreach (var frame in frames)
            top = Math.Max(top, Math.Max(frame.spectralFlux, frame.threshold));
        if (top <= 0f)
            top = 1f;
        var length = Math.Max(seconds, 1e-3f);
        int X(float time) => (int)(time / length * (PlotWidth - 1));
        int Y(float value) => curveHeight - 1 - (int)(value / top * (curveHeight - 1));

        // Flux as a bar per column (the highest frame in it), the threshold as a line over it.
        for (var i = 0; i < frames.Count; i++)
            canvas.Line(X(frames[i].time), curveHeight - 1, X(frames[i].time), Y(frames[i].spectralFlux), FluxColor);
        for (var i = 1; i < frames.Count; i++)
        {
            if (frames[i].threshold > 0f && frames[i - 1].threshold > 0f)
                canvas.Line(X(frames[i - 1].time), Y(frames[i - 1].threshold), X(frames[i].time), Y(frames[i].threshold), ThresholdColor);
        }
        foreach (var frame in frames)
            if (frame.isPeak)
                canvas.FillRect(X(frame.time) - 2, Y(frame.spectralFlux) - 2, 5, 5, PeakColor);

        canvas.FillRect(0, curveHeight + 9, PlotWidth, 1, FluxColor);
        for (var i = 0; i < beats.Count; i++)
            canvas.FillRect(X(beats[i].time), PlotHeight - BeatLaneHeight, 1, BeatLaneHeight, obstacles[i] ? ObstacleColor : BeatColor);
        return canvas;
    }
}
