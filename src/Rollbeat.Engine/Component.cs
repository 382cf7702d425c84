/*
 * Gives scene objects their behaviours and tracks how far each one has come in its life. Attach
 * binds a component to its object and looks up which per-frame callbacks its type overrides;
 * Activate, Deactivate and DestroyNow then turn changes of the object's state into Awake,
 * OnEnable, OnDisable and OnDestroy. The Enabled setter raises the same enable and disable
 * callbacks for a single component. Start is not called here: Host.StartsDue is raised instead,
 * and IsStarted is left for other engine code to set.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Platform;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: created → <see cref="Awake"/> (when the object is
/// first active) → <see cref="OnEnable"/> → <see cref="Start"/> (before its first frame) → per frame
/// <see cref="Update"/> / per fixed step <see cref="FixedUpdate"/> → <see cref="OnDisable"/> →
/// <see cref="OnDestroy"/>.
/// </summary>
[DynamicallyAccessedMembers(CallbackTable.Methods)]
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component not attached.");
    public Transform Transform => GameObject.Transform;
    public Host Host => GameObject.Host;
    public GameTime Time => Host.Time;
    public bool IsAwake { get; private set; }
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; private set; }
    internal ComponentCallbacks Callbacks { get; private set; }

    /// <summary>
    /// The value is stored even when no callback may run yet: switched off before Awake, the
    /// component still gets Awake later, but Activate skips OnEnable. Switching off here leaves its
    /// routines running, unlike Deactivate.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!IsAwake || IsDestroyed || !GameObject.ActiveInHierarchy)
                return;
            if (value)
            {
                Host.StartsDue = true;
                OnEnable();
            }
            else
            {
                OnDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && IsAwake && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Starts a routine that runs at once up to its first wait, then once per frame.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Host.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        // A routine owned by another component is ignored, so a component can stop only its own.
        if (routine is not null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>
    /// Must come before anything that reads GameObject, Host or Time, which throw until then. A
    /// component is never moved: a second call throws, even for the same object.
    /// </summary>
    internal void Attach(GameObject gameObject)
    {
        if (_gameObject is not null)
            throw new InvalidOperationException($"{GetType().Name} is already on '{_gameObject.Name}'.");
        _gameObject = gameObject;
        Callbacks = CallbackTable.Of(GetType());
    }

    internal void Activate()
    {
        if (IsDestroyed)
            return;
        Host.StartsDue = true;
        if (!IsAwake)
        {
            // Set before the call, so an Awake that leads back into Activate does not run twice.
            IsAwake = true;
            Awake();
            // Awake may have switched the object off or destroyed it.
            if (IsDestroyed || !GameObject.ActiveInHierarchy)
                return;
        }
        if (_enabled)
            OnEnable();
    }

    internal void Deactivate()
    {
        if (IsDestroyed || !IsAwake)
            return;
        // Comes before the _enabled test, so a disabled component's routines end too.
        Host.Routines.StopAll(this);
        if (_enabled)
            OnDisable();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        Host.Routines.StopAll(this);
        // On an inactive object OnDisable is not repeated, and a component that never woke gets
        // neither callback.
        if (IsAwake && _enabled && GameObject.ActiveInHierarchy)
            OnDisable();
        if (IsAwake)
            OnDestroy();
        // Set last, so IsDestroyed still reads false inside OnDisable and OnDestroy.
        IsDestroyed = true;
    }
}

/// <summary>
/// Values are single bits to be combined: a type overriding Update and LateUpdate gets 1 | 4 = 5.
/// </summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Trigger = 8,
}

internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    // Kept on every component type even where code is trimmed ahead of time, so the lookup sees them.
    public const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods |
        DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Which per-frame callbacks a type overrides, so the loop only calls those.</summary>
    public static ComponentCallbacks Of([DynamicallyAccessedMembers(Methods)] Type type)
    {
        if (Cache.TryGetValue(type, out var known))
            return known;
        var result = ComponentCallbacks.None;
        if (Overrides(type, "Update")) result |= ComponentCallbacks.Update;
        if (Overrides(type, "FixedUpdate")) result |= ComponentCallbacks.FixedUpdate;
        if (Overrides(type, "LateUpdate")) result |= ComponentCallbacks.LateUpdate;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider))) result |= ComponentCallbacks.Trigger;
        // Two threads may both miss and work out the same type, but they store the same answer.
        return Cache[type] = result;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Methods)] Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // An override inherited from a class in between counts as well. A method that merely hides
        // the name with "new" does not, as its base definition lies outside Component and a
        // virtual call would not reach it.
        return method is not null && method.DeclaringType != typeof(Component) && method.GetBaseDefinition().DeclaringType == typeof(Component);
    }
}
