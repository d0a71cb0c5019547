using System.Numerics;

namespace Boxbots.Engine.Physics;

/// <summary>A point where two colliders touch; the normal points from the other collider toward the receiver.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);
