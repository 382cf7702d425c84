using Platform;
using Player;

namespace UI;

/// <summary>Shows how long the shield lasts: a bar that drains in game time and takes the shield down when empty.</summary>
public sealed class ShieldSlider : Component
{
    private readonly PlayerShield _playerShield;
    private readonly Slider _slider;
    private Tween _tween;
    private readonly Action<float> _setValue;
    private readonly Action _drained;

    public ShieldSlider(PlayerShield playerShield, Slider slider)
    {
        _playerShield = playerShield;
        _slider = slider;
        _setValue = v => _slider.Value = v;
        _drained = Drained;
    }

    protected internal override void Awake()
    {
        _slider.GameObject.SetActive(false);
    }

    public void ActivateSlider(float maxValue)
    {
        // A second pick-up restarts the full time rather than adding to it.
        _tween.Stop();
        _slider.GameObject.SetActive(true);
        _slider.MaxValue = maxValue;
        _slider.Value = maxValue;
        _tween = Host.Animations.Number(maxValue, 0f, maxValue, _setValue, _drained, ease: Ease.Linear, owner: GameObject);
    }

    private void Drained()
    {
        _slider.GameObject.SetActive(false);
        _playerShield.DeActivateShield();
    }
}
