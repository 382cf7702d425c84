using Platform;

namespace Managers;

/// <summary>
/// The first screen: the loading bar shows how far what the menu shows first is from ready (its
/// pictures are painted on a first start, then read from their cache) and the game is left on Esc. The bar glides
/// towards the reported share rather than jumping, and the label "LOADING 42%" is rebuilt only when
/// the figure changes; it reads 100% only once the work has really finished.
/// </summary>
public sealed class StartScreen : Component
{
    // Share of the remaining distance the bar covers per second: quick, but never a jump.
    private const float Glide = 10f;

    private Image? _bar;
    private Text? _label;
    private Func<float> _source = static () => 1f;
    private Action? _cancel;
    private float _shown;
    private int _shownPercent = -1;
    private readonly string[] _percentTexts = BuildPercentTexts();

    /// <param name="progress">The share of the work done, 0..1, exactly 1 when finished; read once a frame.</param>
    /// <param name="cancel">Stops the work when the screen goes away before it is done.</param>
    public void Setup(Image bar, Text label, Func<float> progress, Action? cancel = null)
    {
        _bar = bar;
        _label = label;
        _source = progress;
        _cancel = cancel;
    }

    /// <summary>What the bar shows, 0..1.</summary>
    public float Progress => _shown;

    public bool IsFinished => _shown >= 1f;

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        if (Host.Input.GetKeyDown(Key.Escape))
        {
            Host.Quit();
            return;
        }
        var target = Math.Clamp(_source(), 0f, 1f);
        // Loading runs in real time, so it goes on while the game is paused.
        var step = Math.Min(1f, Glide * Time.UnscaledDeltaTime);
        _shown += (target - _shown) * step;
        if (target >= 1f && _shown > 0.995f)
            _shown = 1f;
        _shown = Math.Min(_shown, target);
        Show();
    }

    protected internal override void OnDestroy()
    {
        if (!IsFinished)
            _cancel?.Invoke();
    }

    private void Show()
    {
        if (_bar is not null)
            _bar.FillAmount = _shown;
        // 100 % is kept for the finish; 99.9 % still reads 99 %.
        var percent = _shown >= 1f ? 100 : Math.Min(99, (int)(_shown * 100f));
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
