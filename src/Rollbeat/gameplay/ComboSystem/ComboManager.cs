using Constants;
using Platform;

namespace ComboSystem;

/// <summary>
/// Hits in a row. It sits on the end-point zone behind the player: a beat ball that gets there was
/// missed and resets the combo. The combo standing when the scene closes joins the stored total.
/// </summary>
public sealed class ComboManager : Component
{
    private ComboPresenter? _comboPresenter;

    public void Setup(ComboPresenter comboPresenter) => _comboPresenter = comboPresenter;

    public int Combo { get; private set; }

    /// <summary>The longest combo of the run so far.</summary>
    public int LongestCombo { get; private set; }

    /// <summary>Beat balls caught in the run so far.</summary>
    public int Caught { get; private set; }

    protected internal override void Awake() => ResetMultiplier();

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("BeatBall"))
            ResetMultiplier();
    }

    /// <summary>Resets the combo (the name matches the multiplier's reset).</summary>
    public void ResetMultiplier()
    {
        Combo = 0;
        _comboPresenter?.ShowComboAmount(0);
    }

    public void IncreaseCombo(int amount)
    {
        Combo += amount;
        Caught += amount;
        LongestCombo = Math.Max(LongestCombo, Combo);
        _comboPresenter?.ShowComboAmount(Combo);
    }

    // Restart, exit to the menu or leaving the game: whatever ends the scene ends the run.
    protected internal override void OnDestroy() =>
        Host.Prefs.SetInt(SaveRepo.ComboAmount, Host.Prefs.GetInt(SaveRepo.ComboAmount, 0) + Combo);
}

/// <summary>Shows the combo.</summary>
public sealed class ComboPresenter : Component
{
    private Text? _comboText;

    public void Setup(Text comboText) => _comboText = comboText;

    public void ShowComboAmount(int combo) => _comboText?.SetNumber(combo);
}
