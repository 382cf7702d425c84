using System.Diagnostics;

namespace Platform;

/// <summary>What game time follows while it plays: a song's played position.</summary>
public interface IClockSource
{
    bool IsPlaying { get; }

    /// <summary>Seconds played, as the sound device has taken them.</summary>
    double Position { get; }

    /// <summary>Told at the instant the time scale stops or starts the clocks, so it halts and goes on with them.</summary>
    void TimeScaleChanged(bool timeRuns);
}

/// <summary>
/// The clocks, advanced by the host once per frame. Game time is real time times <see cref="TimeScale"/>;
/// at time scale 0 game time stands still and no fixed steps run. While a followed song plays
/// (<see cref="Follow"/>), game time is what the sound device has played of it instead, so the song,
/// the fixed steps and everything moved by game time keep one clock.
/// </summary>
public sealed class GameTime
{
    /// <summary>Fixed step of the physics and spawner clock: 50 steps a second.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>
    /// A frame longer than this is cut short, so a hitch cannot pile up fixed steps. While a song is
    /// followed nothing is cut below <see cref="AudioVoices.Lead"/>, the longest the song plays on alone.
    /// </summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>
    /// Within this the game clock glides onto the song's position; past it, it jumps forward to it
    /// (the device played through a stall) or holds until the song catches up (the device ran dry).
    /// </summary>
    public const double SnapSeconds = 0.1;

    /// <summary>Time constant of the glide: an error of a few milliseconds is gone in about half a second.</summary>
    public const double GlideSeconds = 0.12;

    /// <summary>
    /// While a song is followed, a longer frame is played as slices of at most this much game time, so
    /// nothing moves further in one go than a contact can see (a ball at 20 units a second: 1 unit).
    /// </summary>
    public const float LongestSlice = 0.05f;

    // 0.1 weighs roughly the last ten frames.
    private const float SmoothingFactor = 0.1f;

    private float _timeScale = 1f;
    private double _fixedAccumulator;
    private float _smoothUnscaled;
    private float _smoothPending;
    private float _smoothSlice;

    // The frame being played, and how far the current slice of it stands before its end.
    private double _frameDelta;
    private float _frameUnscaled;
    private double _sliceLag;

    // In-frame changes of the time scale and of the followed song's playing, measured on the real clock
    // from the frame's start: the next frame counts each rate only for the part of the frame it held.
    private Func<double>? _realClock;
    private double _frameStartReal;
    private double _scaledCarry;
    private double _followedCarry;
    private bool _followedRuns;

    // The song position the game clock stands at, once the followed song has started.
    private double _songPosition;
    private bool _songStarted;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed duration.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Recent frame steps evened out, times the time scale; its sum follows game time (what it holds
    /// back from one frame it gives out in the next), so whatever moves by it arrives when the clock says.
    /// 0 at once when time stops.
    /// </summary>
    public float SmoothDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Seconds of game time since start-up.</summary>
    public double Time { get; private set; }

    /// <summary>Game time of the last fixed step: never more than one step behind <see cref="Time"/>.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start-up, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>The system's monotonic clock, in seconds, when this frame began.</summary>
    public double FrameStartMonotonic { get; private set; }

    /// <summary>Where the followed song stood when this frame began, as its device reported (0 without one).</summary>
    public double FollowedPosition { get; private set; }

    /// <summary>Slices this frame is played in (see <see cref="LongestSlice"/>).</summary>
    internal int Slices { get; private set; } = 1;

    /// <summary>The song game time follows, or none.</summary>
    public IClockSource? Followed { get; private set; }

    /// <summary>
    /// Game seconds from the moment <see cref="Time"/> stands for to this instant: the part of the frame
    /// already gone by (0 without a real clock, as in tests), plus the slices of it still to play.
    /// </summary>
    public double TimeToNow => InFrame() * _timeScale + _sliceLag;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            var scale = value < 0f || float.IsNaN(value) ? 0f : value;
            if (scale == _timeScale)
                return;
            var wasRunning = _timeScale > 0f;
            _scaledCarry += InFrame() * (_timeScale - scale);
            _timeScale = scale;
            if (wasRunning != scale > 0f)
                Followed?.TimeScaleChanged(scale > 0f);
            FollowedChanged();
        }
    }

    /// <summary>
    /// Makes game time follow <paramref name="source"/> while it plays (null: the real clock alone).
    /// While a song is followed, no frame is cut at <see cref="MaximumDeltaTime"/> and no fixed step is
    /// ever dropped: a run loses no time.
    /// </summary>
    public void Follow(IClockSource? source)
    {
        Followed = source;
        _followedRuns = false;
        _followedCarry = 0;
        _songStarted = false;
        FollowedChanged();
    }

    /// <summary>The followed song paused, went on or stopped, now.</summary>
    internal void FollowedChanged()
    {
        var runs = Followed is { IsPlaying: true } && _timeScale > 0f;
        if (runs == _followedRuns)
            return;
        _followedCarry += InFrame() * ((_followedRuns ? 1 : 0) - (runs ? 1 : 0));
        _followedRuns = runs;
    }

    /// <summary>The followed song started, now, from where it reports: the clock takes it from there.</summary>
    internal void FollowedRestarted()
    {
        if (Followed is not { } song)
            return;
        _songPosition = song.Position;
        _songStarted = true;
        FollowedChanged();
    }

    /// <summary>Gives the clocks a real clock for instants inside a frame (the window's).</summary>
    internal void UseRealClock(Func<double> clock)
    {
        _realClock = clock;
        _frameStartReal = clock();
    }

    private double InFrame() => _realClock is null ? 0 : Math.Max(0, _realClock() - _frameStartReal);

    /// <summary>Moves the clocks by one frame of <paramref name="realSeconds"/> and returns the fixed steps due.</summary>
    internal int BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds))
            realSeconds = 0f;
        FrameCount++;
        UnscaledTime += realSeconds;
        var cap = Followed is null ? MaximumDeltaTime : AudioVoices.Lead + MaximumDeltaTime;
        var real = Math.Min(realSeconds, cap);
        UnscaledDeltaTime = Math.Min(realSeconds, MaximumDeltaTime);
        if (_realClock is not null)
            _frameStartReal = _realClock();
        FrameStartMonotonic = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        FollowedPosition = Followed?.Position ?? 0;

        // Scaled and song-running seconds of the frame just gone, each rate for the part it held.
        var scaled = Math.Clamp(real * _timeScale + _scaledCarry, 0, real);
        var running = Math.Clamp(real * (_followedRuns ? 1 : 0) + _followedCarry, 0, scaled);
        _scaledCarry = 0;
        _followedCarry = 0;

        var delta = scaled;
        if (Followed is { } song && _songStarted)
        {
            if (_followedRuns && !song.IsPlaying)
            {
                // It played to its end during the frame, at an instant no one told: the frame is the real clock's.
                _followedRuns = false;
                _songPosition = Math.Max(_songPosition, FollowedPosition);
            }
            else
            {
                var next = NextSongPosition(running);
                delta = scaled - running + (next - _songPosition);
                _songPosition = next;
            }
        }
        _frameDelta = delta;
        _frameUnscaled = UnscaledDeltaTime;
        Slices = Followed is null || delta <= LongestSlice ? 1 : (int)Math.Ceiling(delta / LongestSlice);
        SmoothFrame(UnscaledDeltaTime, delta);
        return BeginSlice(0);
    }

    /// <summary>Moves the clocks to the end of slice <paramref name="slice"/> of the frame and returns its fixed steps.</summary>
    internal int BeginSlice(int slice)
    {
        if (slice > 0)
            FrameCount++;
        var delta = _frameDelta / Slices;
        _sliceLag = (Slices - 1 - slice) * delta;
        FrameDeltaTime = (float)delta;
        UnscaledDeltaTime = _frameUnscaled / Slices;
        if (slice > 0)
            SmoothDeltaTime = _smoothSlice;
        Time += delta;

        if (FixedDeltaTime <= 0f)
            return 0;
        _fixedAccumulator += delta;
        var steps = (int)Math.Floor(_fixedAccumulator / FixedDeltaTime + 1e-9);
        _fixedAccumulator = Math.Max(0, _fixedAccumulator - steps * (double)FixedDeltaTime);
        return steps;
    }

    // Where the game clock stands on the song after a frame in which it ran for `running` seconds.
    private double NextSongPosition(double running)
    {
        var heard = FollowedPosition;
        var predicted = _songPosition + running;
        double next;
        if (!_followedRuns)
            next = heard; // paused or ended: its position is exact
        else if (heard - predicted > SnapSeconds)
            next = heard;
        else if (predicted - heard > SnapSeconds)
            next = Math.Max(_songPosition, heard);
        else
            next = predicted + (heard - predicted) * Math.Min(1, running / GlideSeconds);
        // Never backwards: a late device holds the clock rather than rewinding it.
        return Math.Max(next, _songPosition);
    }

    private void SmoothFrame(float unscaled, double delta)
    {
        // Even out the steps, but carry what is held back so the sum follows game time.
        _smoothUnscaled = FrameCount == 1 ? unscaled : _smoothUnscaled + (unscaled - _smoothUnscaled) * SmoothingFactor;
        _smoothPending += (float)delta;
        var even = _smoothUnscaled * _timeScale;
        var step = even + (_smoothPending - even) * 0.25f;
        step = Math.Clamp(step, 0f, _smoothPending);
        var smooth = _timeScale == 0f ? 0f : step;
        _smoothPending -= smooth;
        _smoothSlice = smooth / Slices;
        SmoothDeltaTime = _smoothSlice;
    }


    internal void AdvanceFixedStep() => FixedTime += FixedDeltaTime;
}
