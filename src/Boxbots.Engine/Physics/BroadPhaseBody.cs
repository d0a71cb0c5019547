using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// One body's shapes in <see cref="BodyPairBroadPhase"/>: their proxy ids, and the box of the body's leaf in the
/// broad phase's tree, which holds all their boxes.
/// </summary>
internal sealed class BroadPhaseBody
{
    /// <summary>The body; null for the shapes not yet given one.</summary>
    public Body? Body;
    /// <summary>The body's leaf in the tree of bodies, or -1.</summary>
    public int Leaf = -1;
    /// <summary>The leaf's box: it holds the fat box of every shape while the body is not waiting for a new one.</summary>
    public AABB Box;
    public int[] Shapes = new int[8];
    public int Count;
    /// <summary>Whether a shape has outgrown <see cref="Box"/> (or the last one left) since the leaf was placed.</summary>
    public bool Stale;
    /// <summary>How far the body moved in its last step, world units: the leaf's box reaches further that way.</summary>
    public Vector2 Displacement;
}
