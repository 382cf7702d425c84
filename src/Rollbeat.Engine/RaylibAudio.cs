using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>Sound output through raylib; stays silent and harmless when there is no device.</summary>
public sealed class RaylibAudio : IAudio
{
    private float _volume = 1f;

    public RaylibAudio()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            Log.Line("No audio device: the game runs silent");
    }

    public bool IsDeviceReady => Raylib.IsAudioDeviceReady();

    public float MasterVolume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (IsDeviceReady)
                Raylib.SetMasterVolume(_volume);
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        if (Raylib.IsAudioStreamValid(stream))
            return new RaylibStreamVoice(clip, stream);
        // A stream without its buffer must never be played; keep time silently instead.
        Log.Line($"Could not open an audio stream for {clip.Name}; it plays silent");
        return new SilentVoice(clip);
    }

    public void Dispose()
    {
        if (IsDeviceReady)
            Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Plays a clip through a raylib stream that the sound device's own thread fills, straight from the
/// clip's array, float or 16-bit (no copy of a song is made): a slow or stalled frame never starves it. The frames it
/// hands out are counted, so <see cref="Time"/> is what the device has taken, read between its requests
/// on the monotonic clock. It plays at most <see cref="AudioVoices.Lead"/> past the game's last frame.
/// </summary>
internal sealed unsafe class RaylibStreamVoice : IAudioVoice
{
    /// <summary>Requests closer together than this are one request of the device cut into pieces.</summary>
    private static readonly long BurstTicks = Stopwatch.Frequency / 1000;

    /// <summary>
    /// The most a device may take ahead of real time. A sound card asks a few periods ahead; a null sink
    /// asks as fast as it can, and would otherwise run the game's clock at its pace.
    /// </summary>
    private const double MostAheadSeconds = 0.5;

    private readonly AudioClip _clip;
    private readonly AudioStream _stream;
    private readonly FillCallback _fill;
    private readonly object _sync = new();

    // Shared with the device's thread, under _sync.
    private long _played;          // frames handed out since the play began, from its starting frame
    private bool _running;         // playing and not paused
    private bool _ended;           // the last frame has been handed out
    private bool _holding;         // the lead ran out: silence until the game runs again
    private long _leadUntil;       // the device may play until this timestamp
    private long _requestAt;       // when the latest request of the device began
    private long _requestFrom;     // frame count when it began
    private long _lastPieceAt;
    private long _paceAt;          // real time and frame count from which the device's pace is judged
    private long _paceFrom;
    private int _underruns;
    private double _rate = 1;      // clip frames a second of real time: sample rate × pitch
    private bool _loop;

    private bool _disposed;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FillCallback(void* buffer, uint frames);

    public RaylibStreamVoice(AudioClip clip, AudioStream stream)
    {
        _clip = clip;
        _stream = stream;
        _rate = clip.SampleRate;
        // The delegate lives as long as this voice; raylib holds only its pointer.
        _fill = Fill;
        Raylib.SetAudioStreamCallback(stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(_fill));
    }

    public bool IsPlaying
    {
        get
        {
            lock (_sync)
                return _running && !(_ended && PositionNow() >= _played);
        }
    }

    public double Time
    {
        get
        {
            lock (_sync)
            {
                var frames = PositionNow();
                if (_loop && _clip.Frames > 0)
                    frames %= _clip.Frames;
                return frames / (double)_clip.SampleRate;
            }
        }
    }

    public int Underruns
    {
        get
        {
            lock (_sync)
                return _underruns;
        }
    }

    public void Play(double fromSeconds = 0)
    {
        Raylib.StopAudioStream(_stream);
        lock (_sync)
        {
            _played = Math.Clamp((long)Math.Round(fromSeconds * _clip.SampleRate), 0, _clip.Frames);
            _ended = _played >= _clip.Frames && !_loop;
            _running = _clip.Frames > 0 && !_ended;
            _holding = false;
            _underruns = 0;
            Restamp();
        }
        if (_running)
            Raylib.PlayAudioStream(_stream);
    }

    public void Pause()
    {
        // Raylib takes the device's lock: once this returns, no request is under way or will come.
        Raylib.PauseAudioStream(_stream);
        lock (_sync)
        {
            _running = false;
            // What is handed out has been played, or is in the device's buffer and will be.
            _requestFrom = _played;
        }
    }

    public void Resume()
    {
        lock (_sync)
        {
            if (_ended || _clip.Frames == 0)
                return;
            _running = true;
            Restamp();
        }
        Raylib.ResumeAudioStream(_stream);
    }

    public void Stop()
    {
        Raylib.StopAudioStream(_stream);
        lock (_sync)
        {
            _running = false;
            _played = 0;
            _ended = false;
            Restamp();
        }
    }

    public void SetVolume(float volume) => Raylib.SetAudioStreamVolume(_stream, volume);

    public void SetPitch(float pitch)
    {
        var p = Math.Max(0.01f, pitch);
        Raylib.SetAudioStreamPitch(_stream, p);
        lock (_sync)
            _rate = _clip.SampleRate * (double)p;
    }

    public void SetLoop(bool loop)
    {
        lock (_sync)
            _loop = loop;
    }

    public void Update(float realSeconds)
    {
        lock (_sync)
            _leadUntil = Stopwatch.GetTimestamp() + (long)(AudioVoices.Lead * Stopwatch.Frequency);
        if (!_running)
            return;
        bool done;
        lock (_sync)
            done = _ended && PositionNow() >= _played;
        if (done)
        {
            // The tail is in the device's buffer and plays out; the stream has nothing more to give.
            Raylib.StopAudioStream(_stream);
            lock (_sync)
                _running = false;
        }
    }

    // Between two requests the device plays what the earlier one took, at the clip's rate.
    private long PositionNow()
    {
        if (!_running)
            return _played;
        var elapsed = (Stopwatch.GetTimestamp() - _requestAt) / (double)Stopwatch.Frequency;
        var frames = _requestFrom + (long)(elapsed * _rate);
        return Math.Clamp(frames, _requestFrom, _played);
    }

    private void Restamp()
    {
        _requestAt = Stopwatch.GetTimestamp();
        _lastPieceAt = _requestAt;
        _requestFrom = _played;
        _paceAt = _requestAt;
        _paceFrom = _played;
        _leadUntil = _requestAt + (long)(AudioVoices.Lead * Stopwatch.Frequency);
    }

    // On the device's thread.
    private void Fill(void* buffer, uint frames)
    {
        var channels = _clip.Channels;
        var output = new Span<float>(buffer, (int)frames * channels);
        var written = 0;
        lock (_sync)
        {
            var now = Stopwatch.GetTimestamp();
            if (now - _lastPieceAt > BurstTicks)
            {
                _requestAt = now;
                _requestFrom = _played;
            }
            _lastPieceAt = now;
            if (_running && !_ended)
            {
                if (now > _leadUntil)
                {
                    if (!_holding)
                        _underruns++;
                    _holding = true;
                }
                else
                {
                    _holding = false;
                    var ahead = _paceFrom + (long)(((now - _paceAt) / (double)Stopwatch.Frequency + MostAheadSeconds) * _rate) - _played;
                    if (ahead > 0)
                        written = Copy(output[..(int)(Math.Min(ahead, frames) * channels)]);
                }
            }
        }
        output[(written * channels)..].Clear();
    }

    private int Copy(Span<float> output)
    {
        var channels = _clip.Channels;
        var total = (long)_clip.Frames;
        var wanted = output.Length / channels;
        var written = 0;
        while (written < wanted)
        {
            var at = _loop ? _played % total : _played;
            if (at >= total)
            {
                _ended = true;
                break;
            }
            var n = (int)Math.Min(wanted - written, total - at);
            // A 16-bit clip turns into floats here, a request at a time.
            _clip.CopyTo((int)(at * channels), output.Slice(written * channels, n * channels));
            _played += n;
            written += n;
        }
        return written;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
