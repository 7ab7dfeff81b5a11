using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A ball with its own bounce simulation.</summary>
public class IOBall : IOSimple
{
    /// <summary>Starts the ball's bounce from where it is. Until the ball bounces by itself, it falls straight down onto
    /// <paramref name="ground"/> (its bottom there) at depth <paramref name="zOrder"/>, so that a ball let go on a wall never
    /// hangs in the air.</summary>
    public virtual void SetUpSimulation(float ground, float zOrder, float leftBoundary, float rightBoundary) => DropTo(ground, zOrder);
}
