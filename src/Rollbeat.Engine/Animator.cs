namespace Platform;

/// <summary>
/// Named triggers for an element's animations ("Fade", "Open", "Close", "Increase"): the scene binds
/// each trigger to what it plays.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, Action> _clips = [];

    /// <summary>The identifier of a trigger name, the same for the life of the program.</summary>
    public static int StringToHash(string name) => string.GetHashCode(name, StringComparison.Ordinal);

    public void Bind(string trigger, Action clip) => _clips[StringToHash(trigger)] = clip;

    public void SetTrigger(string trigger) => SetTrigger(StringToHash(trigger));

    public void SetTrigger(int id)
    {
        if (_clips.TryGetValue(id, out var clip))
            clip();
    }
}
