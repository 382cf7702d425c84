using System.Numerics;
using Audio;
using Platform;

namespace UI.Animations;

/// <summary>
/// A ring of sparks that flies out from the middle of its rectangle and fades, played when a song is
/// chosen. The sparks are made once; playing again restarts them from the middle.
/// </summary>
public sealed class SparkleBurst : Component, IMelodyEffect
{
    public const float Seconds = 0.7f;

    private Image[] _sparks = [];
    private float _radius = 200f;
    private Color _color = Color.White;
    private Action<Vector3>[] _moves = [];
    private Action<Color>[] _fades = [];
    private Action[] _hides = [];

    /// <param name="sparks">Small images under this object, all placed at its middle.</param>
    public void Setup(Image[] sparks, float radius, Color color)
    {
        _sparks = sparks;
        _radius = radius;
        _color = color;
    }

    protected internal override void Awake()
    {
        _moves = new Action<Vector3>[_sparks.Length];
        _fades = new Action<Color>[_sparks.Length];
        _hides = new Action[_sparks.Length];
        for (var i = 0; i < _sparks.Length; i++)
        {
            var spark = _sparks[i];
            var rect = spark.GameObject.GetComponent<RectTransform>()!;
            _moves[i] = v => rect.AnchoredPosition = new Vector2(v.X, v.Y);
            _fades[i] = c => spark.Color = c;
            _hides[i] = () => spark.GameObject.SetActive(false);
            spark.GameObject.SetActive(false);
        }
    }

    public void Play()
    {
        var animations = Host.Animations;
        for (var i = 0; i < _sparks.Length; i++)
        {
            var spark = _sparks[i];
            animations.StopAll(spark.GameObject);
            spark.GameObject.SetActive(true);
            spark.Color = _color;
            // Evenly round the circle, every other spark a little further out.
            var angle = i * MathF.Tau / _sparks.Length;
            var reach = _radius * (i % 2 == 0 ? 1f : 0.8f);
            var to = new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0f);
            animations.Vector(Vector3.Zero, to, Seconds, _moves[i], owner: spark.GameObject);
            animations.Colour(_color, _color.WithAlpha(0f), Seconds, _fades[i], _hides[i], ease: Ease.InQuad, owner: spark.GameObject);
        }
    }
}
