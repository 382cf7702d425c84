using Managers;

namespace Ball;

/// <summary>The coin pick-up: 5 to 19 coins, shown in a popup, then the generic explosion.</summary>
public sealed class MoneyBall : BaseBall
{
    private MoneyManager? _moneyManager;

    public void Init(MoneyManager moneyManager) => _moneyManager = moneyManager;

    protected override void Explode()
    {
        var coins = Host.Random.Next(5, 20);
        _moneyManager?.AddMoney(coins);
        _moneyManager?.Animate(coins);
        base.Explode();
    }
}
