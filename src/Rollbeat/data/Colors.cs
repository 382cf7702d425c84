namespace LevelManagers;

/// <summary>Beat colours; the colour tables of balls, obstacles and explosions are keyed by them.</summary>
public enum Colors
{
    Color1 = 0,
    Color2 = 1,
    Color3 = 2,
    Color4 = 3,
    Color5 = 4,
}
