using CustomLevels;
using Platform;

namespace UI;

/// <summary>Shows the hint while the custom song list has no rows.</summary>
public sealed class EmptyListHint(CustomMelodies melodies, GameObject hint) : Component
{
    protected internal override void Update()
    {
        var empty = melodies.Rows.Count == 0;
        if (hint.ActiveSelf != empty)
            hint.SetActive(empty);
    }
}
