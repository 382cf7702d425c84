/*
 * Counts calls to Animate and shows a random word of praise once a randomly drawn number of them
 * is reached. Each popup runs a scale tween and a colour tween side by side; the end of the colour
 * tween calls FadeOut, which starts a second pair. Both pairs share the same two fields, so a new
 * popup can stop whichever is running.
 */
using System.Numerics;
using Platform;
using Utils;

namespace UI;

/// <summary>
/// The praise popup: every 10 to 19 hits a word pops up in the colour of the beat just hit, swells,
/// turns white and fades away. A new popup replaces a running one.
/// </summary>
public sealed class TextAnimation1 : Component
{
    private readonly string[] _textVariants = ["AWESOME", "NICE", "COOL", "KEEP UP", "FANTASTIC"];
    private readonly Text _text;
    private int _minInterval = 10;
    private int _msxInterval = 20;
    private int _interval;
    private int _beatNum;

    private Tween _scaleTween;
    private Tween _colourTween;
    private readonly Action<Vector3> _setScale;
    private readonly Action<Color> _setColour;
    private readonly Action _fadeOut;

    public TextAnimation1(Text text)
    {
        _text = text;
        _setScale = s => _text.Transform.LocalScale = s;
        _setColour = c => _text.Color = c;
        _fadeOut = FadeOut;
    }

    public int Interval => _interval;

    protected internal override void Awake()
    {
        _text.Transform.LocalScale = new Vector3(0.7f);
        _interval = Host.Random.Next(_minInterval, _msxInterval);
    }

    public void Animate(Color32 color)
    {
        _beatNum++;
        // With an interval of 12, calls 1 to 11 return here and the 12th shows a word, then draws
        // a new interval and counts from 0.
        if (_beatNum < _interval)
            return;
        _interval = Host.Random.Next(_minInterval, _msxInterval);
        _beatNum = 0;

        var text = _text;
        text.OutlineWidth = 0.55f;
        // Colour and scale are set before the tweens start, since the tweens take their starting
        // values from the text.
        text.Color = color.ToColor();
        text.Transform.LocalScale = new Vector3(0.7f);
        _scaleTween.Stop();
        _colourTween.Stop();
        _scaleTween = Host.Animations.Vector(text.Transform.LocalScale, new Vector3(1.5f), 0.1f, _setScale, owner: GameObject);
        _colourTween = Host.Animations.Colour(text.Color, Color.White, 0.2f, _setColour, _fadeOut, owner: GameObject);
        text.Value = _textVariants[Host.Random.Next(0, _textVariants.Length)];
    }

    private void FadeOut()
    {
        var text = _text;
        // The scale grows for 0.1 seconds and the colour turns white in 0.2, so the swell has
        // normally reached 1.5 before it shrinks from there.
        _scaleTween.Stop();
        _scaleTween = Host.Animations.Vector(text.Transform.LocalScale, new Vector3(0.5f), 0.77f, _setScale, owner: GameObject);
        _colourTween = Host.Animations.Colour(text.Color, Color.White.WithAlpha(0f), 0.6f, _setColour, owner: GameObject);
    }
}
