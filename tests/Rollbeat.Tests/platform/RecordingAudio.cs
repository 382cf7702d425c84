using Platform;

namespace Rollbeat.Tests.Platform;

/// <summary>
/// A sound device that keeps time as a silent one and remembers every voice it made with the volume the
/// game last gave it, so a test hears what a player would: a voice's volume times the listener volume.
/// </summary>
public sealed class RecordingAudio : IAudio
{
    private readonly List<Voice> _voices = [];

    public bool IsDeviceReady => true;
    public float MasterVolume { get; set; } = 1f;
    public IReadOnlyList<Voice> Voices => _voices;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new Voice(clip);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>How loud the latest live voice of clip <paramref name="name"/> reaches the speakers.</summary>
    public float Heard(string name) => Heard(v => v.Clip.Name == name, name);

    /// <summary>How loud the latest live voice of <paramref name="clip"/> reaches the speakers.</summary>
    public float Heard(AudioClip clip) => Heard(v => v.Clip == clip, clip.Name);

    private float Heard(Func<Voice, bool> which, string what) =>
        (_voices.LastOrDefault(v => !v.Disposed && which(v)) ?? throw new InvalidOperationException($"no voice plays {what}")).Volume *
        MasterVolume;

    public void Dispose() { }

    public sealed class Voice(AudioClip clip) : IAudioVoice
    {
        private readonly SilentVoice _time = new(clip);

        public AudioClip Clip { get; } = clip;
        public float Volume { get; private set; } = 1f;
        public bool Disposed { get; private set; }
        public bool IsPlaying => _time.IsPlaying;
        public double Time => _time.Time;
        public int Underruns => 0;
        public void Play(double fromSeconds = 0) => _time.Play(fromSeconds);
        public void Pause() => _time.Pause();
        public void Resume() => _time.Resume();
        public void Stop() => _time.Stop();
        public void SetVolume(float volume) => Volume = volume;
        public void SetPitch(float pitch) => _time.SetPitch(pitch);
        public void SetLoop(bool loop) => _time.SetLoop(loop);
        public void Update(float realSeconds) => _time.Update(realSeconds);
        public void Dispose() => Disposed = true;
    }
}
