using System.Numerics;
using Platform;

namespace UI.Animations;

/// <summary>One ripple when a control is chosen: the ring grows and fades out, then snaps back, ready for the next.</summary>
public sealed class ButtonChooseAnimation : Component
{
    public const float Seconds = 1.0f;
    public const float GrownScale = 1.7f;

    private readonly Image _image;
    private readonly Action<Color> _setColour;
    private readonly Action<Vector3> _setScale;
    private readonly Action _reset;

    public ButtonChooseAnimation(Image image)
    {
        _image = image;
        _setColour = c => image.Color = c;
        _setScale = s => image.Transform.LocalScale = s;
        _reset = () =>
        {
            image.Color = Color.White;
            image.Transform.LocalScale = Vector3.One;
        };
    }

    public void PlayAnimation()
    {
        var animations = Host.Animations;
        animations.Colour(_image.Color, new Color(1f, 1f, 1f, 0f), Seconds, _setColour, owner: _image.GameObject);
        animations.Vector(_image.Transform.LocalScale, new Vector3(GrownScale, GrownScale, 1f), Seconds, _setScale, _reset,
            owner: _image.GameObject);
    }
}

/// <summary>
/// The ripple repeated for ever, to draw the eye to a control; it runs in real time, so it goes on
/// over a paused screen.
/// </summary>
public sealed class LoopedChooseAnimation : Component
{
    public const float Seconds = 1.5f;

    private Image? _image;
    private bool _startInStart;
    private Action<Color>? _setColour;
    private Action<Vector3>? _setScale;
    private Action? _again;

    public void Setup(Image image, bool startInStart)
    {
        _image = image;
        _startInStart = startInStart;
    }

    public bool IsStopped { get; private set; }

    protected internal override void Awake()
    {
        if (_image is null)
            return;
        var image = _image;
        _setColour = c => image.Color = c;
        _setScale = s => image.Transform.LocalScale = s;
        _again = () =>
        {
            image.Color = Color.White;
            image.Transform.LocalScale = Vector3.One;
            PlayAnimation();
        };
        if (_startInStart)
            PlayAnimation();
    }

    public void PlayAnimation()
    {
        if (_image is null || _setColour is null || _setScale is null)
            return;
        var animations = Host.Animations;
        animations.Colour(_image.Color, new Color(1f, 1f, 1f, 0f), Seconds, _setColour, realTime: true, owner: _image.GameObject);
        animations.Vector(_image.Transform.LocalScale, new Vector3(ButtonChooseAnimation.GrownScale, ButtonChooseAnimation.GrownScale, 1f),
            Seconds, _setScale, _again, realTime: true, owner: _image.GameObject);
    }

    /// <summary>The ring is no longer drawn; the loop itself may run on unseen.</summary>
    public void StopAnimation()
    {
        IsStopped = true;
        if (_image is not null)
            _image.Enabled = false;
        Enabled = false;
    }
}

/// <summary>A text that breathes: it grows to 1.2 and back, for ever, in game time (still while paused).</summary>
public sealed class TextAnimation : Component
{
    public const float Seconds = 1.0f;
    public const float GrownScale = 1.2f;

    private readonly Text _text;
    private readonly Action<Vector3> _setScale;
    private readonly Action _grow;
    private readonly Action _shrink;

    public TextAnimation(Text text)
    {
        _text = text;
        var target = _text.Transform;
        _setScale = s => target.LocalScale = s;
        _grow = () => Host.Animations.Vector(target.LocalScale, new Vector3(GrownScale), Seconds, _setScale, _shrink,
            owner: target.GameObject);
        _shrink = () => Host.Animations.Vector(target.LocalScale, Vector3.One, Seconds, _setScale, _grow, owner: target.GameObject);
    }

    protected internal override void Awake() => _grow();
}
