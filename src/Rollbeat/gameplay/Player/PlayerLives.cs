using Constants;
using Events;
using Platform;

namespace Player;

/// <summary>
/// The player's one life: an obstacle reaching the ball while the shield is down knocks the ball out
/// and raises the death events; with the shield up it is smashed harmlessly.
/// </summary>
public sealed class PlayerLives : Component
{
    /// <summary>Raised when the player dies; every ball on the track stops on it.</summary>
    public static readonly HandlerList OnGameEnd = new();

    public readonly VoidEvent OnPlayerDeath = new();

    private PlayerShield? _playerShield;

    public void Setup(PlayerShield playerShield) => _playerShield = playerShield;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Obstacle"))
            return;
        if (_playerShield is { IsShieldActive: true })
        {
            Host.Prefs.SetFlag(SaveRepo.IsObstaclesDestroyed, true);
            return;
        }
        GameObject.SetActive(false);
        OnPlayerDeath.Invoke();
        OnGameEnd.Invoke();
    }

    // The event is class-wide: a scene that goes takes its listeners with it.
    protected internal override void OnDestroy() => OnGameEnd.RemoveOwnedBy(Host);
}
