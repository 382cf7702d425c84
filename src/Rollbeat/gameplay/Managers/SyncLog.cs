using System.Globalization;
using System.Text.Json;
using LevelManagers;
using Platform;

namespace Managers;

/// <summary>
/// Measures a run against its song for <c>rollbeat play --sync-log</c>: a JSON line per beat as it reaches the
/// player's position (its note, the game time, the song's played position and the monotonic clock at that
/// moment, read between the frames around it), a clock line four times a second, the song's pauses and
/// its end. With <see cref="QuitAtEnd"/> the game closes once the run is over and the song has stopped.
/// A beat taken before it reaches the player is followed on at its speed from where it was last seen.
/// </summary>
public sealed class SyncLog : Component
{
    private const double ClockEvery = 0.25;

    /// <summary>
    /// Where the lines go, the song and beat map of the run, when the run is over, and the scene's timing:
    /// the player's depth, the balls' speed, their travel time and the song's delay.
    /// </summary>
    public sealed record References
    {
        public required TextWriter Output { get; init; }
        public required AudioSource Song { get; init; }
        public required LevelLoader LevelLoader { get; init; }
        public required Func<bool> RunIsOver { get; init; }
        public required float PlayerZ { get; init; }
        public required float BallSpeed { get; init; }
        public required float TravelSeconds { get; init; }
        public required float Delay { get; init; }
    }

    private readonly TextWriter _out;
    private readonly AudioSource _song;
    private readonly LevelLoader _levelLoader;
    private readonly Func<bool> _runIsOver;
    private readonly float _playerZ;
    private readonly float _speed;
    private readonly float _delay;
    private readonly float _travel;
    private double _stallAt = double.NaN;
    private int _stallMilliseconds;

    private float[] _lastZ = [];
    private bool[] _tracked = [];
    private readonly List<int> _newcomers = [];
    private readonly Dictionary<int, int> _beatOf = [];
    private readonly List<(int Beat, double Game, bool Taken)> _pending = [];
    private readonly Comparison<int> _byDistance;
    private int _nextBeat;
    private double _lastGame;
    private double _lastMono;
    private double _lastAudio;
    private double _nextClock;
    private int _framesSinceClock;
    private double _lastClockMono;
    private bool _wasPlaying;
    private bool _started;
    private bool _ended;

    public bool QuitAtEnd { get; set; }

    public SyncLog(References r)
    {
        _out = r.Output;
        _song = r.Song;
        _levelLoader = r.LevelLoader;
        _runIsOver = r.RunIsOver;
        _playerZ = r.PlayerZ;
        _speed = r.BallSpeed;
        _travel = r.TravelSeconds;
        _delay = r.Delay;
        _byDistance = (a, b) => _lastZ[a].CompareTo(_lastZ[b]);
    }

    /// <summary>
    /// Freezes the frame loop once for <paramref name="milliseconds"/> when the song reaches <paramref name="songSeconds"/>:
    /// a stand-in for a hitch. It waits for a moment when no obstacle will reach the player while the game stands
    /// still, since no one can steer through a freeze and a death would end the measured run.
    /// </summary>
    public void StallAt(double songSeconds, int milliseconds)
    {
        _stallAt = songSeconds;
        _stallMilliseconds = milliseconds;
    }

    protected internal override void LateUpdate()
    {
        var time = Host.Time;
        var game = time.Time;
        var mono = time.FrameStartMonotonic;
        var audio = time.FollowedPosition;
        var song = _song;
        if (!_started && song.IsPlaying && song.Clip is { } clip)
        {
            _started = true;
            Write(Inv($"{{\"kind\":\"start\",\"song\":{Quote(clip.Name)},\"clipSeconds\":{clip.LengthSeconds:0.######},\"sampleRate\":{clip.SampleRate},\"channels\":{clip.Channels},\"delay\":{_delay:0.######},\"travel\":{_travel:0.######},\"firstSound\":{FirstSound(clip):0.######},\"device\":{(Host.Audio.IsDeviceReady ? "true" : "false")}}}"));
        }
        Beats(game, mono, audio);

        var playing = song.IsPlaying;
        _framesSinceClock++;
        if (_started && playing != _wasPlaying && !_ended)
            Write(Inv($"{{\"kind\":\"{(playing ? "resume" : "pause")}\",\"game\":{game:0.######},\"audio\":{audio:0.######},\"mono\":{mono:0.######}}}"));
        _wasPlaying = playing;
        if (playing && mono >= _nextClock)
        {
            _nextClock = mono + ClockEvery;
            var fps = _lastClockMono > 0 ? _framesSinceClock / (mono - _lastClockMono) : 0;
            _framesSinceClock = 0;
            _lastClockMono = mono;
            Write(Inv($"{{\"kind\":\"clock\",\"game\":{game:0.######},\"audio\":{audio:0.######},\"mono\":{mono:0.######},\"underruns\":{song.Underruns},\"playing\":true,\"fps\":{fps:0.#},\"collections\":{GC.CollectionCount(0)}}}"));
        }
        if (_started && !_ended && !playing && song.Clip is { } c && song.Position >= c.LengthSeconds - 1e-4)
        {
            _ended = true;
            Write(Inv($"{{\"kind\":\"end\",\"audio\":{song.Position:0.######},\"clipSeconds\":{c.LengthSeconds:0.######},\"underruns\":{song.Underruns},\"mono\":{mono:0.######}}}"));
        }
        if (QuitAtEnd && _started && !playing && _runIsOver())
            Host.Quit();
        if (playing && audio >= _stallAt && NoObstacleWithin((Math.Min(_stallMilliseconds / 1000f, AudioVoices.Lead) + 0.25f) * _speed))
        {
            _stallAt = double.NaN;
            Write(Inv($"{{\"kind\":\"stall\",\"ms\":{_stallMilliseconds},\"game\":{game:0.######},\"audio\":{audio:0.######},\"mono\":{mono:0.######}}}"));
            Host.Freeze(TimeSpan.FromMilliseconds(_stallMilliseconds));
        }
        _lastGame = game;
        _lastMono = mono;
        _lastAudio = audio;
    }

    private void Beats(double game, double mono, double audio)
    {
        if (Pooler.Instance is not { } pool)
            return;
        var objects = pool.PooledObjects;
        if (_lastZ.Length < objects.Count)
        {
            Array.Resize(ref _lastZ, objects.Count);
            Array.Resize(ref _tracked, objects.Count);
        }
        _newcomers.Clear();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var active = o.ActiveInHierarchy && o.CompareTag("BeatBall");
            if (!active)
            {
                // Taken before it reached the player: where it would have been, at its speed.
                if (_tracked[i])
                    Arrive(i, _lastGame + (_lastZ[i] - _playerZ) / _speed, taken: true);
                _tracked[i] = false;
                continue;
            }
            var z = o.Transform.Position.Z;
            if (_tracked[i] && z > _lastZ[i])
            {
                // Taken and handed out again within one frame: a new beat on the same ball.
                Arrive(i, _lastGame + (_lastZ[i] - _playerZ) / _speed, taken: true);
                _tracked[i] = false;
            }
            if (!_tracked[i])
            {
                _tracked[i] = true;
                _lastZ[i] = z;
                _newcomers.Add(i);
                continue;
            }
            if (z <= _playerZ && _lastZ[i] > _playerZ)
            {
                var f = (_lastZ[i] - _playerZ) / (_lastZ[i] - z);
                Arrive(i, _lastGame + f * (game - _lastGame), taken: false);
            }
            _lastZ[i] = z;
        }
        // Released in one frame: the one further down the road left first.
        _newcomers.Sort(_byDistance);
        foreach (var i in _newcomers)
            _beatOf[i] = _nextBeat++;

        // Each moment between the frame before and this one is read off the two.
        _pending.Sort(ByMoment);
        var done = 0;
        var beats = _levelLoader.BeatInfosList;
        foreach (var (beat, at, taken) in _pending)
        {
            if (at > game)
                break;
            done++;
            if (beat >= beats.Count)
                continue;
            var span = game - _lastGame;
            var f = span > 0 ? Math.Clamp((at - _lastGame) / span, 0, 1) : 1;
            var m = _lastMono + f * (mono - _lastMono);
            var a = _lastAudio + f * (audio - _lastAudio);
            Write(Inv($"{{\"kind\":\"beat\",\"index\":{beat},\"note\":{beats[beat].TimeToSpawn:0.######},\"game\":{at:0.######},\"audio\":{a:0.######},\"mono\":{m:0.######},\"taken\":{(taken ? "true" : "false")}}}"));
        }
        _pending.RemoveRange(0, done);
    }

    private static readonly Comparison<(int Beat, double Game, bool Taken)> ByMoment = (x, y) => x.Game.CompareTo(y.Game);

    private void Arrive(int slot, double atGame, bool taken)
    {
        if (_beatOf.Remove(slot, out var beat))
            _pending.Add((beat, atGame, taken));
    }

    private bool NoObstacleWithin(float distance)
    {
        if (Pooler.Instance is not { } pool)
            return true;
        var objects = pool.PooledObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || !o.CompareTag("Obstacle"))
                continue;
            var ahead = o.Transform.Position.Z - _playerZ;
            if (ahead > -1f && ahead < distance + 1f)
                return false;
        }
        return true;
    }

    private static double FirstSound(AudioClip clip)
    {
        for (var i = 0; i < clip.SampleCount; i++)
            if (MathF.Abs(clip.Sample(i)) > 1e-4f)
                return i / clip.Channels / (double)clip.SampleRate;
        return clip.LengthSeconds;
    }

    private void Write(string line) => _out.WriteLine(line);

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Quote(string s) => "\"" + JsonEncodedText.Encode(s) + "\"";
}
