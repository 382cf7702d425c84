using Platform;

namespace Utils;

/// <summary>
/// Switches its object off a fixed time of game time after it was switched on, so pooled effects
/// return to the pool by themselves. The wait stands still while the game is paused.
/// </summary>
public sealed class AutoDestroy : Component
{
    private float _delay = 1.5f;
    private float _elapsed;
    private int _enabledFrame;

    public void Setup(float delay) => _delay = delay;

    // Counted in the frame callback rather than a routine: effects come and go with every hit and
    // a routine each time would allocate.
    protected internal override void OnEnable()
    {
        _elapsed = 0f;
        _enabledFrame = Time.FrameCount;
    }

    protected internal override void Update()
    {
        // Like a wait that begins with the next frame.
        if (Time.FrameCount == _enabledFrame)
            return;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= _delay)
            GameObject.SetActive(false);
    }
}
