using System.Numerics;
using Platform;

namespace Managers;

/// <summary>
/// A beat that got past the player leaves a quiet sign: a dim ring on its road beside the ball and a
/// moment of red on the combo, which has just gone back to 0. It sits on the end point with the combo.
/// </summary>
public sealed class MissSign : Component
{
    private string _markName = "";
    private float _markZ;
    private float _markY;
    private Text? _comboText;
    private Color _tint = Color.White;
    private Color _rest = Color.White;
    private float _seconds = 0.5f;
    private float _left;

    /// <summary>Scene values: the pooled mark, where it lies (depth and height), the combo label and its tint.</summary>
    public void Setup(string markName, float markZ, float markY, Text comboText, Color tint, float seconds)
    {
        _markName = markName;
        _markZ = markZ;
        _markY = markY;
        _comboText = comboText;
        _tint = tint;
        _seconds = seconds;
    }

    /// <summary>Beats missed in this run.</summary>
    public int Missed { get; private set; }

    protected internal override void Awake() => _rest = _comboText!.Color;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("BeatBall"))
            return;
        Missed++;
        var at = other.Transform.Position;
        Pooler.Instance?.GetPooledObject(_markName, new Vector3(at.X, _markY, _markZ), Quaternion.Identity);
        _left = _seconds;
        _comboText!.Color = _tint;
    }

    protected internal override void Update()
    {
        if (_left <= 0f)
            return;
        _left = MathF.Max(0f, _left - Time.DeltaTime);
        _comboText!.Color = Color.Lerp(_rest, _tint, _left / _seconds);
    }
}

/// <summary>A flat ring on the road that widens a little and fades, then returns to the pool.</summary>
public sealed class MissMark : Component
{
    private MeshRenderer? _ring;
    private Color _color;
    private float _seconds = 0.5f;
    private float _from = 0.8f;
    private float _to = 1.4f;
    private float _age;

    public void Setup(MeshRenderer ring, Color color, float seconds, float fromScale, float toScale)
    {
        _ring = ring;
        _color = color;
        _seconds = seconds;
        _from = fromScale;
        _to = toScale;
    }

    protected internal override void OnEnable()
    {
        _age = 0f;
        Apply(0f);
    }

    protected internal override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= _seconds)
        {
            GameObject.SetActive(false);
            return;
        }
        Apply(_age / _seconds);
    }

    private void Apply(float t)
    {
        var ring = _ring!;
        var s = _from + (_to - _from) * Animations.Evaluate(Ease.OutQuad, t);
        ring.Transform.LocalScale = new Vector3(s, 1f, s);
        var fade = 1f - t;
        ring.Material.Color = _color with { A = _color.A * fade };
        ring.Material.EmissionColor = _color * (0.6f * fade);
    }
}

/// <summary>A full-screen wash of colour that fades out in real time, for the moment the player is knocked out.</summary>
public sealed class ScreenFlash : Component
{
    private Image? _image;
    private Color _color;
    private float _seconds = 0.4f;
    private float _left;

    public void Setup(Image image, Color color, float seconds)
    {
        _image = image;
        _color = color;
        _seconds = seconds;
    }

    public bool IsFlashing => _left > 0f;

    // The wash is switched off between flashes: a clear layer over the whole screen still costs a draw.
    protected internal override void Awake()
    {
        _image!.Color = _color.WithAlpha(0f);
        _image.GameObject.SetActive(false);
    }

    public void Flash()
    {
        _left = _seconds;
        _image!.Color = _color;
        _image.GameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        if (_left <= 0f)
            return;
        _left = MathF.Max(0f, _left - Time.UnscaledDeltaTime);
        var k = _left / _seconds;
        _image!.Color = _color.WithAlpha(_color.A * k * k);
        if (_left <= 0f)
            _image.GameObject.SetActive(false);
    }
}
