using Platform;

namespace ComboSystem;

/// <summary>
/// The score multiplier: 0, 2, 4, 6, 8, each step after as many further hits in a row as its next
/// value (2, 4, 6, 8: twenty hits reach the cap). A missed beat starts it over.
/// </summary>
public sealed class MultiplierManager : Component
{
    public static readonly int Increase = Animator.StringToHash("Increase");

    private MultiplierPresenter? _multiplierPresenter;
    private Animator? _animator;
    private int _multiplierPart;

    public void Setup(MultiplierPresenter multiplierPresenter, Animator animator)
    {
        _multiplierPresenter = multiplierPresenter;
        _animator = animator;
    }

    public int Multiplier { get; private set; }

    public int MultiplierPart => _multiplierPart;

    protected internal override void Awake() => ResetMultiplier();

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("BeatBall"))
            ResetMultiplier();
    }

    /// <summary>Back to 0; the bar is left as it is until the next fill update clears it.</summary>
    public void ResetMultiplier()
    {
        Multiplier = 0;
        _multiplierPart = 0;
        _multiplierPresenter?.SetMultiplierText(0);
    }

    public void IncreaseMultiplier(int num)
    {
        if (Multiplier > 7)
            return;
        _multiplierPart += num;
        _multiplierPresenter?.SetFillAmount(_multiplierPart);
        if (_multiplierPart < Multiplier + 2)
            return;
        Multiplier += 2;
        _multiplierPart = 0;
        _multiplierPresenter?.SetMultiplierText(Multiplier);
        _animator?.SetTrigger(Increase);
    }
}

/// <summary>Shows the multiplier ("1" while it is 0) and a bar filling towards the next step.</summary>
public sealed class MultiplierPresenter : Component
{
    private const float FillSeconds = 0.25f;
    private static readonly string[] Shown = ["1", "1", "2", "3", "4", "5", "6", "7", "8"];

    private readonly Image _slider;
    private readonly Text _multiplierText;
    private int _nextMultiplier = 2;
    private Tween _tween;
    private readonly Action<float> _setFill;

    public MultiplierPresenter(Image slider, Text multiplierText)
    {
        _slider = slider;
        _multiplierText = multiplierText;
        _setFill = v => _slider.FillAmount = v;
    }

    public int NextMultiplier => _nextMultiplier;

    protected internal override void Awake()
    {
        _multiplierText.Value = "";
    }

    public void SetMultiplierText(int multiplier)
    {
        _nextMultiplier = multiplier + 2;
        var text = _multiplierText;
        text.Color = Color.White;
        if (multiplier is >= 0 and < 9)
            text.Value = Shown[multiplier];
        else
            text.SetNumber(multiplier);
    }

    public void SetFillAmount(int parts)
    {
        _tween.Stop();
        var target = 1f / _nextMultiplier * parts;
        if (_slider.FillAmount > target)
            _slider.FillAmount = 0f;
        _tween = Host.Animations.Number(_slider.FillAmount, target, FillSeconds, _setFill, owner: GameObject);
    }
}
