using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A ball with its own bounce simulation.</summary>
public class IOBall : IOSimple
{
    /// <summary>Starts the ball's bounce simulation from where it is (the simulation itself comes with the ball).</summary>
    public virtual void SetUpSimulation(float ground, float zOrder, float leftBoundary, float rightBoundary) { }
}
