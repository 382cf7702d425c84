using Constants;
using Platform;

namespace Audio;

/// <summary>
/// Begins the background work on the built-in songs once the menu has drawn its first frame, so the
/// renders of a first start never hold up the menu: the chosen song first, then the menu's theme,
/// then the songs next to it.
/// </summary>
public sealed class SongPreparation : Component
{
    private ISongSupply? _songs;
    private int _songCount;

    public void Setup(ISongSupply songs, int songCount)
    {
        _songs = songs;
        _songCount = songCount;
    }

    protected internal override void Start() => StartRoutine(Begin());

    private IEnumerator<Wait> Begin()
    {
        yield return Wait.NextFrame;
        var chosen = Host.Prefs.GetFlag(SaveRepo.IsCustomLevel) ? 0 : Host.Prefs.GetInt(SaveRepo.MelodyNumber, 0);
        _songs?.StartPreparing(Math.Clamp(chosen, 0, Math.Max(0, _songCount - 1)));
    }
}
