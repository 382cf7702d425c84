using System.Numerics;
using Player;
using Platform;
using UI;

namespace Ball;

/// <summary>
/// Everything the spawner releases: travels back along the track at a constant speed, and returns to
/// the pool by switching itself off when it touches the player (after exploding) or the end point.
/// It stands still from a death until the continue.
/// </summary>
public abstract class BaseBall : Component
{
    private float _speed = 20f;
    private Template? _explosionEffect;
    private bool _isGameEnded;
    private readonly Action _stopMoving;
    private readonly Action _continueMoving;
    // Game time up to which the ball has travelled: each frame it goes the rest of the way to the frame's time.
    private double _movedUntil;

    /// <summary>Scene values: units a second, and the generic explosion's template (none for kinds that never explode).</summary>
    public void SetupBall(float speed, Template? explosionEffect)
    {
        _speed = speed;
        _explosionEffect = explosionEffect;
    }

    public float Speed => _speed;
    public bool IsGameEnded => _isGameEnded;

    /// <summary>Stands still from now; the way to this frame's time is gone first, as the song's pause is now too.</summary>
    public void StopMoving()
    {
        if (!_isGameEnded)
            Travel();
        _isGameEnded = true;
    }

    public void ContinueMoving() => _isGameEnded = false;

    /// <summary>
    /// The ball left <paramref name="seconds"/> after its moment (its release waited for a fixed step):
    /// it travels that much on top, so it reaches the player exactly when the clock says.
    /// </summary>
    public void ReleasedLate(float seconds) => _movedUntil -= Math.Max(0f, seconds);

    protected BaseBall()
    {
        // Made once, so joining the class-wide events each time the ball is handed out allocates nothing.
        _stopMoving = StopMoving;
        _continueMoving = ContinueMoving;
    }

    protected internal override void OnEnable()
    {
        // Released in a fixed step, the ball sets out at that step's time, not the frame's.
        _movedUntil = Time.InFixedStep ? Time.FixedTime : Time.Time;
        PlayerLives.OnGameEnd.Add(_stopMoving);
        DefeatPanelUI.OnGameContinue.Add(_continueMoving);
    }

    protected internal override void OnDisable()
    {
        PlayerLives.OnGameEnd.Remove(_stopMoving);
        DefeatPanelUI.OnGameContinue.Remove(_continueMoving);
        // A ball that leaves the track while stopped (the obstacle that knocked the player out is told
        // of the death before it explodes) must not come back from the pool frozen: no continue would
        // reach it there, and it would stand at the far end for good.
        _isGameEnded = false;
    }

    protected internal override void Update()
    {
        if (_isGameEnded)
            _movedUntil = Time.Time;
        else
            Travel();
    }

    // Travel is speed × game time, to the frame's time exactly: a change of frame rate cannot skew it.
    private void Travel()
    {
        var now = Time.Time;
        var seconds = (float)(now - _movedUntil);
        _movedUntil = now;
        if (seconds <= 0f)
            return;
        // The pool container and the track are never rotated or scaled, so this local move is the world move.
        Transform.Translate(new Vector3(0f, 0f, -seconds * _speed));
    }

    protected internal sealed override void OnTriggerEnter(Collider other) => OnContact(other.GameObject);

    protected virtual void OnContact(GameObject other)
    {
        if (other.CompareTag("Player"))
        {
            Explode();
            GameObject.SetActive(false);
        }
        if (other.CompareTag("EndPoint"))
            GameObject.SetActive(false);
    }

    protected virtual void Explode()
    {
        if (_explosionEffect is not null)
            Pooler.Instance?.GetPooledObject(_explosionEffect.Name, Transform.Position, Quaternion.Identity);
    }
}
