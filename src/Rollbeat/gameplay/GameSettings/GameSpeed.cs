using Platform;

namespace GameSettings;

/// <summary>The pause mechanism: the global time scale, 1 while a run plays and 0 while it is held.</summary>
public sealed class GameSpeed : Component
{
    // Every scene that can follow a run holds one: a run may be left with time stopped.
    protected internal override void Awake() => Time.TimeScale = 1f;

    public void StopTime() => Time.TimeScale = 0f;

    public void ResumeTime() => Time.TimeScale = 1f;
}
