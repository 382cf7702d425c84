namespace Platform;

/// <summary>
/// The clocks, advanced by the host once per frame. Game time is real time times <see cref="TimeScale"/>;
/// at time scale 0 game time stands still and no fixed steps run.
/// </summary>
public sealed class GameTime
{
    /// <summary>Fixed step of the physics and spawner clock: 50 steps a second.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>A frame longer than this is cut short, so a hitch cannot pile up fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>At most this many fixed steps catch up in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    // 0.1 weighs roughly the last ten frames.
    private const float SmoothingFactor = 0.1f;

    private float _timeScale = 1f;
    private double _fixedAccumulator;
    private float _smoothUnscaled;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed duration.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>
    /// The running average of recent real frame times, times the time scale: 0 at once when time
    /// stops, so nothing that moves by it drifts on through a pause.
    /// </summary>
    public float SmoothDeltaTime => _smoothUnscaled * _timeScale;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Seconds of game time since start-up.</summary>
    public double Time { get; private set; }

    /// <summary>Game time at the last fixed step, advanced by exactly <see cref="FixedDeltaTime"/> per step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start-up, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Moves the clocks by one frame of <paramref name="realSeconds"/> and returns the fixed steps due.</summary>
    internal int BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds))
            realSeconds = 0f;
        FrameCount++;
        UnscaledTime += realSeconds;
        UnscaledDeltaTime = Math.Min(realSeconds, MaximumDeltaTime);
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        _smoothUnscaled = FrameCount == 1 ? UnscaledDeltaTime : _smoothUnscaled + (UnscaledDeltaTime - _smoothUnscaled) * SmoothingFactor;
        Time += FrameDeltaTime;

        if (FixedDeltaTime <= 0f)
            return 0;
        _fixedAccumulator += FrameDeltaTime;
        var steps = (int)Math.Floor(_fixedAccumulator / FixedDeltaTime + 1e-9);
        if (steps > MaxFixedStepsPerFrame)
        {
            // Drop the backlog rather than spiral.
            steps = MaxFixedStepsPerFrame;
            _fixedAccumulator = 0;
        }
        else
        {
            _fixedAccumulator = Math.Max(0, _fixedAccumulator - steps * (double)FixedDeltaTime);
        }
        return steps;
    }

    internal void AdvanceFixedStep() => FixedTime += FixedDeltaTime;
}
