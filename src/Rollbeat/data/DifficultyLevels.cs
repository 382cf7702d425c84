namespace LevelManagers;

/// <summary>
/// Difficulty of a custom level. File names use the member name ("Hard"); the store and the song
/// index use the number.
/// </summary>
public enum DifficultyLevels
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}
