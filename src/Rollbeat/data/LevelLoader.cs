using Platform;

namespace LevelManagers;

/// <summary>Holds the beat map of the current run, which the beat spawner works through in order.</summary>
public sealed class LevelLoader : Component
{
    /// <summary>The built-in asset in use; none for a custom level.</summary>
    public LevelData? LevelData { get; set; }

    public List<BeatInfo> BeatInfosList { get; set; } = [];

    public void ChooseLevel(LevelData levelData)
    {
        LevelData = levelData;
        BeatInfosList = [.. levelData.BeatInfos];
    }

    public void SetBeatInfos(BeatInfo[] beatInfo) => BeatInfosList = [.. beatInfo];
}
