using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// One body's shapes in <see cref="BodyPairBroadPhase"/>: their proxy ids, and where to find a box that holds them all.
/// </summary>
internal sealed class BroadPhaseBody
{
    /// <summary>The body; null for the shapes not yet given one.</summary>
    public Body? Body;
    /// <summary>
    /// Where the body is in the broad phase's list of bodies and their boxes, or -1. Its box holds the fat box of
    /// every shape while the body is not <see cref="Stale"/>.
    /// </summary>
    public int Index = -1;
    public int[] Shapes = new int[8];
    public int Count;
    /// <summary>Whether a shape has outgrown the body's box (or the last one left) since the box was made.</summary>
    public bool Stale;
}
