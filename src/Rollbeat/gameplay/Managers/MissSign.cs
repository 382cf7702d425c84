using System.Numerics;
using Platform;

namespace Managers;

/// <summary>
/// A beat that got past the player leaves a quiet sign: a dim ring on its road beside the ball and a
/// moment of red on the combo, which has just gone back to 0. It sits on the end point with the combo.
/// </summary>
public sealed class MissSign : Component
{
    /// <summary>Scene values: the pooled mark, where it lies (depth and height), the combo label and its tint.</summary>
    public sealed record References
    {
        public required string MarkName { get; init; }
        public required float MarkZ { get; init; }
        public required float MarkY { get; init; }
        public required Text ComboText { get; init; }
        public required Color Tint { get; init; }
        /// <summary>How long the combo takes to lose the tint.</summary>
        public float Seconds { get; init; } = 0.5f;
    }

    private readonly string _markName;
    private readonly float _markZ;
    private readonly float _markY;
    private readonly Text _comboText;
    private readonly Color _tint;
    private Color _rest = Color.White;
    private readonly float _seconds;
    private float _left;

    public MissSign(References r)
    {
        _markName = r.MarkName;
        _markZ = r.MarkZ;
        _markY = r.MarkY;
        _comboText = r.ComboText;
        _tint = r.Tint;
        _seconds = r.Seconds;
    }

    /// <summary>Beats missed in this run.</summary>
    public int Missed { get; private set; }

    protected internal override void Awake() => _rest = _comboText.Color;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("BeatBall"))
            return;
        Missed++;
        var at = other.Transform.Position;
        Pooler.Instance?.GetPooledObject(_markName, new Vector3(at.X, _markY, _markZ), Quaternion.Identity);
        _left = _seconds;
        _comboText.Color = _tint;
    }

    protected internal override void Update()
    {
        if (_left <= 0f)
            return;
        _left = MathF.Max(0f, _left - Time.DeltaTime);
        _comboText.Color = Color.Lerp(_rest, _tint, _left / _seconds);
    }
}

/// <summary>A flat ring on the road that widens a little and fades, then returns to the pool.</summary>
public sealed class MissMark : Component
{
    /// <summary>Scene values: the ring and its colour, how long it lives and how it widens.</summary>
    public sealed record References
    {
        public required MeshRenderer Ring { get; init; }
        public required Color Color { get; init; }
        public float Seconds { get; init; } = 0.5f;
        public float FromScale { get; init; } = 0.8f;
        public float ToScale { get; init; } = 1.4f;
    }

    private readonly MeshRenderer _ring;
    private readonly Color _color;
    private readonly float _seconds;
    private readonly float _from;
    private readonly float _to;
    private float _age;

    public MissMark(References r)
    {
        _ring = r.Ring;
        _color = r.Color;
        _seconds = r.Seconds;
        _from = r.FromScale;
        _to = r.ToScale;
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
        var ring = _ring;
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
    private readonly Image _image;
    private readonly Color _color;
    private readonly float _seconds;
    private float _left;

    /// <summary>The wash over the screen, its colour at the start and how long it takes to fade.</summary>
    public ScreenFlash(Image image, Color color, float seconds = 0.4f)
    {
        _image = image;
        _color = color;
        _seconds = seconds;
    }

    public bool IsFlashing => _left > 0f;

    // The wash is switched off between flashes: a clear layer over the whole screen still costs a draw.
    protected internal override void Awake()
    {
        _image.Color = _color.WithAlpha(0f);
        _image.GameObject.SetActive(false);
    }

    public void Flash()
    {
        _left = _seconds;
        _image.Color = _color;
        _image.GameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        if (_left <= 0f)
            return;
        _left = MathF.Max(0f, _left - Time.UnscaledDeltaTime);
        var k = _left / _seconds;
        _image.Color = _color.WithAlpha(_color.A * k * k);
        if (_left <= 0f)
            _image.GameObject.SetActive(false);
    }
}
