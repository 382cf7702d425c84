using AudioProcessing;
using Constants;
using LevelManagers;
using Platform;

namespace CustomLevels;

/// <summary>What one level creation came to, for the scene and the command line.</summary>
public sealed record LevelSummary(int Frames, int Peaks, int Beats, int Obstacles, bool IsStored, string? LevelFileName)
{
    /// <summary>No peak, or fewer than two beats: no level can be made.</summary>
    public bool IsTooFew => Peaks == 0 || Beats < 2;
}

/// <summary>
/// The analysis driver of the custom-level scene. On the analysis task it turns the decoded song into
/// one spectrum per 1024-sample frame and feeds the onset detector; afterwards, on the main thread, it
/// picks beats and obstacles for the difficulty, has them put on roads, and stores the level.
/// </summary>
public sealed class Runner : Component
{
    private CustomLevelCreator? _customLevelCreator;
    private int _numChannels;
    private int _numTotalSamples;
    private int _sampleRate;
    private float[] _multiChannelSamples = [];

    /// <summary>A peak becomes a beat only when the next peak is more than this many seconds away.</summary>
    public float DistanceThreshold = 0.13f;

    /// <summary>The share of peaks, by rank of flux, whose beats may bring obstacles.</summary>
    public float ObstacleRate = 0.3f;

    /// <summary>Of two obstacle beats closer than this many seconds, the earlier loses its obstacles.</summary>
    public float ObstacleThreshold = 0.35f;

    private SpectralFluxAnalyzer _preProcessedSpectralFluxAnalyzer = new();
    private ArrivingSamples? _arriving;
    private volatile bool _showsProgress = true;
    private DifficultyLevels _difficultyLevel;

    private readonly Dictionary<DifficultyLevels, float> _distanceThresholds = new(DistanceTable);
    private readonly Dictionary<DifficultyLevels, float> _obstacleRates = new(RateTable);
    private readonly Dictionary<DifficultyLevels, float> _obstacleThresholds = new(SpacingTable);

    private static readonly Dictionary<DifficultyLevels, float> DistanceTable = new()
    {
        [DifficultyLevels.Easy] = 0.15f,
        [DifficultyLevels.Medium] = 0.14f,
        [DifficultyLevels.Hard] = 0.12f,
    };

    private static readonly Dictionary<DifficultyLevels, float> RateTable = new()
    {
        [DifficultyLevels.Easy] = 0.1f,
        [DifficultyLevels.Medium] = 0.25f,
        [DifficultyLevels.Hard] = 0.35f,
    };

    private static readonly Dictionary<DifficultyLevels, float> SpacingTable = new()
    {
        [DifficultyLevels.Easy] = 0.4f,
        [DifficultyLevels.Medium] = 0.4f,
        [DifficultyLevels.Hard] = 0.34f,
    };

    private volatile int _analysedFrames;
    private volatile bool _isPassComplete;

    public void Setup(CustomLevelCreator customLevelCreator) => _customLevelCreator = customLevelCreator;

    /// <summary>Hears each frame just after the detector took it, on the analysis task.</summary>
    internal Action<int>? FrameFed { get; set; }

    public DifficultyLevels DifficultyLevel => _difficultyLevel;

    /// <summary>The detector this runner feeds; read it only once the analysis task has returned.</summary>
    public SpectralFluxAnalyzer Analyzer => _preProcessedSpectralFluxAnalyzer;

    /// <summary>Frames fed to the detector so far.</summary>
    public int AnalysedFrames => _analysedFrames;

    /// <summary>The pass went through every frame (not cancelled, no error).</summary>
    public bool IsPassComplete => _isPassComplete;

    /// <summary>The outcome of <see cref="CreateLevel"/>, once it has run.</summary>
    public LevelSummary? LastLevel { get; private set; }

    /// <summary>Frames of 1024 samples in a song of <paramref name="samplesPerChannel"/>; the rest is not analysed.</summary>
    public static int FrameCount(int samplesPerChannel) => samplesPerChannel / FrameSpectrum.FrameLength;

    /// <summary>
    /// Start time of frame <paramref name="frame"/>, computed as ((1 ÷ rate) × frame) × 1024 in float:
    /// frame 1 at 44100 Hz starts at 0.02321995422244072 s.
    /// </summary>
    public static float FrameTime(int sampleRate, int frame)
    {
        float secondsPerSample = 1f / sampleRate;
        float start = secondsPerSample * frame;
        return start * FrameSpectrum.FrameLength;
    }

    protected internal override void Awake() => UseDifficulty((DifficultyLevels)Host.Prefs.GetInt(SaveRepo.DifficultyLevel, 0));

    /// <summary>Takes the thresholds of <paramref name="difficulty"/>; a value no build writes keeps the initial ones.</summary>
    public void UseDifficulty(DifficultyLevels difficulty)
    {
        _difficultyLevel = difficulty;
        if (_distanceThresholds.TryGetValue(difficulty, out var distance))
            DistanceThreshold = distance;
        if (_obstacleRates.TryGetValue(difficulty, out var rate))
            ObstacleRate = rate;
        if (_obstacleThresholds.TryGetValue(difficulty, out var spacing))
            ObstacleThreshold = spacing;
    }

    /// <summary>
    /// A fresh detector, for a pass after one that was thrown away. A <paramref name="tentative"/> pass
    /// (on samples still arriving, before the decode is known to have succeeded) publishes no progress
    /// until <see cref="ShowProgressFromNowOn"/>.
    /// </summary>
    internal void BeginPass(bool tentative)
    {
        _preProcessedSpectralFluxAnalyzer = new SpectralFluxAnalyzer();
        _analysedFrames = 0;
        _isPassComplete = false;
        _showsProgress = !tentative;
    }

    /// <summary>The tentative pass counts: the bar shows where it is, and follows it.</summary>
    internal void ShowProgressFromNowOn()
    {
        _showsProgress = true;
        ShowProgress(_analysedFrames);
    }

    /// <summary>
    /// The body of the analysis task: takes the decoded song and runs the spectrum pass. With
    /// <paramref name="arriving"/>, the samples are still coming in, through its ring, and each frame
    /// waits for its own (<paramref name="multiChannelSamples"/> is not read).
    /// The clip's length was checked by the caller (a song too long never gets here); the pass counts
    /// samples, so <paramref name="clipLength"/> is not read.
    /// </summary>
    public void PerformExtraction(int numChannels, int numTotalSamples, int sampleRate, float clipLength,
        float[] multiChannelSamples, CancellationToken token, ArrivingSamples? arriving = null)
    {
        _arriving = arriving;
        _numChannels = numChannels;
        _numTotalSamples = numTotalSamples;
        _sampleRate = sampleRate;
        _multiChannelSamples = multiChannelSamples;
        Log.Debug("GetData in runner done");
        GETFullSpectrumThreaded(token);
    }

    /// <summary>Publishes the index of the analysis frame being started, for the progress bar.</summary>
    public static void ShowProgress(int i) => CustomLevelCreator.SetProgress(i);

    /// <summary>
    /// One spectrum per frame, fed to the detector in order. Cancellation is checked before each frame;
    /// an error ends the pass quietly with the frames fed so far.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void GETFullSpectrumThreaded(CancellationToken token)
    {
        try
        {
            var arriving = _arriving;
            if (_numChannels < 1 || (arriving is null
                    ? (long)_numTotalSamples * _numChannels > _multiChannelSamples.Length
                    : _numTotalSamples > arriving.Frames))
                throw new InvalidOperationException($"the samples do not hold {_numTotalSamples} frames of {_numChannels} channels");
            // Each frame is mixed to mono as it is analysed, with the same sums a whole mono track would
            // hold; that spares a copy of the song.
            Log.Debug("Combine Channels done");
            Log.Debug(_numTotalSamples.ToString(System.Globalization.CultureInfo.InvariantCulture));

            var frames = FrameCount(_numTotalSamples);
            var spectrum = new FrameSpectrum();
            var bins = new float[FrameSpectrum.BinCount];
            var analyzer = _preProcessedSpectralFluxAnalyzer;
            analyzer.spectralFluxSamples.Capacity = Math.Max(analyzer.spectralFluxSamples.Capacity, frames);
            // Spectra are computed a few frames at a time, side by side; each frame is still fed,
            // counted and checked for cancellation on its own, in order.
            var batch = FrameSpectrum.Lanes;
            // Arriving samples come through a ring, which holds a whole number of batches.
            var source = arriving?.Ring ?? _multiChannelSamples;
            var ringFrames = arriving is null ? int.MaxValue : arriving.RingFrames / FrameSpectrum.FrameLength;
            if (arriving is not null && (arriving.Channels != _numChannels || ringFrames % batch != 0))
                throw new InvalidOperationException($"a ring of {ringFrames} frames does not hold whole batches of {batch}");
            long arrived = arriving is null ? long.MaxValue : 0;
            for (var first = 0; first < frames; first += batch)
            {
                var count = Math.Min(batch, frames - first);
                var needed = (long)(first + count) * FrameSpectrum.FrameLength;
                if (needed > arrived && (arrived = arriving!.WaitFor(needed, token)) < 0)
                {
                    Log.Debug("The samples stopped coming");
                    return;
                }
                var computed = false;
                for (var lane = 0; lane < count; lane++)
                {
                    var k = first + lane;
                    if (_showsProgress)
                        ShowProgress(k);
                    if (token.IsCancellationRequested)
                    {
                        Log.Debug("IsCancellationRequested");
                        return;
                    }
                    if (!computed)
                    {
                        spectrum.ComputeFrames(source, _numChannels, first % ringFrames, count);
                        arriving?.Release(needed);
                        computed = true;
                    }
                    spectrum.CopySpectrum(lane, bins);
                    analyzer.analyzeSpectrum(bins, FrameTime(_sampleRate, k));
                    _analysedFrames = k + 1;
                    FrameFed?.Invoke(k);
                }
            }
            _isPassComplete = true;
            Log.Debug("Spectrum Analysis done");
            Log.Debug("Background Thread Completed");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Line($"Spectrum analysis stopped: {e.Message}");
        }
        finally
        {
            // The rest of the song, if any, is not waited for.
            _arriving?.Leave();
        }
    }

    /// <summary>
    /// Beats from the detector's peaks, obstacles from the strongest, roads, and the stored level.
    /// Call only after the analysis task has returned. A song with no peak, or fewer than two kept
    /// beats, stores nothing.
    /// </summary>
    public void CreateLevel()
    {
        var frames = _preProcessedSpectralFluxAnalyzer.spectralFluxSamples;
        var peaks = BeatSelection.Peaks(frames);
        var beats = BeatSelection.KeepDistant(peaks, DistanceThreshold);
        if (peaks.Count == 0 || beats.Count < 2)
        {
            Log.Line($"Too few onsets for a level: {peaks.Count} peaks, {beats.Count} beats");
            LastLevel = new LevelSummary(frames.Count, peaks.Count, beats.Count, 0, false, null);
            return;
        }

        var fluxThreshold = GetFluxThreshold(peaks);
        var obstacles = BeatSelection.MarkObstacles(beats, fluxThreshold, ObstacleThreshold);
        var times = new List<float>(beats.Count);
        foreach (var beat in beats)
            times.Add(beat.time);
        var roads = new Locator(Log.Debug).MakeGroups(times);

        var stored = SaveToAsset(beats, roads, obstacles);
        var obstacleCount = obstacles.Count(static o => o);
        LastLevel = new LevelSummary(frames.Count, peaks.Count, beats.Count, obstacleCount, stored,
            stored ? LevelFiles.LevelFileName(SongName, _difficultyLevel) : null);
    }

    /// <summary>The flux a peak must exceed to bring obstacles, for this runner's <see cref="ObstacleRate"/>.</summary>
    public float GetFluxThreshold(List<SpectralFluxInfo> samples) => BeatSelection.GetFluxThreshold(samples, ObstacleRate);

    /// <summary>Builds one beat per kept peak and stores the level; false when the level file could not be written.</summary>
    public bool SaveToAsset(List<SpectralFluxInfo> samples, List<int> columns, List<bool> obstacles)
    {
        Log.Debug($"samples.Count==={samples.Count}");
        var beats = new List<BeatInfo>(samples.Count);
        for (var i = 0; i < samples.Count; i++)
            beats.Add(new BeatInfo(samples[i].time, columns[i], Colors.Color2, 0, obstacles[i]));
        return SaveLevel(beats);
    }

    /// <summary>
    /// Stores the level: its file is staged beside the store, then the index entry commits it, and the
    /// counter and the new-level flag follow the index. Anything that cannot be written leaves the
    /// store as it was and gives false.
    /// </summary>
    public bool SaveLevel(List<BeatInfo> beatInfosList)
    {
        var pending = _customLevelCreator?.Pending ?? new CustomLevelStore(Host.Storage, Host.Prefs).Begin(SongName, _difficultyLevel);
        if (pending is null)
            return false;
        var level = new CustomLevel { BeatInfos = [.. beatInfosList] };
        if (!pending.StageLevel(level))
        {
            pending.Abort();
            return false;
        }
        return pending.Commit();
    }

    private string SongName => _customLevelCreator?.SongName ?? throw new InvalidOperationException("The runner has no creator to name the song.");
}
