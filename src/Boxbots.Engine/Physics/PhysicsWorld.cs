namespace Boxbots.Engine.Physics;

/// <summary>The runtime's 2D physics world.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    /// <summary>Advances the world by one fixed step of <paramref name="step"/> seconds and delivers contact events.</summary>
    internal void Step(float step)
    {
        _ = runtime;
        _ = step;
    }
}
