namespace LevelManagers;

/// <summary>
/// The index of custom songs, in creation order. Entry i of both arrays is custom song i; a name can
/// appear twice when the same song was made at two difficulties.
/// </summary>
public sealed class SongDetails
{
    public string[] SongNames = [];

    /// <summary>The number of each song's <see cref="LevelManagers.DifficultyLevels"/> value.</summary>
    public int[] DifficultyLevels = [];
}
