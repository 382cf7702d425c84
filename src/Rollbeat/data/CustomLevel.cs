namespace LevelManagers;

/// <summary>What a custom level file holds: the beat map made from the player's song.</summary>
public sealed class CustomLevel
{
    public BeatInfo[] BeatInfos = [];
}
