using System.Numerics;

namespace Platform;

/// <summary>
/// A burst of glowing particles: <see cref="Play"/> throws <see cref="BurstCount"/> of them out from the
/// object in a cone around its up axis; they slow, shrink and fade over their lifetime.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] _particles = [];
    private int _alive;
    private uint _seed = 0x9E3779B9u;

    public Color StartColor { get; set; } = Color.White;
    public int BurstCount { get; set; } = 24;
    public float Speed { get; set; } = 6f;
    public float Lifetime { get; set; } = 0.8f;
    public float Size { get; set; } = 0.12f;

    /// <summary>Half-angle of the cone the particles leave in, in degrees (180 is every direction).</summary>
    public float SpreadDegrees { get; set; } = 35f;

    public float Gravity { get; set; } = -6f;
    public int AliveCount => _alive;

    internal ReadOnlySpan<Vector4> Drawn => _drawn.AsSpan(0, _alive);
    private Vector4[] _drawn = [];

    protected internal override void Awake()
    {
        _particles = new Particle[Math.Max(1, BurstCount * 2)];
        _drawn = new Vector4[_particles.Length];
        Host.Renderer.Emitters.Add(this);
    }

    protected internal override void OnDestroy() => Host.Renderer.Emitters.Remove(this);

    public void Play()
    {
        var origin = Transform.Position;
        var up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Transform.Rotation));
        var spread = SpreadDegrees * MathF.PI / 180f;
        for (var i = 0; i < BurstCount; i++)
        {
            if (_alive == _particles.Length)
                break;
            var direction = RandomInCone(up, spread);
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = direction * Speed * (0.6f + 0.4f * Next()),
                Age = 0f,
                Life = Lifetime * (0.7f + 0.3f * Next()),
            };
        }
    }

    protected internal override void Update()
    {
        var dt = Time.FrameDeltaTime;
        var drag = MathF.Exp(-2.5f * dt);
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity = p.Velocity * drag + new Vector3(0f, Gravity * dt, 0f);
            p.Position += p.Velocity * dt;
            _drawn[i] = new Vector4(p.Position, 1f - p.Age / p.Life);
            i++;
        }
    }

    protected internal override void OnDisable() => _alive = 0;

    private Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        var cosMax = MathF.Cos(halfAngle);
        var z = cosMax + (1f - cosMax) * Next();
        var phi = 2f * MathF.PI * Next();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var rotation = QuaternionFromTo(Vector3.UnitY, axis);
        return Vector3.Transform(local, rotation);
    }

    private static Quaternion QuaternionFromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.9999f)
            return Quaternion.Identity;
        if (d < -0.9999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    // A small generator of its own: bursts need no shared random state.
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }
}

/// <summary>The scene's post-processing settings; switched off, no glow is drawn.</summary>
public sealed class PostProcessVolume : Component
{
    protected internal override void Awake() => Host.Renderer.Volumes.Add(this);
    protected internal override void OnDestroy() => Host.Renderer.Volumes.Remove(this);

    /// <summary>The glow (bloom) effect of this volume, or none.</summary>
    public GlowSettings? Glow { get; set; } = new();
}

/// <summary>Glow around bright and emissive colours. Quality is a step: 1 finest, 2, 4, 8, 12 coarsest.</summary>
public sealed class GlowSettings
{
    public int Quality { get; set; } = 2;
    public float Intensity { get; set; } = 1.2f;

    /// <summary>Brightness above which colours glow, 0..1.</summary>
    public float Threshold { get; set; } = 0.55f;
}

/// <summary>Marks the camera that post-processing applies to; switched off, the camera draws plainly.</summary>
public sealed class PostProcessLayer : Component
{
}

public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}

/// <summary>The device's haptics. On the desktop requests are only recorded and logged.</summary>
public interface IHaptics
{
    void Initialize();
    void Release();
    void Vibrate();

    /// <summary>A typed haptic; where the device cannot play the type, nothing plays (no plain vibration instead).</summary>
    void Play(HapticType type);
}

public sealed class DesktopHaptics : IHaptics
{
    // The last requests only: a long run must not grow the record without end.
    private const int Kept = 256;

    private readonly List<string> _requests = [];

    public IReadOnlyList<string> Requests => _requests;

    public void Initialize() => Record("initialize");
    public void Release() => Record("release");

    public void Vibrate()
    {
        Record("vibrate");
        Log.Debug("Haptics: vibrate");
    }

    public void Play(HapticType type)
    {
        Record(HapticNames[(int)type]);
        Log.Debug(HapticLines[(int)type]);
    }

    private void Record(string request)
    {
        if (_requests.Count == Kept)
            _requests.RemoveAt(0);
        _requests.Add(request);
    }

    private static readonly string[] HapticNames = Enum.GetNames<HapticType>();

    private static readonly string[] HapticLines = Enum.GetNames<HapticType>().Select(n => "Haptics: " + n).ToArray();
}

/// <summary>
/// A glowing ribbon behind a moving object. The object's positions of the last <see cref="Lifetime"/>
/// seconds stream back along −z at <see cref="StreamSpeed"/>, as if the object rolled forward, and
/// narrow and fade from <see cref="StartColor"/> to <see cref="EndColor"/>. The ribbon turns its face
/// to the camera all along, so it keeps its width however the path bends; and a sideways move faster
/// than <see cref="MaxSideSlope"/> times the stream (a jump within a frame) bends the ribbon over into a
/// curve instead of laying a flat band across the track.
/// </summary>
public sealed class TrailRenderer : Component
{
    private const int MaxPoints = 48;

    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private readonly float[] _ages = new float[MaxPoints];
    private int _count;
    private int _head;

    public float Lifetime { get; set; } = 0.35f;
    public float StartWidth { get; set; } = 0.5f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>World units a second that old points move back, towards the camera.</summary>
    public float StreamSpeed { get; set; } = 12f;

    /// <summary>
    /// How steeply the ribbon may run sideways: at most this many units across for each unit it streams
    /// back. At 0.8 and a stream of 20 units a second it lies exactly along any move slower than 16 a second.
    /// </summary>
    public float MaxSideSlope { get; set; } = 0.8f;

    /// <summary>Where on the object the ribbon starts, in world units from its position (e.g. down to its base).</summary>
    public Vector3 Offset { get; set; }

    public int PointCount => _count;

    protected internal override void Awake() => Host.Renderer.Trails.Add(this);
    protected internal override void OnDestroy() => Host.Renderer.Trails.Remove(this);
    protected internal override void OnEnable() => _count = 0;

    protected internal override void LateUpdate()
    {
        var dt = Time.FrameDeltaTime;
        for (var i = 0; i < _count; i++)
        {
            var k = (_head - 1 - i + MaxPoints) % MaxPoints;
            _ages[k] += dt;
            _points[k].Z -= StreamSpeed * dt;
        }
        while (_count > 0 && _ages[(_head - _count + MaxPoints) % MaxPoints] > Lifetime)
            _count--;
        if (dt <= 0f && _count > 0)
            return;
        var target = Transform.Position + Offset;
        if (_count > 0)
            Bend(target.X, MaxSideSlope * StreamSpeed * dt);
        _points[_head] = target;
        _ages[_head] = 0f;
        _head = (_head + 1) % MaxPoints;
        _count = Math.Min(_count + 1, MaxPoints);
    }

    // A sideways move steeper than the slope allows (a jump within a frame) is not laid down as a flat band:
    // the part beyond the slope pulls the ribbon over with the object, each point by less the older it
    // is, so the ribbon swings across as a slant from the ball to its tail, which stays where it was. A
    // throw from border to border (2.9 units) over a trail 2.7 long adds about 1 across for 1 back.
    private void Bend(float x, float allowed)
    {
        var newest = _points[(_head - 1 + MaxPoints) % MaxPoints].X;
        var move = x - newest;
        var excess = move - Math.Clamp(move, -allowed, allowed);
        if (excess == 0f)
            return;
        for (var i = 0; i < _count; i++)
        {
            var k = (_head - 1 - i + MaxPoints) % MaxPoints;
            _points[k].X += excess * Math.Clamp(1f - _ages[k] / Lifetime, 0f, 1f);
        }
    }

    private readonly Vector3[] _stripPoints = new Vector3[MaxPoints];
    private readonly float[] _stripWidths = new float[MaxPoints];
    private readonly Color[] _stripColours = new Color[MaxPoints];
    private readonly Vector3[] _stripLeft = new Vector3[MaxPoints];
    private readonly Vector3[] _stripRight = new Vector3[MaxPoints];

    /// <summary>Fills the strip to draw, newest point first, and returns how many points it has.</summary>
    internal int Strip(out ReadOnlySpan<Vector3> points, out ReadOnlySpan<float> widths, out ReadOnlySpan<Color> colours)
    {
        for (var i = 0; i < _count; i++)
        {
            var k = (_head - 1 - i + MaxPoints) % MaxPoints;
            var t = Math.Clamp(_ages[k] / Lifetime, 0f, 1f);
            _stripPoints[i] = _points[k];
            // A comet's taper: full at the head, narrowing faster towards the tip, which comes to a point.
            var taper = i == _count - 1 && i > 0 ? 1f : 1f - MathF.Sqrt(1f - t);
            _stripWidths[i] = StartWidth + (EndWidth - StartWidth) * taper;
            _stripColours[i] = Color.Lerp(StartColor, EndColor, t);
        }
        points = _stripPoints.AsSpan(0, _count);
        widths = _stripWidths.AsSpan(0, _count);
        colours = _stripColours.AsSpan(0, _count);
        return _count;
    }

    /// <summary>
    /// The strip's two edges as seen from <paramref name="eye"/>, newest point first: at each point the
    /// ribbon lies across its direction of travel and across the line of sight, so it shows its face.
    /// </summary>
    public int Edges(Vector3 eye, out ReadOnlySpan<Vector3> left, out ReadOnlySpan<Vector3> right, out ReadOnlySpan<Color> colours)
    {
        var count = Strip(out var points, out var widths, out colours);
        var previous = Vector3.UnitX;
        for (var i = 0; i < count; i++)
        {
            var ahead = i + 1 < count ? points[i + 1] - points[i] : i > 0 ? points[i] - points[i - 1] : Vector3.UnitZ;
            var across = Vector3.Cross(ahead, eye - points[i]);
            across = across.LengthSquared() > 1e-12f ? Vector3.Normalize(across) : previous;
            // Where the path turns back on itself the cross product flips; keep one side the left one,
            // or the ribbon would twist into a bow.
            if (Vector3.Dot(across, previous) < 0f)
                across = -across;
            previous = across;
            var half = across * (widths[i] * 0.5f);
            _stripLeft[i] = points[i] - half;
            _stripRight[i] = points[i] + half;
        }
        left = _stripLeft.AsSpan(0, count);
        right = _stripRight.AsSpan(0, count);
        return count;
    }
}
