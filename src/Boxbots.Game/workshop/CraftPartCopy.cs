using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Workshop;

/// <summary>
/// Makes the inert copy of a part template that a workshop holder shows: the game's part behaviours are switched
/// off and rigid bodies and joints removed before the copy wakes, so it only draws and keeps its colliders
/// (static ones, which the link check and the pointer probe read).
/// </summary>
public static class CraftPartCopy
{
    /// <summary>Copies <paramref name="template"/> under <paramref name="holder"/> at the holder's origin, without turn.</summary>
    public static GameObject Make(Runtime runtime, box_ template, Transform holder)
    {
        var copy = new ObjectCopier().Copy(template.GameObject, template.Name);
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        var bodies = new List<Component>();
        foreach (var c in copy.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is Rigidbody2D or WheelJoint2D)
            {
                c.Enabled = false;
                bodies.Add(c);
            }
            else if (c is Behaviour b && b.GetType().Assembly == typeof(box_).Assembly)
            {
                b.Enabled = false;
            }
        }
        runtime.Adopt(copy, holder, worldPositionStays: false);
        foreach (var body in bodies) runtime.Destroy(body);
        return copy;
    }
}
