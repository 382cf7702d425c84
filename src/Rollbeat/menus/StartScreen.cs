using Platform;

namespace Managers;

/// <summary>
/// The first screen: fills the loading bar over the intro time in real time and leaves the game on
/// Esc. The bar shows the fraction as "LOADING 42%"; the label is rebuilt only when the figure changes.
/// </summary>
public sealed class StartScreen : Component
{
    private Image? _bar;
    private Text? _label;
    private float _seconds = 1.5f;
    private float _elapsed;
    private int _shownPercent = -1;
    private readonly string[] _percentTexts = BuildPercentTexts();

    public void Setup(Image bar, Text label, float seconds)
    {
        _bar = bar;
        _label = label;
        _seconds = seconds;
    }

    public float Progress => _seconds <= 0f ? 1f : Math.Min(1f, _elapsed / _seconds);

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        if (Host.Input.GetKeyDown(Key.Escape))
        {
            Host.Quit();
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        Show();
    }

    private void Show()
    {
        var progress = Progress;
        if (_bar is not null)
            _bar.FillAmount = Animations.Evaluate(Ease.InOutQuad, progress);
        var percent = (int)(progress * 100f);
        if (percent == _shownPercent || _label is null)
            return;
        _shownPercent = percent;
        _label.Value = _percentTexts[percent];
    }

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (var i = 0; i <= 100; i++)
            texts[i] = $"LOADING {i}%";
        return texts;
    }
}
