using System.Numerics;

namespace Boxbots.Engine.Rendering;

/// <summary>One live particle, simulated in world space.</summary>
public struct Particle
{
    /// <summary>World position, world units.</summary>
    public Vector2 Position;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Size at emission, world units.</summary>
    public float StartSize;

    /// <summary>0 at emission, 1 at the end of its life.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
