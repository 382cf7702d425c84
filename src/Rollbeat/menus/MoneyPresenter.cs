using Constants;
using Platform;

namespace UI;

/// <summary>The coin balance label of the menu-type screens; screens that change the balance call <see cref="ShowMoneyAmount"/>.</summary>
public sealed class MoneyPresenter : Component
{
    private Text? _moneyText;
    private int _money;

    public void Setup(Text moneyText) => _moneyText = moneyText;

    public int Money => _money;

    protected internal override void Awake() => ShowMoneyAmount();

    public void ShowMoneyAmount()
    {
        _money = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
        _moneyText?.SetNumber(_money);
    }
}
