using Platform;
using Utils;

namespace Backgrounds;

/// <summary>
/// Slowly cycles a full-screen image through a table of colours, one fade after another, never
/// fading to the colour it has just left.
/// </summary>
public sealed class BackgroundColor : Component
{
    private Image? _bgImage;
    private float _interval = 10f;
    private int _randomNum;
    private int _prevRandomNum;
    private Color[] _bgColors =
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
    private Action<Color>? _setColour;
    private Action? _changeStep;

    /// <param name="colors">Replaces the table; it must hold at least two colours, or no next one could differ.</param>
    public void Setup(Image bgImage, float? interval = null, Color[]? colors = null)
    {
        _bgImage = bgImage;
        _interval = interval ?? _interval;
        if (colors is not null)
        {
            if (colors.Length < 2)
                throw new ArgumentException("the colour cycle needs at least two colours", nameof(colors));
            _bgColors = colors;
        }
    }

    /// <summary>The colour being faded to.</summary>
    public int Current => _randomNum;

    protected internal override void Start()
    {
        if (_bgImage is null)
            return;
        var image = _bgImage;
        _setColour = c => image.Color = c;
        _changeStep = ChangeStep;
        _randomNum = Host.Random.Next(0, _bgColors.Length);
        image.Color = _bgColors[_randomNum];
        _prevRandomNum = _randomNum;
        ChangeStep();
    }

    private void ChangeStep()
    {
        while (_randomNum == _prevRandomNum)
            _randomNum = Host.Random.Next(0, _bgColors.Length);
        _prevRandomNum = _randomNum;
        Host.Animations.Colour(_bgImage!.Color, _bgColors[_randomNum], _interval, _setColour!, _changeStep, owner: GameObject);
    }
}
