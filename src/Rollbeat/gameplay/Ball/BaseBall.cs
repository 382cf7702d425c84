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
    private Action? _stopMoving;
    private Action? _continueMoving;

    /// <summary>Scene values: units a second, and the generic explosion's template (none for kinds that never explode).</summary>
    public void SetupBall(float speed, Template? explosionEffect)
    {
        _speed = speed;
        _explosionEffect = explosionEffect;
    }

    public float Speed => _speed;
    public bool IsGameEnded => _isGameEnded;

    public void StopMoving() => _isGameEnded = true;
    public void ContinueMoving() => _isGameEnded = false;

    protected internal override void Awake()
    {
        // Made once, so joining the class-wide events each time the ball is handed out allocates nothing.
        _stopMoving = StopMoving;
        _continueMoving = ContinueMoving;
    }

    protected internal override void OnEnable()
    {
        PlayerLives.OnGameEnd.Add(_stopMoving!);
        DefeatPanelUI.OnGameContinue.Add(_continueMoving!);
    }

    protected internal override void OnDisable()
    {
        PlayerLives.OnGameEnd.Remove(_stopMoving!);
        DefeatPanelUI.OnGameContinue.Remove(_continueMoving!);
        // A ball that leaves the track while stopped (the obstacle that knocked the player out is told
        // of the death before it explodes) must not come back from the pool frozen: no continue would
        // reach it there, and it would stand at the far end for good.
        _isGameEnded = false;
    }

    protected internal override void Update()
    {
        if (_isGameEnded)
            return;
        // The pool container and the track are never rotated or scaled, so this local move is the world move.
        Transform.Translate(new Vector3(0f, 0f, -Time.SmoothDeltaTime * _speed));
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
