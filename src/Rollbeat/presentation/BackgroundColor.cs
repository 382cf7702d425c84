using Platform;
using Utils;

namespace Backgrounds;

/// <summary>
/// Slowly cycles a full-screen image through a table of colours, one fade after another, never
/// fading to the colour it has just left.
/// </summary>
public sealed class BackgroundColor : Component
{
    /// <summary>The image to tint and, optionally, the pace and the colours, set in the scene file.</summary>
    public sealed record References
    {
        public required Image BgImage { get; init; }

        /// <summary>Seconds per fade; ten when not given.</summary>
        public float? Interval { get; init; }

        /// <summary>Replaces the table; it must hold at least two colours, or no next one could differ.</summary>
        public Color[]? Colors { get; init; }
    }

    private readonly Image _bgImage;
    private readonly float _interval = 10f;
    private int _randomNum;
    private int _prevRandomNum;
    private readonly Color[] _bgColors =
    [
        new Color32(120, 180, 60, 255).ToColor(),
        new Color32(180, 80, 80, 255).ToColor(),
        new Color32(130, 70, 170, 255).ToColor(),
        new Color32(70, 170, 170, 255).ToColor(),
        new Color32(170, 80, 170, 255).ToColor(),
        new Color32(80, 80, 170, 255).ToColor(),
        new Color32(70, 180, 110, 255).ToColor(),
        new Color32(180, 180, 70, 255).ToColor(),
    ];
    private readonly Action<Color> _setColour;
    private readonly Action _changeStep;

    public BackgroundColor(References r)
    {
        _bgImage = r.BgImage;
        _interval = r.Interval ?? _interval;
        if (r.Colors is not null)
        {
            if (r.Colors.Length < 2)
                throw new ArgumentException("the colour cycle needs at least two colours", nameof(r));
            _bgColors = r.Colors;
        }
        var image = _bgImage;
        _setColour = c => image.Color = c;
        _changeStep = ChangeStep;
    }

    /// <summary>The colour being faded to.</summary>
    public int Current => _randomNum;

    protected internal override void Start()
    {
        _randomNum = Host.Random.Next(0, _bgColors.Length);
        _bgImage.Color = _bgColors[_randomNum];
        _prevRandomNum = _randomNum;
        ChangeStep();
    }

    private void ChangeStep()
    {
        while (_randomNum == _prevRandomNum)
            _randomNum = Host.Random.Next(0, _bgColors.Length);
        _prevRandomNum = _randomNum;
        Host.Animations.Colour(_bgImage.Color, _bgColors[_randomNum], _interval, _setColour, _changeStep, owner: GameObject);
    }
}
