using Platform;

namespace UI;

/// <summary>The run's coin label.</summary>
public sealed class CoinsPresenter : Component
{
    private Text? _coinsText;

    public void Setup(Text coinsText) => _coinsText = coinsText;

    protected internal override void Awake() => SetСoinsText(0);

    // The fourth letter of the name is the Cyrillic capital Es (U+0421); callers use the name as it is.
#pragma warning disable IDE1006
    public void SetСoinsText(int money) => _coinsText?.SetNumber(money);
#pragma warning restore IDE1006
}
