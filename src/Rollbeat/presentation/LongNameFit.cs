using Platform;

namespace UI;

/// <summary>Shortens a song name once it is set, so it stays clear of what sits beside it.</summary>
public sealed class LongNameFit(Text text, int characters) : Component
{
    protected internal override void Start()
    {
        if (text.Value.Length > characters)
            text.Value = text.Value[..(characters - 1)].TrimEnd() + "\u2026";
    }
}
