using System.Globalization;
using System.Numerics;
using Audio;
using Constants;
using Platform;

namespace Settings;

/// <summary>
/// The audio offset's calibration screen. A click track plays as a run's song does (game time follows
/// it); a ball rolls from one mark to the other, reaching a mark on every click. After a count-in the
/// player taps on the clicks (Space, a mouse click, Enter or a pad's A); each tap is timed by the song's
/// played position when the game reads it, never by frames. After enough taps, or when the clicks run
/// out, the taps are judged (<see cref="TapCalibration"/>): a steady series offers APPLY, which stores its
/// offset as the audio offset setting and goes back to the settings; an uneven one offers only TRY
/// AGAIN. Back (Esc, a pad's B, the back button) leaves without changing anything.
/// </summary>
public sealed class CalibrationUI : Component
{
    private static readonly int Fade = Animator.StringToHash("Fade");

    /// <summary>How long a new result ignores Enter and its buttons, so a tap that comes one too many does not answer it.</summary>
    public const float ResultGuardSeconds = 0.8f;

    // A mark lights up on its click and fades within this; a tap makes the ball swell for this long.
    private const float MarkPulseSeconds = 0.22f;
    private const float TapPulseSeconds = 0.15f;

    private static readonly string[] CountIn = ["1", "2", "3", "4", "5", "6", "7", "8"];

    /// <summary>The click track as the scene made it.</summary>
    public sealed record Track
    {
        /// <summary>When the first click sounds, on the song's clock.</summary>
        public required double FirstClickSeconds { get; init; }
        public required double BeatSeconds { get; init; }

        /// <summary>Clicks to listen to before the taps count.</summary>
        public required int CountIn { get; init; }

        /// <summary>Clicks after the count-in.</summary>
        public required int Clicks { get; init; }

        /// <summary>Taps asked for.</summary>
        public required int Taps { get; init; }

        /// <summary>When the first click whose tap counts sounds.</summary>
        public double FirstCountedSeconds => FirstClickSeconds + CountIn * BeatSeconds;
    }

    public sealed record References
    {
        public required AudioSource Clicks { get; init; }
        public required SceneLoader SceneLoader { get; init; }
        public required SoundPlayer SoundPlayer { get; init; }
        public required Animator FadePanel { get; init; }
        public required Button Back { get; init; }
        public required RectTransform Ball { get; init; }
        public required IReadOnlyList<RectTransform> Marks { get; init; }
        public required Text Status { get; init; }
        public required Text Counter { get; init; }
        public required Text SoundNote { get; init; }
        public required IReadOnlyList<Image> Dots { get; init; }
        public required GameObject ResultPanel { get; init; }
        public required Text ResultTitle { get; init; }
        public required Text ResultLine { get; init; }
        public required Text ResultNote { get; init; }
        public required Text ResultAdvice { get; init; }
        public required Button Apply { get; init; }
        public required Button TryAgain { get; init; }
        public required Button ResultBack { get; init; }

        /// <summary>
        /// The result's card, its buttons at its foot: APPLY, TRY AGAIN and BACK for a steady series; without
        /// APPLY the card is one button shorter and TRY AGAIN is the main action.
        /// </summary>
        public required RectTransform Card { get; init; }
        public required float SteadyCardHeight { get; init; }
        public required float RefusedCardHeight { get; init; }
        public required Color MarkColor { get; init; }
        public required Color MarkLitColor { get; init; }
        public required Color DotColor { get; init; }
        public required Color DotLitColor { get; init; }
        public required Color SteadyColor { get; init; }
        public required Color RefusedColor { get; init; }

        /// <summary>The faces TRY AGAIN takes: the main action's when there is no APPLY, the other actions' beside it.</summary>
        public required PanelStyle PrimaryFace { get; init; }
        public required PanelStyle SecondaryFace { get; init; }
    }

    private readonly References _refs;
    private readonly Track _track;
    private readonly TapCalibration _calibration;
    private readonly double[] _taps;
    private int _tapCount;
    private double _songZero;
    private bool _playing;
    private double _lastTapAt = double.NegativeInfinity;
    private bool _resultShown;
    private double _resultShownAt;
    private CalibrationResult _result;

    public CalibrationUI(References refs, Track track, TapCalibration calibration)
    {
        _refs = refs;
        _track = track;
        _calibration = calibration;
        _taps = new double[track.Taps];
    }

    /// <summary>The taps so far in this attempt, seconds on the song's clock.</summary>
    public ReadOnlySpan<double> Taps => _taps.AsSpan(0, _tapCount);

    public bool IsResultShown => _resultShown;

    /// <summary>The judgement shown, once there is one.</summary>
    public CalibrationResult Result => _result;

    protected internal override void Awake()
    {
        _refs.Back.AddListener(Leave);
        _refs.ResultBack.AddListener(LeaveResult);
        _refs.Apply.AddListener(Apply);
        _refs.TryAgain.AddListener(TryAgain);
        _refs.ResultPanel.SetActive(false);
        _refs.SoundNote.Value = Host.Prefs.GetInt(SaveRepo.Sounds, 1) != 1
            ? "The sound is off in the settings: the clicks are silent."
            : Host.Prefs.GetInt(MixerVolumes.MusicVolumeKey, MixerVolumes.Full) <= 0
                ? "The music volume is 0 %: the clicks are silent."
                : "";
    }

    protected internal override void Start() => Begin();

    protected internal override void Update()
    {
        var input = Host.Input;
        if (_refs.SceneLoader.IsLoading)
            return;
        if (_resultShown)
        {
            if (input.GetKeyDown(Key.Escape))
                Leave();
            else if (input.GetKeyDown(Key.Enter))
                Confirm();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            Leave();
            return;
        }

        var songSeconds = Time.Time - _songZero;
        Show(songSeconds);

        // Enter stands for a pad's A, which is how a pad player taps.
        var tapped = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) ||
                     (input.PointerPressed && !Host.Interface.PointerOnInterface);
        if (tapped && _playing)
        {
            var at = Time.Followed == _refs.Clicks ? Time.FollowedPosition : _refs.Clicks.Position;
            // Taps in the count-in only get the player into the beat.
            if (at >= _track.FirstCountedSeconds - _track.BeatSeconds / 2)
                AddTap(at);
            _lastTapAt = Time.Time;
        }
        if (_playing && _tapCount < _track.Taps && !_refs.Clicks.IsPlaying)
            Finish();
    }

    private void Begin()
    {
        _tapCount = 0;
        _lastTapAt = double.NegativeInfinity;
        for (var i = 0; i < _refs.Dots.Count; i++)
            _refs.Dots[i].Color = _refs.DotColor;
        ShowCount();
        _refs.Clicks.Play();
        // The song's position 0 on the game clock: the instant it started, inside this frame.
        _songZero = Time.Time + Time.TimeToNow;
        _playing = true;
        Show(0);
    }

    private void AddTap(double at)
    {
        _taps[_tapCount] = at;
        if (_tapCount < _refs.Dots.Count)
            _refs.Dots[_tapCount].Color = _refs.DotLitColor;
        _tapCount++;
        ShowCount();
        if (_tapCount >= _track.Taps)
            Finish();
    }

    private void ShowCount()
    {
        Span<char> text = stackalloc char[24];
        var n = 0;
        _tapCount.TryFormat(text, out var written, default, CultureInfo.InvariantCulture);
        n += written;
        " / ".AsSpan().CopyTo(text[n..]);
        n += 3;
        _track.Taps.TryFormat(text[n..], out written, default, CultureInfo.InvariantCulture);
        n += written;
        _refs.Counter.SetText(text[..n]);
    }

    // The ball, the marks and the status at a moment of the song.
    private void Show(double songSeconds)
    {
        var beats = (songSeconds - _track.FirstClickSeconds) / _track.BeatSeconds;

        // Left to right on even beats' way, back on odd ones: a mark reached on every click.
        var lap = beats - 2 * Math.Floor(beats / 2);
        var along = (float)(lap < 1 ? lap : 2 - lap);
        var ballAt = new Vector2(along, 0.5f);
        _refs.Ball.AnchorMin = ballAt;
        _refs.Ball.AnchorMax = ballAt;
        var swell = 1f + 0.25f * Pulse(Time.Time - _lastTapAt, TapPulseSeconds);
        _refs.Ball.Transform.LocalScale = new Vector3(swell, swell, 1f);

        // The mark just reached lights up and fades until the next click.
        var last = Math.Floor(beats);
        var since = (beats - last) * _track.BeatSeconds;
        for (var i = 0; i < _refs.Marks.Count; i++)
        {
            var reached = last >= 0 && last < _track.CountIn + _track.Clicks && (int)(last % 2) == i;
            var pulse = reached ? Pulse(since, MarkPulseSeconds) : 0f;
            var mark = _refs.Marks[i];
            var size = 1f + 0.35f * pulse;
            mark.Transform.LocalScale = new Vector3(size, size, 1f);
            if (mark.GameObject.GetComponent<Image>() is { } image)
                image.Color = Color.Lerp(_refs.MarkColor, _refs.MarkLitColor, pulse);
        }

        // Each click of the count-in shows its number; "TAP!" comes half a beat before the first tap that counts.
        _refs.Status.Value = beats < 0 ? "LISTEN"
            : beats < _track.CountIn - 0.5 ? CountIn[Math.Min((int)beats, CountIn.Length - 1)]
            : "TAP!";
    }

    private static float Pulse(double since, float length) => since < 0 || since >= length ? 0f : 1f - (float)(since / length);

    private void Finish()
    {
        _playing = false;
        _refs.Clicks.Stop();
        _result = _calibration.Judge(Taps);
        _resultShown = true;
        _resultShownAt = Time.UnscaledTime;
        ShowResult();
        _refs.ResultPanel.SetActive(true);
    }

    private void ShowResult()
    {
        var r = _result;
        var c = CultureInfo.InvariantCulture;
        var median = (int)Math.Round(r.MedianMilliseconds, MidpointRounding.AwayFromZero);
        var spread = (int)Math.Round(r.SpreadMilliseconds, MidpointRounding.AwayFromZero);
        var limit = (int)Math.Round(_calibration.SpreadLimitMilliseconds);
        var steady = r.Verdict == CalibrationVerdict.Steady;
        _refs.ResultTitle.Color = steady ? _refs.SteadyColor : _refs.RefusedColor;
        var spreadNote = string.Format(c, "Spread: half of your taps fell within {0} ms of the median.", spread);
        switch (r.Verdict)
        {
            case CalibrationVerdict.Steady:
                _refs.ResultTitle.Value = median == 0 ? "ON THE CLICK"
                    : string.Format(c, "{0} MS {1}", Math.Abs(median), median > 0 ? "LATE" : "EARLY");
                _refs.ResultLine.Value = string.Format(c, "Median of {0} taps · spread ±{1} ms", r.Counted, spread);
                _refs.ResultNote.Value = spreadNote;
                var now = MusicDelay.OffsetMilliseconds(Host.Prefs.GetFloat(SaveRepo.MusicDelay, MusicDelay.Default));
                _refs.ResultAdvice.Value = string.Format(c, "Audio offset {0} now, {1} with APPLY", MusicDelay.Format(now),
                    MusicDelay.Format(r.OffsetMilliseconds));
                break;
            case CalibrationVerdict.TooUneven:
                _refs.ResultTitle.Value = "TOO UNEVEN";
                _refs.ResultLine.Value = string.Format(c, "Median of {0} taps · spread ±{1} ms", r.Counted, spread);
                _refs.ResultNote.Value = spreadNote;
                _refs.ResultAdvice.Value = string.Format(c, "Steady is {0} ms or less: tap evenly and try again.", limit);
                break;
            default:
                _refs.ResultTitle.Value = "TOO FEW TAPS";
                _refs.ResultLine.Value = string.Format(c, "{0} of {1} taps landed on a click of their own", r.Counted, r.Taps);
                _refs.ResultNote.Value = string.Format(c, "At least {0} are needed for a measure.", _calibration.MinimumTaps);
                _refs.ResultAdvice.Value = "Tap once on every click, after the count of four.";
                break;
        }
        _refs.Apply.GameObject.SetActive(steady);
        _refs.Card.SizeDelta = new Vector2(_refs.Card.SizeDelta.X, steady ? _refs.SteadyCardHeight : _refs.RefusedCardHeight);
        if (_refs.TryAgain.GameObject.GetComponent<Image>() is { } image)
        {
            var face = steady ? _refs.SecondaryFace : _refs.PrimaryFace;
            image.Color = face.Top;
            image.BottomColor = face.Bottom;
        }
    }

    private bool Guarded => Time.UnscaledTime - _resultShownAt < ResultGuardSeconds;

    // Enter answers the result with its first button.
    private void Confirm()
    {
        if (Guarded)
            return;
        if (_result.Verdict == CalibrationVerdict.Steady)
            Apply();
        else
            TryAgain();
    }

    /// <summary>Stores the measured offset as the audio offset and goes back to the settings.</summary>
    public void Apply()
    {
        if (!_resultShown || Guarded || _result.Verdict != CalibrationVerdict.Steady || _refs.SceneLoader.IsLoading)
            return;
        Host.Prefs.SetFloat(SaveRepo.MusicDelay, MusicDelay.ValueForOffset(_result.OffsetMilliseconds));
        GoBack();
    }

    /// <summary>Forgets the taps and plays the clicks again from the start.</summary>
    public void TryAgain()
    {
        if (!_resultShown || Guarded || _refs.SceneLoader.IsLoading)
            return;
        _refs.SoundPlayer.Play(SoundNames.ButtonClick);
        _resultShown = false;
        _refs.ResultPanel.SetActive(false);
        Begin();
    }

    private void LeaveResult()
    {
        if (!Guarded)
            Leave();
    }

    /// <summary>Back to the settings, nothing stored.</summary>
    public void Leave()
    {
        if (_refs.SceneLoader.IsLoading)
            return;
        _playing = false;
        _refs.Clicks.Stop();
        GoBack();
    }

    private void GoBack()
    {
        _refs.FadePanel.SetTrigger(Fade);
        StartRoutine(_refs.SceneLoader.LoadScene("SettingsScene"));
    }
}
