using Platform;
using UI;

namespace Player;

/// <summary>The shield: a pick-up (or a continue) puts it up for a few seconds of game time, drained by its slider.</summary>
public sealed class PlayerShield : Component
{
    private GameObject? _shield;
    private float _duration = 3f;
    private ShieldSlider? _shieldSlider;

    public void Setup(GameObject shield, float duration, ShieldSlider shieldSlider)
    {
        _shield = shield;
        _duration = duration;
        _shieldSlider = shieldSlider;
    }

    public bool IsShieldActive { get; private set; }

    public void ActivateShield()
    {
        _shield?.SetActive(true);
        IsShieldActive = true;
        _shieldSlider?.ActivateSlider(_duration);
    }

    public void DeActivateShield()
    {
        _shield?.SetActive(false);
        IsShieldActive = false;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Shield"))
            ActivateShield();
    }
}
