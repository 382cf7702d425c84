using Constants;
using CustomLevels;
using Platform;
using UI;

namespace Managers;

/// <summary>
/// Plays the level's song: a built-in song resource, or a custom song's audio copy through the
/// loader. It starts D seconds of game time after the run (D = "MusicDelay" × 10, 2.3 s by default,
/// the balls' travel time), and pauses and resumes with the time scale. Nothing re-synchronises it
/// with the spawner afterwards: the scene makes the song the run's clock, so there is only one.
/// </summary>
public sealed class AudioManager : Component
{
    private readonly AudioSource _melody;
    private float _delay = 2.3f;
    private readonly AudioClipLoader? _audioClipLoader;
    private readonly ProgressPresenter _progressPresenter;
    private bool _isMelodyStarted;
    private AudioClip? _audioClip;
    private int _melodyNum;

    private readonly Dictionary<int, string> _melodyNames = new()
    {
        [1] = "1_Beat_this_love",
        [2] = "2_Numb",
        [3] = "3_Lost_in_sound",
        [4] = "4_Victim",
        [5] = "5_Forever",
        [6] = "6_Dance_all_night",
        [7] = "7_Saving_me",
        [8] = "8_Ascent",
        [9] = "9_Tell_me",
        [10] = "10_Sweet_dreams",
    };

    public AudioManager(AudioSource melody, AudioClipLoader? audioClipLoader, ProgressPresenter progressPresenter)
    {
        _melody = melody;
        _audioClipLoader = audioClipLoader;
        _progressPresenter = progressPresenter;
    }

    /// <summary>Seconds from the run's start to the song's.</summary>
    public float Delay => _delay;

    public AudioClip? Clip => _audioClip;

    /// <summary>The resource path of built-in level <paramref name="level"/>'s song (level 0 is "Music/1_Beat_this_love").</summary>
    public string? MusicPath(int level) =>
        _melodyNames.TryGetValue(level + 1, out var name) ? "Music/" + name : null;

    protected internal override void Awake()
    {
        _melodyNum = Host.Prefs.GetInt(SaveRepo.MelodyNumber, 0);
        _delay = Host.Prefs.GetFloat(SaveRepo.MusicDelay, 0.23f) * 10f;
        _audioClip = _melody.Clip;
        _isMelodyStarted = true;

        if (Host.Prefs.GetFlag(SaveRepo.IsCustomLevel))
        {
            _audioClipLoader?.LoadAudioClip(_melodyNum);
            return;
        }
        var path = MusicPath(_melodyNum);
        var clip = path is null ? null : Host.Resources.Load<AudioClip>(path);
        if (clip is null)
        {
            Log.Line($"No song for level {_melodyNum}: the run plays silent");
            return;
        }
        _audioClip = clip;
        _progressPresenter.SetMelodyLenght(clip.LengthSeconds);
    }

    /// <summary>A routine started with the run: waits the delay in game time, then plays the song from its start.</summary>
    public IEnumerator<Wait> PlayMelody()
    {
        // The spawner, enabled with this routine, counts its clock from the last fixed step. Starting the
        // song as far in as that clock is past D (the step's lag plus the wait's overshoot) starts it
        // exactly when the spawner reads D.
        var spawnerZero = Time.FixedTime;
        if (_delay > 0f)
            yield return Wait.Seconds(_delay);
        _isMelodyStarted = true;
        _melody.Clip = _audioClip;
        _melody.PlayFrom(Time.Time - spawnerZero - _delay);
    }

    /// <summary>Takes the custom song's clip once the loader has it.</summary>
    public void SetMelody() => _audioClip = _audioClipLoader?.AudioClip ?? _audioClip;

    protected internal override void Update()
    {
        var melody = _melody;
        if (Time.TimeScale == 0f)
        {
            melody.Pause();
            _isMelodyStarted = false;
            return;
        }
        if (_isMelodyStarted)
            return;
        _isMelodyStarted = true;
        // A paused song goes on where it was; one that has played to its end is not started over.
        if (melody.Clip is { } clip && melody.PlaybackTime < clip.LengthSeconds)
            melody.UnPause();
    }
}
