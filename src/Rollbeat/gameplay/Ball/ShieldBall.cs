namespace Ball;

/// <summary>The shield pick-up; the player's shield reacts to its tag, the ball only explodes.</summary>
public sealed class ShieldBall : BaseBall
{
}
