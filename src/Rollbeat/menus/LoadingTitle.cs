using Platform;

namespace UI;

/// <summary>Shows the chosen song's title each time the loading screen comes up.</summary>
public sealed class LoadingTitle(Text title, Text shown) : Component
{
    protected internal override void OnEnable() => shown.Value = title.Value;
}
