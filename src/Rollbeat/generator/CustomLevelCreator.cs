using LevelManagers;
using Platform;

namespace CustomLevels;

/// <summary>Where the making of a custom level stands.</summary>
public enum CustomLevelStage
{
    Idle,
    Decoding,

    /// <summary>The file could not be read or decoded; nothing was stored.</summary>
    NotDecoded,

    /// <summary>420 s or longer; nothing was stored.</summary>
    TooLong,

    /// <summary>The audio copy could not be written; no analysis started.</summary>
    NotStored,

    Analysing,
    Finishing,

    /// <summary>The analysis ended early (an error, or it was stopped); no level.</summary>
    AnalysisFailed,

    /// <summary>Too few onsets for a level; nothing was stored.</summary>
    TooFewBeats,

    /// <summary>The audio copy, the level file, the index entry and the counters are written.</summary>
    Stored,
}

/// <summary>
/// The controller of the custom-level scene, from the picked file to the stored level: decodes the
/// file, refuses songs of 420 s or more, stores the audio copy, runs the analysis on one background
/// task while the frame loop shows its progress, then has the level created and goes back to the menu.
/// </summary>
public sealed class CustomLevelCreator : Component
{
    /// <summary>Songs this long or longer are refused.</summary>
    public const float MaxClipSeconds = 420f;

    private ICustomLevelScreen? _customLevelSceneUI;
    private readonly Runner _runner;
    private readonly GameObject? _progressionPanel;
    private int _numChannels;
    private int _numTotalSamples;
    private int _sampleRate;
    private float _clipLength;

    // The decoded song's samples, passing through on their way to the analysis: the whole song is never held.
    private ArrivingSamples? _songSamples;

    // Written by the analysis task once per frame (one aligned float store) and read by the frame
    // loop without a lock; a stale read only shows the bar a frame late.
    private static float _progress;

    private float _totalIterations = 1f;
    private BackgroundTask? _task;
    private string _path = "";
    private string _mp3FileType = "";
    private string[] _songFileTypes = [];
    private bool _isProcessingStarted;
    private bool _isMelodyProcessed;
    private byte[] _audioDataBytes = [];

    private AudioFileRequest? _request;

    // The samples a pass begun during the decode reads while they arrive; it counts only once their decode has succeeded.
    private ArrivingSamples? _arriving;
    private bool _runnerFed;
    private bool _abandonWhenAdopted;
    private Routine? _decoding;
    private Task<bool>? _audioCopy;
    private volatile bool _isTaskReturned;
    private readonly float _finishDelaySeconds;
    private double _analysisStarted;
    private readonly IFilePicker? _filePicker;

    /// <summary>Where the picker sends the player when they pick nothing.</summary>
    public const string MenuSceneName = "MenuScene";

    /// <summary>
    /// What the creator works with: the interface (the scene's screen, which reads the creator and so
    /// is handed over by <see cref="ShowOn"/>, or the terminal's), the runner, the panel that holds the
    /// bar, how long the full bar stays before the level is made (1 s in the scene, none on the command
    /// line), and the file picker, which opens as the scene starts (the command line has none: it hands
    /// over its file).
    /// </summary>
    public sealed record References
    {
        public ICustomLevelScreen? CustomLevelSceneUI { get; init; }
        public required Runner Runner { get; init; }
        public GameObject? ProgressionPanel { get; init; }
        public float FinishDelaySeconds { get; init; } = 1f;
        public IFilePicker? FilePicker { get; init; }
    }

    public CustomLevelCreator(References r)
    {
        _customLevelSceneUI = r.CustomLevelSceneUI;
        _runner = r.Runner;
        _progressionPanel = r.ProgressionPanel;
        _finishDelaySeconds = r.FinishDelaySeconds;
        _filePicker = r.FilePicker;
    }

    /// <summary>The scene's screen, built after the creator since it follows the creator's stage.</summary>
    public void ShowOn(ICustomLevelScreen screen) => _customLevelSceneUI = screen;

    /// <summary>Names the audio copy, the level file and the index entry.</summary>
    public string SongName { get; internal set; } = "";

    /// <summary>The level being stored for this pick, from its audio copy on; none before and after.</summary>
    public PendingLevel? Pending { get; private set; }

    public CustomLevelStage Stage { get; private set; }

    /// <summary>Why the last attempt stored nothing, in one line; none while it goes well.</summary>
    public string? FailureReason { get; private set; }

    public float ClipLength => _clipLength;

    /// <summary>The last file decoded as a song, but in a form the game does not play (more than two channels, past 48 kHz).</summary>
    public bool IsFormUnplayable { get; private set; }

    /// <summary>Real seconds the decode took, and the analysis task.</summary>
    public double DecodeSeconds { get; private set; }

    public double AnalysisSeconds { get; private set; }

    /// <summary>The index of the analysis frame being started; for the progress display.</summary>
    public static float Progress => Volatile.Read(ref _progress);

    internal static void SetProgress(int frame) => Volatile.Write(ref _progress, frame);

    /// <summary>Whether nothing more will happen for this pick.</summary>
    public bool IsSettled => Stage is CustomLevelStage.Idle or CustomLevelStage.NotDecoded or CustomLevelStage.TooLong or
        CustomLevelStage.NotStored or CustomLevelStage.AnalysisFailed or CustomLevelStage.TooFewBeats or CustomLevelStage.Stored;

    protected internal override void Awake()
    {
        Volatile.Write(ref _progress, 0f);
        _totalIterations = 1f;
    }

    protected internal override void Start()
    {
        if (_filePicker is not null)
            ChooseMelody();
    }

    /// <summary>
    /// Opens the file picker for one song file: mp3, or any other format the decoder reads (ogg, flac,
    /// wav, qoa). Its answer is decoded; no answer goes back to the menu at once. A decoding child gets
    /// ready meanwhile, so the decode starts without the child's start-up.
    /// </summary>
    public void ChooseMelody()
    {
        if (_filePicker is not { } picker)
            return;
        Host.Device.CollectMemoryNow();
        _mp3FileType = picker.FileTypeFor("mp3");
        if (_songFileTypes.Length == 0)
        {
            var types = new List<string> { _mp3FileType };
            foreach (var extension in SongFormats.Extensions)
            {
                var type = picker.FileTypeFor(extension.TrimStart('.'));
                if (!types.Contains(type))
                    types.Add(type);
            }
            _songFileTypes = [.. types];
        }
        if (picker.IsBusy)
            return;
        Host.AudioDecoder.Prepare();
        picker.PickFile(_songFileTypes, OnPickerAnswered);
    }

    private void OnPickerAnswered(string? path)
    {
        if (path is null)
        {
            Host.Scenes.LoadScene(MenuSceneName);
            return;
        }
        OnMelodyPicked(path);
    }

    /// <summary>
    /// Whether a picked file is taken: until an analysis has started. The detector is fed once per
    /// visit, so after that (too few beats, an analysis that stopped) the scene is opened afresh for the next song.
    /// </summary>
    public bool CanPick => !_isProcessingStarted;

    /// <summary>The file picker's answer: decode the file at <paramref name="path"/>, dropping a decode still under way.</summary>
    public void OnMelodyPicked(string path)
    {
        if (!CanPick)
            return;
        StopRoutine(_decoding);
        _path = path;
        _decoding = StartRoutine(GetAudioClip());
    }

    /// <summary>The decoding routine for the picked file; on success it hands over to <see cref="GetDataFromClip"/>.</summary>
    public IEnumerator<Wait> GetAudioClip()
    {
        _request?.Dispose();
        var request = Host.AudioDecoder.Request(_path, MaxClipSeconds, forAnalysis: true);
        _request = request;
        Stage = CustomLevelStage.Decoding;
        FailureReason = null;
        IsFormUnplayable = false;
        try
        {
            // The analysis starts on the first samples while the rest is decoded, and frees them as it
            // goes; the level is the same, as every frame waits for its samples, and a decode that fails
            // or starts over takes the pass with it.
            while (!request.IsDone)
            {
                if (CanBeginOn(request))
                    StartTentativeAnalysis(request.Arriving!);
                yield return Wait.Until(() => request.IsDone || CanBeginOn(request));
            }
            DecodeSeconds = request.Seconds;
            if (_task is { } tentative && !IsTentativeFor(request))
            {
                tentative.Cancel();
                if (!tentative.IsCompleted)
                    yield return Wait.Until(() => tentative.IsCompleted);
                DropTentative();
            }
            if (request.IsError)
            {
                // As the game has always done: a file that does not decode shows nothing.
                Stage = CustomLevelStage.NotDecoded;
                FailureReason = request.Error;
                IsFormUnplayable = request.IsFormUnplayable;
                yield break;
            }
            _songSamples = request.Arriving;
            _audioDataBytes = request.Bytes ?? [];
            _clipLength = request.LengthSeconds;
            Host.Device.CollectMemoryNow();
            GetDataFromClip();
        }
        finally
        {
            request.Dispose();
            if (_request == request)
                _request = null;
        }
    }

    /// <summary>Checks the length, stores the audio copy, takes the samples and starts the analysis.</summary>
    public void GetDataFromClip()
    {
        if (_clipLength >= MaxClipSeconds || float.IsNaN(_clipLength))
        {
            _customLevelSceneUI?.OpenErrorPopup();
            CancelTentative();
            _songSamples = null;
            _audioDataBytes = [];
            Stage = CustomLevelStage.TooLong;
            FailureReason = $"the song is {_clipLength:0.0} s long; songs must be shorter than {MaxClipSeconds:0} s";
            return;
        }
        if (_songSamples is not { } samples)
        {
            CancelTentative();
            Stage = CustomLevelStage.NotDecoded;
            FailureReason = "no samples";
            return;
        }

        var store = new CustomLevelStore(Host.Storage, Host.Prefs);
        SongName = store.ChooseSongName(CustomSongNames.FromPath(_path), _audioDataBytes);
        var pending = store.Begin(SongName, _runner.DifficultyLevel);
        if (pending is null)
        {
            CancelTentative();
            _songSamples = null;
            _audioDataBytes = [];
            Stage = CustomLevelStage.NotStored;
            FailureReason = $"could not write to {Host.Storage.DirectoryPath}";
            return;
        }
        Pending = pending;
        // The copy is flushed to disk, which takes a while for a long song; it is written while the
        // analysis runs, and no level is made unless it is there.
        var copyBytes = _audioDataBytes;
        _audioCopy = Task.Run(() => pending.StageAudioCopy(copyBytes));

        _numChannels = samples.Channels;
        _numTotalSamples = (int)samples.Frames;
        _sampleRate = samples.SampleRate;
        _totalIterations = _numTotalSamples * 0.0009765625f;

        Log.Debug("GetData done");
        _customLevelSceneUI?.CloseErrorPopup();
        _progressionPanel?.SetActive(true);
        if (_arriving is not null && _task is { } tentative)
            AdoptTentative(tentative);
        else
            StartCalculation();
    }

    // Samples are arriving that no pass reads yet, and no pass (an earlier pick's, still stopping, or
    // one on the decoder's attempt before it started over) still feeds the detector. Until then the
    // decode waits once the ring is full.
    private bool CanBeginOn(AudioFileRequest request) =>
        request.Arriving is { IsAbandoned: false } arriving && arriving != _arriving && _task is not { IsCompleted: false };

    // The analysis begins on the samples in hand, publishing nothing until the decode has succeeded.
    private void StartTentativeAnalysis(ArrivingSamples arriving)
    {
        _arriving = arriving;
        _abandonWhenAdopted = false;
        _runnerFed = true;
        _runner.BeginPass(tentative: true);
        _numChannels = arriving.Channels;
        _numTotalSamples = (int)arriving.Frames;
        _sampleRate = arriving.SampleRate;
        _isTaskReturned = false;
        _task = Host.Tasks.Run(token => Analyse(arriving, token));
    }

    // The tentative pass read exactly the song this request decoded.
    private bool IsTentativeFor(AudioFileRequest request) =>
        _arriving is { } arriving && !request.IsError && request.Arriving == arriving;

    private void AdoptTentative(BackgroundTask task)
    {
        _isProcessingStarted = true;
        Stage = CustomLevelStage.Analysing;
        if (_abandonWhenAdopted)
        {
            AbandonAnalysis();
            return;
        }
        _runner.ShowProgressFromNowOn();
        StartRoutine(WaitForAnalysis(task));
    }

    // Stops a tentative pass whose song is not taken; a later pick waits for it to return.
    private void CancelTentative()
    {
        if (_arriving is null)
            return;
        _task?.Cancel();
        _arriving = null;
        _abandonWhenAdopted = false;
    }

    private void DropTentative()
    {
        _task = null;
        _arriving = null;
        _abandonWhenAdopted = false;
    }

    /// <summary>Starts the analysis on its background task and waits for it without blocking frames.</summary>
    public void StartCalculation()
    {
        _isProcessingStarted = true;
        _isTaskReturned = false;
        Stage = CustomLevelStage.Analysing;
        // A tentative pass that was thrown away fed the detector.
        if (_runnerFed)
            _runner.BeginPass(tentative: false);
        _task = Host.Tasks.Run(ProcessAudio);
        StartRoutine(WaitForAnalysis(_task));
    }

    /// <summary>
    /// The body of the analysis task, on a song that came whole before any pass began: short enough for
    /// the ring to hold it.
    /// </summary>
    public void ProcessAudio(CancellationToken token) => Analyse(_songSamples, token);

    private void Analyse(ArrivingSamples? arriving, CancellationToken token)
    {
        _analysisStarted = RealClock.Now;
        try
        {
            if (arriving is null)
                return;
            _runner.PerformExtraction(_numChannels, _numTotalSamples, _sampleRate, _clipLength, [], token, arriving);
        }
        finally
        {
            AnalysisSeconds = RealClock.Now - _analysisStarted;
            _isTaskReturned = true;
        }
    }

    /// <summary>Asks the analysis to stop; once it has returned, lets go of it.</summary>
    public void StopAsyncTaskAndDispose(bool isCompleted)
    {
        if (_task is null)
            return;
        _task.Cancel();
        if (isCompleted)
            _task = null;
        Host.Device.CollectMemoryNow();
    }

    /// <summary>
    /// The app is back in front: an analysis still running is abandoned and the scene returns to the
    /// menu without storing a level.
    /// </summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
            return;
        // A pass begun while the song still decodes is the analysis too: it stops now, and the pick
        // ends the moment the decode hands over (the store is not open before that).
        if (!_isProcessingStarted && _arriving is not null && _task is { IsCompleted: false } tentative)
        {
            tentative.Cancel();
            _abandonWhenAdopted = true;
            return;
        }
        if (!_isProcessingStarted || _isTaskReturned)
            return;
        AbandonAnalysis();
    }

    private void AbandonAnalysis()
    {
        StopAsyncTaskAndDispose(false);
        Stage = CustomLevelStage.AnalysisFailed;
        FailureReason = "the analysis was left";
        DropPending();
        _customLevelSceneUI?.LoadMenuScene();
    }

    /// <summary>The bar's percentage: the frame being started over samples ÷ 1024, in float.</summary>
    public static float ProgressPercent(float progress, float totalIterations) => progress / totalIterations * 100f;

    /// <summary>Whether the bar counts as full: the percentage rounds (halves to even) to 100 or more.</summary>
    public static bool IsFull(float percent) => MathF.Round(percent, MidpointRounding.ToEven) >= 100f;

    protected internal override void Update()
    {
        // While the song is read, the bar follows the pass reading it, which publishes nothing until the
        // decode has succeeded: the decode runs at most a ring ahead of it, and from there the pass's
        // own progress goes on.
        var percent = Stage == CustomLevelStage.Decoding && _arriving is { IsAbandoned: false }
            ? ProgressPercent(_runner.AnalysedFrames, _numTotalSamples * 0.0009765625f)
            : ProgressPercent(Progress, _totalIterations);
        _customLevelSceneUI?.ShowProgress(percent);
        if (_isMelodyProcessed || !_isProcessingStarted || Stage == CustomLevelStage.AnalysisFailed)
            return;
        // A short song never shows a rounded 100 (its last frame starts well before the end), so a
        // pass that has gone through every frame finishes too.
        if (IsFull(percent) || (_isTaskReturned && _runner.IsPassComplete))
            StartRoutine(OpenMenuScene());
    }

    /// <summary>The finishing routine: a moment on the full bar, then the level, then the menu.</summary>
    public IEnumerator<Wait> OpenMenuScene()
    {
        _isMelodyProcessed = true;
        Stage = CustomLevelStage.Finishing;
        if (_finishDelaySeconds > 0f)
            yield return Wait.Seconds(_finishDelaySeconds);
        if (!_isTaskReturned)
            yield return Wait.Until(TaskReturnedCheck);
        // No copy begun means none stored: the pick ends as a copy that failed.
        var audioCopy = _audioCopy ?? Task.FromResult(false);
        if (!audioCopy.IsCompleted)
            yield return Wait.Until(() => audioCopy.IsCompleted);
        if (!audioCopy.Result)
        {
            Fail(CustomLevelStage.NotStored, $"could not store the audio copy of \"{SongName}\"");
            yield break;
        }

        var runner = _runner;
        if (!runner.IsPassComplete)
        {
            Fail(CustomLevelStage.AnalysisFailed, $"the analysis stopped after {runner.AnalysedFrames} frames");
            yield break;
        }
        runner.CreateLevel();
        var level = runner.LastLevel!;
        if (level.IsTooFew)
        {
            Fail(CustomLevelStage.TooFewBeats, $"too few onsets for a level ({level.Peaks} peaks, {level.Beats} beats)");
            _customLevelSceneUI?.OpenTooFewBeatsPopup();
            yield break;
        }
        Pending = null;
        if (!level.IsStored)
        {
            // The scene's popup says so; the player leaves it or picks again.
            Stage = CustomLevelStage.NotStored;
            FailureReason = $"could not write the level of \"{SongName}\"";
            yield break;
        }
        Stage = CustomLevelStage.Stored;
        _customLevelSceneUI?.LoadMenuScene();
    }

    // Nothing of this pick is kept: the store goes back to how it was.
    private void Fail(CustomLevelStage stage, string reason)
    {
        Pending?.Abort();
        Pending = null;
        Stage = stage;
        FailureReason = reason;
    }

    protected internal override void OnDestroy()
    {
        _request?.Dispose();
        _task?.Cancel();
        DropPending();
    }

    // A pick left mid-way (back, focus lost) stores nothing; the audio copy may still be writing.
    private void DropPending()
    {
        if (Pending is not { } pending)
            return;
        Pending = null;
        _audioCopy?.Wait();
        pending.Abort();
    }

    private bool TaskReturnedCheck() => _isTaskReturned;

    private IEnumerator<Wait> WaitForAnalysis(BackgroundTask task)
    {
        if (!task.IsCompleted)
            yield return Wait.Until(() => task.IsCompleted);
        _isTaskReturned = true;
        StopAsyncTaskAndDispose(true);
        // An analysis that ended early leaves the bar short of full; the player leaves with the back button.
        if (!_isMelodyProcessed && !_runner.IsPassComplete && Stage == CustomLevelStage.Analysing)
            Fail(CustomLevelStage.AnalysisFailed, $"the analysis stopped after {_runner.AnalysedFrames} frames");
    }
}
