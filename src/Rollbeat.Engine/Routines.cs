namespace Platform;

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Until,
    Routine,
}

/// <summary>What a routine waits for before it resumes: yielded from a routine body.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Other;

    private Wait(WaitKind kind, float seconds = 0f, Func<bool>? condition = null, Routine? other = null)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Seconds of game time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Seconds of real time: runs during a pause.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Checked once per frame; resumes on the first frame it holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Resumes once the other routine has ended or been stopped.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, other: routine);
}

/// <summary>A running routine; its owner can stop it.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal Wait Current;
    internal float Elapsed;
    internal int LastStepFrame;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning => Body is not null;

    public void Stop()
    {
        var body = Body;
        Body = null;
        body?.Dispose();
    }
}

/// <summary>Steps every routine once per frame, after the components' frame callbacks.</summary>
internal sealed class RoutineRunner(GameTime time)
{
    private readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
            throw new InvalidOperationException($"Cannot start a routine on inactive '{owner.GameObject.Name}'.");
        var routine = new Routine(owner) { Body = body, LastStepFrame = time.FrameCount };
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var routine in _routines)
            if (routine.Owner == owner)
                routine.Stop();
    }

    public void Step()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.Body is null || routine.LastStepFrame >= time.FrameCount)
                continue;
            routine.LastStepFrame = time.FrameCount;
            if (IsDue(routine))
                Advance(routine);
        }
        _routines.RemoveAll(static r => r.Body is null);
    }

    private bool IsDue(Routine routine)
    {
        var wait = routine.Current;
        switch (wait.Kind)
        {
            case WaitKind.GameSeconds:
                routine.Elapsed += time.FrameDeltaTime;
                return routine.Elapsed >= wait.Duration;
            case WaitKind.RealSeconds:
                routine.Elapsed += time.UnscaledDeltaTime;
                return routine.Elapsed >= wait.Duration;
            case WaitKind.Until:
                return wait.Condition!();
            case WaitKind.Routine:
                return !wait.Other!.IsRunning;
            default:
                return true;
        }
    }

    private static void Advance(Routine routine)
    {
        var body = routine.Body!;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch
        {
            routine.Stop();
            throw;
        }
        // The body may have stopped its own routine while it ran.
        if (routine.Body is null)
            return;
        if (!more)
        {
            routine.Stop();
            return;
        }
        routine.Current = body.Current;
        routine.Elapsed = 0f;
        // A wait that is already over resumes at the next step, never within this one.
    }
}
