using Info;
using Platform;

namespace Audio;

/// <summary>
/// The chosen song's title, artist and cover, and its preview: the preview pauses the background
/// music, plays at full volume until <c>_fadeTime</c> seconds before its end and then fades out on the
/// preview group's exposed volume. The menu and the custom song panel both drive it.
/// With the game's songs behind it (<see cref="SetupSongs"/>), a preview is read only when played and
/// let go when the next one starts; a song still being made on a first start shows a small progress
/// mark on its card, is made next, and its preview plays once it is ready if it is still the chosen one.
/// </summary>
public sealed class MelodyInfoPresenter : Component
{
    /// <summary>The exposed volume of the preview's mixer group, in decibels.</summary>
    public const string ExposedParam = "shortMelodyVol";

    private readonly AudioSource _melody;
    private readonly AudioMixer _audioMixer;
    // The custom song panel's own preview source, stopped when a built-in preview starts.
    private AudioSource? _customMelodies;
    private readonly FadeMixerGroup _fadeMixerGroup;
    private readonly MelodyData? _melodyData;
    private readonly Text _melodyNameText;
    private readonly Text _melodyAuthorText;
    private readonly Image _melodyCoverImage;
    private readonly IMelodyEffect[] _melodyEffects;
    private readonly float _fadeTime;
    private readonly string _exposedParam = ExposedParam;
    private Routine? _fadeOutEnumerator;
    private AudioSource? _bgMelody;
    private float _fadeDelay;
    private readonly Text _bestText;
    private readonly GameObject _flawlessMark;
    private LevelManagers.BestsStore? _bests;
    private ISongSupply? _songs;
    private GameObject? _preparingMark;
    private Image? _preparingFill;
    private Text? _preparingText;
    private int _shownSong = -1;
    private int _waitingSong = -1;
    private int _shownPercent = -1;
    private static readonly string[] PreparingTexts = [.. Enumerable.Range(0, 100).Select(p => $"PREPARING {p}%")];

    /// <summary>What the song card and its preview work with, set in the scene file.</summary>
    public sealed record References
    {
        /// <summary>Plays the previews; its output group must expose <see cref="ExposedParam"/>.</summary>
        public required AudioSource Melody { get; init; }
        public required AudioMixer AudioMixer { get; init; }
        public required FadeMixerGroup FadeMixerGroup { get; init; }
        public MelodyData? MelodyData { get; init; }
        public required Text MelodyNameText { get; init; }
        public required Text MelodyAuthorText { get; init; }
        public required Image MelodyCoverImage { get; init; }
        public required IMelodyEffect[] MelodyEffects { get; init; }
        public required float FadeTime { get; init; }
        /// <summary>The card's line for the chosen level's record, and its mark for a run that caught every beat.</summary>
        public required Text BestText { get; init; }
        public required GameObject FlawlessMark { get; init; }
    }

    public MelodyInfoPresenter(References r)
    {
        _melody = r.Melody;
        _audioMixer = r.AudioMixer;
        _fadeMixerGroup = r.FadeMixerGroup;
        _melodyData = r.MelodyData;
        _melodyNameText = r.MelodyNameText;
        _melodyAuthorText = r.MelodyAuthorText;
        _melodyCoverImage = r.MelodyCoverImage;
        _melodyEffects = r.MelodyEffects;
        _fadeTime = r.FadeTime;
        _bestText = r.BestText;
        _flawlessMark = r.FlawlessMark;
    }

    /// <summary>
    /// The songs to take previews from, and the card's mark for a song not ready yet: its
    /// <paramref name="fill"/> shows how far the song is and <paramref name="label"/> says it.
    /// </summary>
    public void SetupSongs(ISongSupply songs, GameObject mark, Image fill, Text label)
    {
        _songs = songs;
        _preparingMark = mark;
        _preparingFill = fill;
        _preparingText = label;
        mark.SetActive(false);
    }

    /// <summary>The song whose preview will play once it is ready; −1 when none waits.</summary>
    public int WaitingSong => _waitingSong;

    /// <summary>Shows the record kept under <paramref name="key"/>, or an invitation to set one.</summary>
    public void ShowBest(string? key)
    {
        var best = key is null ? null : (_bests ??= new LevelManagers.BestsStore(Host.Storage)).Get(key);
        _bestText.Value = best is null || best.Score == 0 ? NoBestText : best.Line;
        _flawlessMark.SetActive(best is { FullCombos: > 0 });
    }

    /// <summary>What the card says of a level not yet played to its end.</summary>
    public const string NoBestText = "NO BEST YET";

    /// <summary>The custom song panel hands over its preview source once it is built.</summary>
    public void SetCustomMelodies(AudioSource? customPreview) => _customMelodies = customPreview;

    /// <summary>The preview source.</summary>
    public AudioSource? Preview => _melody;

    /// <summary>The background music this menu found, if any.</summary>
    public AudioSource? BackgroundMelody => _bgMelody;

    public bool IsFadeRunning => _fadeOutEnumerator is { IsRunning: true };

    protected internal override void Awake()
    {
        // The survivor: a newcomer from this scene has already removed itself.
        _bgMelody = Scene.FindWithTag(Melody.Tag)?.GetComponent<Melody>()?.Source;
    }

    private Scene Scene => GameObject.Scene;

    public void ShowMelodyDetails(int currentSong)
    {
        if (_melodyData is null || currentSong < 0 || currentSong >= _melodyData.MelodyInfo.Length)
            return;
        var info = _melodyData.MelodyInfo[currentSong];
        _melodyNameText.Value = info.MelodyName;
        _melodyAuthorText.Value = info.MelodyAuthor;
        _melodyCoverImage.Texture = info.Sprite;
        ShowBest(LevelManagers.BestsStore.BuiltInKey(currentSong));
        _shownSong = currentSong;
        ShowPreparing();
    }

    /// <summary>Hides the card's mark: the custom song panel shows a song of its own.</summary>
    public void HidePreparing()
    {
        _shownSong = -1;
        _waitingSong = -1;
        ShowPreparing();
    }

    protected internal override void Update()
    {
        if (_songs is null || _shownSong < 0)
            return;
        if (_preparingMark is { ActiveSelf: true })
            ShowPreparing();
        if (_waitingSong >= 0 && _songs.IsSongReady(_waitingSong))
        {
            var song = _waitingSong;
            _waitingSong = -1;
            StartPreview(song);
        }
    }

    private void ShowPreparing()
    {
        if (_preparingMark is null || _songs is null)
            return;
        var preparing = _shownSong >= 0 && !_songs.IsSongReady(_shownSong);
        if (_preparingMark.ActiveSelf != preparing)
            _preparingMark.SetActive(preparing);
        if (!preparing)
            return;
        var progress = Math.Clamp(_songs.SongProgress(_shownSong), 0f, 0.99f);
        if (_preparingFill is not null)
            _preparingFill.FillAmount = progress;
        var percent = (int)(progress * 100f);
        if (percent != _shownPercent && _preparingText is not null)
        {
            _shownPercent = percent;
            _preparingText.Value = PreparingTexts[percent];
        }
    }

    public void PlayShortMelody(int currentSong)
    {
        _customMelodies?.Stop();
        PlayEffects();
        _waitingSong = -1;
        if (_songs is not null && !_songs.IsSongReady(currentSong))
        {
            // Made next; the music plays on until the preview can take over.
            _songs.Prefer(currentSong);
            _waitingSong = currentSong;
            _melody.Stop();
            ResetFade();
            _bgMelody?.UnPause();
            return;
        }
        StartPreview(currentSong);
    }

    private void StartPreview(int currentSong)
    {
        var clip = _songs is not null
            ? _songs.LoadPreview(currentSong)
            : _melodyData is not null && currentSong >= 0 && currentSong < _melodyData.MelodyInfo.Length
                ? _melodyData.MelodyInfo[currentSong].AudioClip
                : null;
        if (clip is null && _songs is not null && !_songs.IsSongReady(currentSong))
        {
            // Its file was damaged: it is being made again, and plays once it is.
            _waitingSong = currentSong;
            return;
        }
        _bgMelody?.Pause();
        ResetFade();
        if (clip is null)
            return;
        // The last preview's clip goes with its voice.
        _melody.Clip = clip;
        _melody.Play();
        _fadeDelay = clip.LengthSeconds - _fadeTime;
        StartRoutine(DelayedFade(clip.LengthSeconds - _fadeDelay));
    }

    public void StopShortMelody()
    {
        _waitingSong = -1;
        _melody.Stop();
        ResetFade();
        _bgMelody?.UnPause();
    }

    public void StopBgMelody() => _bgMelody?.Pause();

    public void ResumeBgMelody() => _bgMelody?.UnPause();

    public void PlayEffects()
    {
        foreach (var effect in _melodyEffects)
            effect.Play();
    }

    private IEnumerator<Wait> DelayedFade(float duration)
    {
        // A clip shorter than the fade starts fading on the next frame.
        yield return Wait.Seconds(_fadeDelay);
        _fadeOutEnumerator = StartRoutine(_fadeMixerGroup.StartFade(_audioMixer, _exposedParam, duration, 0f));
    }

    private void ResetFade()
    {
        // Stopping every routine here also cancels a fade that is still waiting to begin.
        StopRoutine(_fadeOutEnumerator);
        _fadeOutEnumerator = null;
        StopAllRoutines();
        _audioMixer.SetFloat(_exposedParam, 0f);
    }
}

/// <summary>A little show played when a song is chosen.</summary>
public interface IMelodyEffect
{
    void Play();
}
