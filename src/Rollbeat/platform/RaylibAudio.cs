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
        Raylib.SetAudioStreamBufferSizeDefault(RaylibStreamVoice.BufferFrames);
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
/// Streams a clip's samples straight from its array into raylib, a buffer at a time, so no copy of
/// a song is made. Time is kept by the frame clock, the same way as a silent voice.
/// </summary>
internal sealed unsafe class RaylibStreamVoice : IAudioVoice
{
    /// <summary>Frames per stream buffer: 4096 at 44.1 kHz is 93 ms, enough to ride out a slow frame.</summary>
    public const int BufferFrames = 4096;

    private readonly AudioClip _clip;
    private AudioStream _stream;
    private readonly SilentVoice _clock;
    private long _fedFrames;
    private bool _loop;
    private bool _feeding;
    private bool _disposed;

    public RaylibStreamVoice(AudioClip clip, AudioStream stream)
    {
        _clip = clip;
        _stream = stream;
        _clock = new SilentVoice(clip);
    }

    public bool IsPlaying => _clock.IsPlaying;
    public float Time => _clock.Time;

    public void Play()
    {
        Raylib.StopAudioStream(_stream);
        _fedFrames = 0;
        _feeding = true;
        _clock.Play();
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    public void Pause()
    {
        _clock.Pause();
        Raylib.PauseAudioStream(_stream);
    }

    public void Resume()
    {
        _clock.Resume();
        if (_clock.IsPlaying)
            Raylib.ResumeAudioStream(_stream);
    }

    public void Stop()
    {
        _clock.Stop();
        _feeding = false;
        Raylib.StopAudioStream(_stream);
    }

    public void SetVolume(float volume) => Raylib.SetAudioStreamVolume(_stream, volume);

    public void SetPitch(float pitch)
    {
        _clock.SetPitch(pitch);
        Raylib.SetAudioStreamPitch(_stream, Math.Max(0.01f, pitch));
    }

    public void SetLoop(bool loop)
    {
        _loop = loop;
        _clock.SetLoop(loop);
    }

    public void Update(float realSeconds)
    {
        var wasPlaying = _clock.IsPlaying;
        _clock.Update(realSeconds);
        if (wasPlaying && !_clock.IsPlaying)
        {
            _feeding = false;
            Raylib.StopAudioStream(_stream);
            return;
        }
        if (_clock.IsPlaying)
            Feed();
    }

    private void Feed()
    {
        var channels = _clip.Channels;
        var total = (long)_clip.Frames;
        while (_feeding && Raylib.IsAudioStreamProcessed(_stream))
        {
            if (_fedFrames >= total)
            {
                if (!_loop)
                {
                    // The tail plays out; the clock stops the stream when the clip's time is up.
                    _feeding = false;
                    return;
                }
                _fedFrames = 0;
            }
            var frames = (int)Math.Min(BufferFrames, total - _fedFrames);
            fixed (float* samples = &_clip.Samples[_fedFrames * channels])
                Raylib.UpdateAudioStream(_stream, samples, frames);
            _fedFrames += frames;
        }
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
