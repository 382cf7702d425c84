using System.Numerics;
using Platform;

namespace Spawners;

/// <summary>Makes a pair of line markings at two points on demand (not through the pool).</summary>
public sealed class SmthSpawner : Component
{
    private readonly Template _line;
    private readonly Transform _pos1;
    private readonly Transform _pos2;

    public SmthSpawner(Template line, Transform pos1, Transform pos2)
    {
        _line = line;
        _pos1 = pos1;
        _pos2 = pos2;
    }

    public void SpawnLines()
    {
        Place(GameObject.Scene.Instantiate(_line), _pos1.Position);
        Place(GameObject.Scene.Instantiate(_line), _pos2.Position);
    }

    private static void Place(GameObject line, Vector3 position)
    {
        line.Transform.Position = position;
        line.Transform.Rotation = Quaternion.Identity;
    }
}
