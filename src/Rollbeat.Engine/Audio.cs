namespace Platform;

/// <summary>One playing instance of a clip inside a backend.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }

    /// <summary>
    /// Seconds of the clip played so far: on a sound device, what it has taken, read between its
    /// requests on the monotonic clock, so the value moves smoothly and never runs ahead of the device.
    /// </summary>
    double Time { get; }

    /// <summary>Times the device found nothing to play in the middle of the clip (the game stood still too long).</summary>
    int Underruns { get; }

    /// <summary>Plays from <paramref name="fromSeconds"/> into the clip.</summary>
    void Play(double fromSeconds = 0);
    void Pause();
    void Resume();
    void Stop();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void SetLoop(bool loop);

    /// <summary>
    /// Called at the start of every frame with the real seconds since the last one: a silent voice
    /// keeps time by it; a device voice learns that the game still runs (see <see cref="AudioVoices.Lead"/>).
    /// </summary>
    void Update(float realSeconds);
}

/// <summary>
/// A voice that plays nothing but keeps time as a real one would: without a sound device the game's
/// clocks, waits and progress bars behave exactly as with one. <paramref name="rate"/> is how fast its
/// clock runs against the frames' real time (1 for a real stand-in; tests use others to play a device
/// that runs slow or fast).
/// </summary>
public sealed class SilentVoice(AudioClip clip, double rate = 1) : IAudioVoice
{
    private double _time;
    private float _pitch = 1f;
    private bool _loop;

    public bool IsPlaying { get; private set; }
    public double Time => _time;
    public int Underruns => 0;

    public void Play(double fromSeconds = 0)
    {
        _time = Math.Clamp(fromSeconds, 0, clip.LengthSeconds);
        IsPlaying = clip.Frames > 0 && (_time < clip.LengthSeconds || _loop);
    }

    public void Pause() => IsPlaying = false;
    public void Resume() => IsPlaying = _time < clip.LengthSeconds || _loop;
    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
    }

    public void SetVolume(float volume) { }
    public void SetPitch(float pitch) => _pitch = Math.Max(0f, pitch);
    public void SetLoop(bool loop) => _loop = loop;

    public void Update(float realSeconds)
    {
        if (!IsPlaying)
            return;
        // A device voice holds once the game has not been heard from for the lead; so does this one.
        _time += Math.Min(realSeconds, AudioVoices.Lead) * _pitch * rate;
        var length = (double)clip.LengthSeconds;
        if (_time < length)
            return;
        if (_loop && length > 0)
        {
            _time %= length;
            return;
        }
        _time = length;
        IsPlaying = false;
    }

    public void Dispose() { }
}

/// <summary>
/// A mixer group: the output of sources, its gain set by an exposed parameter in decibels. A group may
/// feed another (its <see cref="Parent"/>), so its sources are also turned by the parent's gain.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string? volumeParameter, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public string? VolumeParameter { get; }

    /// <summary>The group this one feeds, or none.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain of the group and every group it feeds: 0 dB is 1, −80 dB (the floor) is silence.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group is not null; group = group.Parent)
                gain *= group.OwnGain;
            return gain;
        }
    }

    private float OwnGain
    {
        get
        {
            if (VolumeParameter is null || !Mixer.GetFloat(VolumeParameter, out var db))
                return 1f;
            return db <= AudioMixer.MinimumDecibels ? 0f : MathF.Pow(10f, db / 20f);
        }
    }
}

/// <summary>Named parameters in decibels that set the gain of mixer groups.</summary>
public sealed class AudioMixer
{
    public const float MinimumDecibels = -80f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);

    /// <summary>
    /// The group by name, made on first use with its exposed volume parameter (0 dB) and the group it
    /// feeds; a later call returns that group as it was made.
    /// </summary>
    public AudioMixerGroup Group(string name, string? volumeParameter = null, AudioMixerGroup? parent = null)
    {
        if (_groups.TryGetValue(name, out var group))
            return group;
        if (parent is not null && parent.Mixer != this)
            throw new ArgumentException("a group can only feed a group of the same mixer", nameof(parent));
        group = new AudioMixerGroup(this, name, volumeParameter, parent);
        _groups[name] = group;
        if (volumeParameter is not null)
            _parameters.TryAdd(volumeParameter, 0f);
        return group;
    }

    /// <summary>Sets an exposed parameter; false when no group exposes it.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_parameters.ContainsKey(name))
            return false;
        _parameters[name] = Math.Clamp(decibels, MinimumDecibels, 20f);
        return true;
    }

    public bool GetFloat(string name, out float decibels) => _parameters.TryGetValue(name, out decibels);
}

/// <summary>
/// Plays clips on its object: one main voice (play, pause, resume, stop) and one-shots that ring out
/// on their own. Volume reaching the speakers is volume × group gain × the listener volume.
/// The source a scene gives to <see cref="GameTime.Follow"/> is its clock: game time then follows
/// what it has played, and it halts and goes on with the time scale.
/// </summary>
public sealed class AudioSource : Component, IClockSource
{
    private const int OneShotVoices = 4;

    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private readonly IAudioVoice?[] _oneShots = new IAudioVoice?[OneShotVoices];
    private readonly AudioClip?[] _oneShotClips = new AudioClip?[OneShotVoices];
    private int _nextOneShot;
    private float _appliedVolume = -1f;
    private bool _paused;
    private bool _pausedEmpty;
    private bool _heldByTime;

    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public float SpatialBlend { get; set; }
    public bool PlayOnAwake { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Seconds played of the current clip.</summary>
    public float PlaybackTime => (float)Position;

    /// <summary>Seconds played of the current clip, at full precision.</summary>
    public double Position => _voice?.Time ?? 0;

    /// <summary>Times the current voice ran dry mid-clip.</summary>
    public int Underruns => _voice?.Underruns ?? 0;

    protected internal override void Start()
    {
        if (PlayOnAwake)
            Play();
    }

    /// <summary>Plays the clip from its start, now.</summary>
    public void Play() => StartAt(0);

    /// <summary>
    /// Plays the clip from <paramref name="seconds"/> in, as of the clock's time: the time from that
    /// moment to now is added, so the clip stands where the clock says it should.
    /// </summary>
    public void PlayFrom(double seconds) => StartAt(Math.Max(0, seconds + Time.TimeToNow * Pitch));

    private void StartAt(double seconds)
    {
        _paused = false;
        _pausedEmpty = false;
        _heldByTime = false;
        if (_clip is null)
            return;
        var voice = VoiceFor(_clip);
        voice.SetLoop(Loop);
        voice.SetPitch(Pitch);
        ApplyVolume(voice, force: true);
        voice.Play(seconds);
        if (Host.Time.Followed == this)
            Host.Time.FollowedRestarted();
    }

    public void Pause()
    {
        if (_voice is { IsPlaying: true })
        {
            _voice.Pause();
            _paused = true;
            Changed();
        }
        else if (_clip is null)
        {
            // A clip still on its way: whoever gives it knows not to start it yet.
            _pausedEmpty = true;
        }
    }

    /// <summary>Paused, or asked to pause before it had a clip to play.</summary>
    public bool IsPaused => _paused || _pausedEmpty;

    /// <summary>Goes on from where a pause stopped; plays from the start when nothing was paused.</summary>
    public void UnPause()
    {
        _pausedEmpty = false;
        if (_paused && _voice is not null && _voiceClip == _clip)
        {
            _paused = false;
            _voice.Resume();
            Changed();
            return;
        }
        if (!IsPlaying)
            Play();
    }

    public void Stop()
    {
        _paused = false;
        _pausedEmpty = false;
        _heldByTime = false;
        _voice?.Stop();
        Changed();
    }

    void IClockSource.TimeScaleChanged(bool timeRuns)
    {
        if (_voice is null || _voiceClip != _clip)
            return;
        if (!timeRuns)
        {
            if (!_voice.IsPlaying)
                return;
            _voice.Pause();
            _heldByTime = true;
            return;
        }
        // Whatever held the song (this stop of time, or an earlier pause of the source) ends with it.
        if (!_heldByTime && !_paused)
            return;
        _heldByTime = false;
        _paused = false;
        _voice.Resume();
    }

    // The clock reads the voice's state at its next frame; it needs the instant of a change now.
    private void Changed()
    {
        if (Host.Time.Followed == this)
            Host.Time.FollowedChanged();
    }

    /// <summary>Plays a clip once over whatever the source plays; earlier one-shots ring out.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var slot = _nextOneShot;
        _nextOneShot = (_nextOneShot + 1) % OneShotVoices;
        if (_oneShotClips[slot] != clip)
        {
            _oneShots[slot]?.Dispose();
            _oneShots[slot] = Host.AudioVoices.Create(clip);
            _oneShotClips[slot] = clip;
        }
        var voice = _oneShots[slot]!;
        voice.SetPitch(Pitch);
        voice.SetVolume(EffectiveVolume() * volumeScale);
        voice.Play();
    }

    protected internal override void Update()
    {
        if (_voice is not null)
            ApplyVolume(_voice, force: false);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        if (Host.Time.Followed == this)
            Host.Time.Follow(null);
        _voice?.Dispose();
        _voice = null;
        for (var i = 0; i < OneShotVoices; i++)
        {
            _oneShots[i]?.Dispose();
            _oneShots[i] = null;
        }
    }

    private IAudioVoice VoiceFor(AudioClip clip)
    {
        if (_voice is not null && _voiceClip == clip)
            return _voice;
        _voice?.Dispose();
        _voice = Host.AudioVoices.Create(clip);
        _voiceClip = clip;
        return _voice;
    }

    private float EffectiveVolume() => Math.Clamp(Volume, 0f, 1f) * (OutputAudioMixerGroup?.Gain ?? 1f);

    private void ApplyVolume(IAudioVoice voice, bool force)
    {
        var volume = EffectiveVolume();
        if (!force && volume == _appliedVolume)
            return;
        _appliedVolume = volume;
        voice.SetVolume(volume);
    }
}

/// <summary>Makes voices through the backend and steps every live voice once per frame.</summary>
public sealed class AudioVoices
{
    /// <summary>
    /// How far a device voice plays past the last frame the game ran: a stalled frame loop of up to
    /// this long (less a frame) is never heard; a longer one holds the song, and with it the game's
    /// clock, until the loop goes on, so the two still agree afterwards.
    /// </summary>
    public const float Lead = 0.5f;

    private readonly IAudio _audio;
    private readonly List<TrackedVoice> _voices = [];

    internal AudioVoices(IAudio audio) => _audio = audio;

    public int Count => _voices.Count;

    /// <summary>Raised as any voice starts to play, with its clip: what a player would hear, in order.</summary>
    public event Action<AudioClip>? Playing;

    public IAudioVoice Create(AudioClip clip)
    {
        var voice = new TrackedVoice(this, clip, _audio.IsDeviceReady ? _audio.CreateVoice(clip) : new SilentVoice(clip));
        _voices.Add(voice);
        return voice;
    }

    internal void Update(float realSeconds)
    {
        for (var i = 0; i < _voices.Count; i++)
            _voices[i].Inner.Update(realSeconds);
    }

    private sealed class TrackedVoice(AudioVoices owner, AudioClip clip, IAudioVoice inner) : IAudioVoice
    {
        public IAudioVoice Inner { get; } = inner;
        public bool IsPlaying => Inner.IsPlaying;
        public double Time => Inner.Time;
        public int Underruns => Inner.Underruns;

        public void Play(double fromSeconds = 0)
        {
            Inner.Play(fromSeconds);
            owner.Playing?.Invoke(clip);
        }

        public void Pause() => Inner.Pause();
        public void Resume() => Inner.Resume();
        public void Stop() => Inner.Stop();
        public void SetVolume(float volume) => Inner.SetVolume(volume);
        public void SetPitch(float pitch) => Inner.SetPitch(pitch);
        public void SetLoop(bool loop) => Inner.SetLoop(loop);
        public void Update(float realSeconds) => Inner.Update(realSeconds);

        public void Dispose()
        {
            owner._voices.Remove(this);
            Inner.Dispose();
        }
    }
}
