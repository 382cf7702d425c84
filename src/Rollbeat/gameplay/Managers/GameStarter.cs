using Platform;
using Spawners;
using UI;

namespace Managers;

/// <summary>Starts the run: the spawner and the song's start delay together, a moment after the scene opens or from the tutorial's tap.</summary>
public sealed class GameStarter : Component
{
    private BeatSpawner? _beatSpawner;
    private AudioManager? _audioManager;
    private Tutorial? _tutorial;
    private float _delay = 0.5f;

    public void Setup(BeatSpawner beatSpawner, AudioManager audioManager, Tutorial tutorial, float delay)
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
        if (_tutorial!.IsTutorialPassed)
            EnableScripts();
    }

    public void EnableScripts()
    {
        IsStartedRun = true;
        _beatSpawner!.Enabled = true;
        _audioManager!.StartRoutine(_audioManager.PlayMelody());
    }
}
