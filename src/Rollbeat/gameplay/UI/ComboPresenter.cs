using Constants;
using Platform;

namespace UI;

/// <summary>Shows the combo total over all runs, as stored, on whichever screen places it.</summary>
public sealed class ComboPresenter : Component
{
    private Text? _moneyText;
    private int _money;

    public void Setup(Text moneyText) => _moneyText = moneyText;

    public int Total => _money;

    protected internal override void Awake()
    {
        _money = Host.Prefs.GetInt(SaveRepo.ComboAmount, 0);
        _moneyText?.SetNumber(_money);
    }
}
