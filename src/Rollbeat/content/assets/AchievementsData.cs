namespace Info;

/// <summary>The six achievements' texts and coin rewards, index = achievement number.</summary>
public sealed class AchievementsData
{
    public string[] AchievementTitles = [];
    public string[] AchievementDescriptions = [];
    public int[] AchievementRewardAmounts = [];
}

/// <summary>The credits screen's track list: one line and one link per track.</summary>
public sealed class TrackListData
{
    public string[] TrackNames = [];
    public string[] TrackLinks = [];
}
