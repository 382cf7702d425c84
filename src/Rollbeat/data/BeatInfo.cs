namespace LevelManagers;

/// <summary>
/// One beat of a beat map: when it is released, on which road, and whether obstacles come with it.
/// Never changed once built, so lists and assets can share the same records.
/// </summary>
public sealed class BeatInfo
{
    /// <summary>Seconds on the spawner's clock at which the beat leaves the far end of the track.</summary>
    public readonly float TimeToSpawn;

    /// <summary>1 (left), 2 (middle) or 3 (right).</summary>
    public readonly int RoadNumber;

    /// <summary>Kept in the files, but the spawner picks the colours itself.</summary>
    public readonly Colors Color;

    /// <summary>Always written as 0 and read by nobody; kept so the file form stays the same.</summary>
    public readonly int ObstacleLocation;

    /// <summary>Obstacles are released on the other two roads together with the beat.</summary>
    public readonly bool IsWithObstacle;

    public BeatInfo(float timeToSpawn, int roadNumber, Colors color, int obstacleLocation, bool isWithObstacle)
    {
        TimeToSpawn = timeToSpawn;
        RoadNumber = roadNumber;
        Color = color;
        ObstacleLocation = obstacleLocation;
        IsWithObstacle = isWithObstacle;
    }
}
