using Platform;

namespace Ball;

/// <summary>A line marking of the track: moves back with the balls and stops with them, but ignores every contact.</summary>
public sealed class Line : BaseBall
{
    protected override void OnContact(GameObject other)
    {
    }

    protected override void Explode()
    {
    }
}
