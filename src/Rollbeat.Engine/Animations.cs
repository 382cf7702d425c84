/*
 * Moves numbers, vectors and colours from a start to a target over time, handing each value in
 * between to a callback. Number, Vector and Colour rent a TweenState, store the matching callback
 * and add the state to the running list. Step then advances the list and moves finished states to
 * the free stack for reuse. Stopping only clears Active, and the removal is left to Step. Version,
 * raised at each rent, tells an old Tween handle that its state now serves another animation.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Evaluate treats OutQuad as its fallback, so a new member without an arm there would silently
/// ease as OutQuad.
/// </summary>
public enum Ease
{
    /// <summary>The default: fast start, gentle landing (quadratic out).</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    OutBack,
}

/// <summary>A handle on a running value animation; stale handles are harmless.</summary>
public readonly struct Tween
{
    /// <summary>
    /// Null in a default Tween, which therefore reads as not running and can be stopped without
    /// effect.
    /// </summary>
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenState state)
    {
        _state = state;
        _version = state.Version;
    }

    public bool IsRunning => _state is not null && _state.Version == _version && _state.Active;

    /// <summary>Stops where it is, without applying the target or running the completion action.</summary>
    public void Stop()
    {
        // Only the flag changes, so this may be called from a callback while Step is walking the
        // list.
        if (IsRunning)
            _state!.Active = false;
    }
}

internal enum TweenKind
{
    Number,
    Vector,
    Colour,
}

internal sealed class TweenState
{
    public int Version;
    public bool Active;
    public TweenKind Kind;
    /// <summary>
    /// A number uses X, a vector X to Z and a colour all four, so one lerp serves every kind.
    /// </summary>
    public Vector4 From;
    public Vector4 To;
    public float Duration;
    public float Elapsed;
    public bool RealTime;
    public Ease Ease;
    public GameObject? Owner;
    /// <summary>
    /// Only the setter that matches Kind is filled; Apply relies on that.
    /// </summary>
    public Action<float>? SetNumber;
    public Action<Vector3>? SetVector;
    public Action<Color>? SetColour;
    public Action? OnComplete;

    public void Apply(float t)
    {
        // At the end take the target itself: a lerp can miss it by a rounding step.
        var v = t >= 1f ? To : Vector4.Lerp(From, To, t);
        switch (Kind)
        {
            case TweenKind.Number: SetNumber!(v.X); break;
            case TweenKind.Vector: SetVector!(new Vector3(v.X, v.Y, v.Z)); break;
            default: SetColour!(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }
}

/// <summary>
/// Value animations stepped once per frame. Game-time animations stand still at time scale 0;
/// real-time ones keep going. States are reused, so starting one allocates nothing once warm.
/// </summary>
public sealed class Animations
{
    private readonly GameTime _time;
    private readonly List<TweenState> _running = [];
    private readonly Stack<TweenState> _free = new();

    internal Animations(GameTime time) => _time = time;

    public int RunningCount => _running.Count;

    /// <summary>
    /// Takes elapsed time over duration. At t = 0.5 InQuad gives 0.25, OutQuad 0.75, and the two
    /// halves of InOutQuad meet at 0.5.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2),
        _ => 1f - (1f - t) * (1f - t),
    };

    /// <summary>
    /// Nothing is applied here: the callback first runs in a later Step, so a caller that needs the
    /// start value at once must set it itself.
    /// </summary>
    public Tween Number(float from, float to, float duration, Action<float> apply, Action? onComplete = null,
        bool realTime = false, Ease ease = Ease.OutQuad, GameObject? owner = null)
    {
        var s = Rent(TweenKind.Number, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, onComplete,
            realTime, ease, owner);
        s.SetNumber = apply;
        return Begin(s);
    }

    public Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> apply, Action? onComplete = null,
        bool realTime = false, Ease ease = Ease.OutQuad, GameObject? owner = null)
    {
        var s = Rent(TweenKind.Vector, new Vector4(from, 0), new Vector4(to, 0), duration, onComplete, realTime, ease,
            owner);
        s.SetVector = apply;
        return Begin(s);
    }

    public Tween Colour(Color from, Color to, float duration, Action<Color> apply, Action? onComplete = null,
        bool realTime = false, Ease ease = Ease.OutQuad, GameObject? owner = null)
    {
        var s = Rent(TweenKind.Colour, from.ToVector4(), to.ToVector4(), duration, onComplete, realTime, ease, owner);
        s.SetColour = apply;
        return Begin(s);
    }

    /// <summary>Stops every animation tied to <paramref name="owner"/> without completing them.</summary>
    public void StopAll(GameObject owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner)
                s.Active = false;
    }

    private TweenState Rent(TweenKind kind, Vector4 from, Vector4 to, float duration, Action? onComplete,
        bool realTime, Ease ease, GameObject? owner)
    {
        var s = _free.Count > 0 ? _free.Pop() : new TweenState();
        // Handles from the state's previous use stop matching from here on.
        s.Version++;
        s.Active = true;
        s.Kind = kind;
        s.From = from;
        s.To = to;
        // A negative duration becomes 0, which lands on the target at the first Step and never
        // reaches the division by Duration.
        s.Duration = Math.Max(0f, duration);
        s.Elapsed = 0f;
        s.RealTime = realTime;
        s.Ease = ease;
        s.Owner = owner;
        s.OnComplete = onComplete;
        return s;
    }

    private Tween Begin(TweenState s)
    {
        _running.Add(s);
        return new Tween(s);
    }

    internal void Step()
    {
        // The count is taken first, so animations started by callbacks wait for the next Step; a
        // zero-length one that restarts itself cannot trap this loop.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.Active)
                continue;
            // Checked before any callback, so neither the setter nor the completion action runs
            // for a destroyed owner.
            if (s.Owner is { IsDestroyed: true })
            {
                s.Active = false;
                continue;
            }
            s.Elapsed += s.RealTime ? _time.UnscaledDeltaTime : _time.FrameDeltaTime;
            if (s.Elapsed < s.Duration)
            {
                s.Apply(Evaluate(s.Ease, s.Elapsed / s.Duration));
                continue;
            }
            // Land exactly on the target, whatever the easing's rounding.
            s.Active = false;
            // Active is already false, so inside both callbacks the handle reads as finished, and
            // stopping it in the setter does not hold back OnComplete. The state is not yet on the
            // free stack, so an animation started here gets a different one.
            s.Apply(1f);
            s.OnComplete?.Invoke();
        }
        // Backwards, so that RemoveAt shifts only entries already visited.
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var s = _running[i];
            if (s.Active)
                continue;
            _running.RemoveAt(i);
            // Dropping the references keeps an idle state from holding callbacks and their objects
            // in memory.
            s.SetNumber = null;
            s.SetVector = null;
            s.SetColour = null;
            s.OnComplete = null;
            s.Owner = null;
            _free.Push(s);
        }
    }
}
