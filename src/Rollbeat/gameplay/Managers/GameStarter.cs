using Platform;
using Spawners;
using UI;

namespace Managers;

/// <summary>Starts the run: the spawner and the song's start delay together, a moment after the scene opens or from the tutorial's tap.</summary>
public sealed class GameStarter : Component
{
    private readonly BeatSpawner _beatSpawner;
    private readonly AudioManager _audioManager;
    private readonly Tutorial _tutorial;
    private readonly float _delay;

    public GameStarter(BeatSpawner beatSpawner, AudioManager audioManager, Tutorial tutorial, float delay)
    {
        _beatSpawner = beatSpawner;
        _audioManager = audioManager;
        _tutorial = tutorial;
        _delay = delay;
    }

    public bool IsStartedRun { get; private set; }

    protected internal override void Start() => StartRoutine(Begin());

    private IEnumerator<Wait> Begin()
    {
        // A hitch now is harmless: nothing moves yet.
        Host.Device.CollectMemoryNow();
        yield return Wait.Seconds(_delay);
        if (_tutorial.IsTutorialPassed)
            EnableScripts();
    }

    public void EnableScripts()
    {
        IsStartedRun = true;
        _beatSpawner.Enabled = true;
        _audioManager.StartRoutine(_audioManager.PlayMelody());
    }
}
