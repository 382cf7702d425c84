using System.Globalization;

namespace Constants;

/// <summary>
/// Names of the preference keys shared between scenes. Each value is its own name, so a key read in
/// one scene and written in another can never drift apart. The keys only one class uses are written
/// as literals in that class.
/// </summary>
public static class SaveRepo
{
    public const string MelodyNumber = "MelodyNumber";
    public const string IsCustomLevel = "IsCustomLevel";
    public const string IsNewLevelCreated = "IsNewLevelCreated";
    public const string CustomLevelName = "CustomLevelName";
    public const string GraphicsLevel = "GraphicsLevel";
    public const string MoneyAmount = "MoneyAmount";
    public const string Vibration = "Vibration";
    public const string Sounds = "Sounds";
    public const string Sensitivity = "Sensitivity";
    public const string MusicDelay = "MusicDelay";
    public const string FinishedLevel = "FinishedLevel";
    public const string ComboAmount = "ComboAmount";
    public const string PerfectLevels = "PerfectLevels";
    public const string UnlockedLevel = "UnlockedLevel";
    public const string ActiveSkin = "ActiveSkin";
    public const string BoughtSkin = "BoughtSkin";
    public const string CustomLevelsAmount = "CustomLevelsAmount";
    public const string IsAccessGranted = "IsAccessGranted";
    public const string CustomSongTrialUsed = "CustomSongTrialUsed";
    public const string DifficultyLevel = "DifficultyLevel";
#pragma warning disable IDE1006 // the stored key has always been spelled this way
    public const string FPS_Text = "FPS_Text";
#pragma warning restore IDE1006
    public const string IsRewardClaimed = "IsRewardClaimed";
    public const string IsPlayerUsedRevival = "IsPlayerUsedRevival";
    public const string IsObstaclesDestroyed = "IsObstaclesDestroyed";

    /// <summary>
    /// The key of entry <paramref name="index"/> under a base name: the decimal index right after the
    /// name, no separator (UnlockedLevel + 3 is "UnlockedLevel3").
    /// </summary>
    public static string Indexed(string baseName, int index) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", baseName, index);
}
