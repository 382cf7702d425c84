using System.Numerics;
using Constants;
using Platform;
using UI;

namespace Managers;

/// <summary>
/// The coin balance during a run: coins of pick-ups go into the run's count and the balance, a paid
/// continue comes off the balance only, and the balance reaches the store when the scene closes.
/// </summary>
public sealed class MoneyManager : Component
{
    private readonly CoinsPresenter? _coinsPresenter;
    private readonly Text _text;
    private readonly Action<Vector3> _setScale;
    private readonly Action<Color> _setColour;
    private readonly Action _fadeOut;

    /// <param name="text">the "+N" popup</param>
    public MoneyManager(CoinsPresenter? coinsPresenter, Text text)
    {
        _coinsPresenter = coinsPresenter;
        _text = text;
        _setScale = s => _text.Transform.LocalScale = s;
        _setColour = c => _text.Color = c;
        _fadeOut = FadeOut;
    }

    /// <summary>Coins collected in this run.</summary>
    public int MoneyAmount { get; private set; }

    /// <summary>The balance as it stands in this run.</summary>
    public int OverallMoneyAmount { get; private set; }

    protected internal override void Awake()
    {
        MoneyAmount = 0;
        OverallMoneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
    }

    public void AddMoney(int money)
    {
        MoneyAmount += money;
        OverallMoneyAmount += money;
        _coinsPresenter?.SetСoinsText(MoneyAmount);
    }

    public void SubtractMoney(int money) => OverallMoneyAmount -= money;

    /// <summary>The "+N" popup: swells and turns yellow, then shrinks and fades. A new one starts over a running one.</summary>
    public void Animate(int money)
    {
        var t = _text.Transform;
        Host.Animations.Vector(t.LocalScale, new Vector3(1.5f), 0.1f, _setScale, owner: GameObject);
        // (255, 255, 0, 1) on the 0..1 scale: the channels saturate, an opaque yellow.
        Host.Animations.Colour(_text.Color, new Color(1f, 1f, 0f, 1f), 0.2f, _setColour, _fadeOut, owner: GameObject);
        _text.SetNumber(money, "+");
    }

    private void FadeOut()
    {
        Host.Animations.Vector(_text.Transform.LocalScale, new Vector3(0.5f), 0.77f, _setScale, owner: GameObject);
        Host.Animations.Colour(_text.Color, new Color(1f, 1f, 0f, 0f), 0.6f, _setColour, owner: GameObject);
    }

    // The coins of a run reach the store only here, as the scene goes: a killed process keeps the old balance.
    protected internal override void OnDestroy() => Host.Prefs.SetInt(SaveRepo.MoneyAmount, OverallMoneyAmount);
}
