namespace LevelManagers;

/// <summary>The beat map of a built-in song, shipped as content at "Levels/1" … "Levels/10".</summary>
public sealed class LevelData
{
    // A plain field: the beat recorder replaces the array when it merges new beats into an asset.
    public BeatInfo[] BeatInfos = [];
}
