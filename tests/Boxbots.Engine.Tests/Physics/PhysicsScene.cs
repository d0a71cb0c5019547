/*
 * Supplies extension methods that put floors and boxes into a Runtime and step it at a fixed rate,
 * together with tolerance checks for simulated results. DynamicBox builds on Box and then adds a
 * body.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes on a real runtime.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Seconds per step, so 50 steps make one simulated second.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public static void Steps(this Runtime runtime, int steps) => runtime.Run(steps, Step);

    /// <summary>
    /// The box is 1 high and centred half a unit below top, so its surface lies exactly at top. It
    /// gets no Rigidbody2D and therefore does not fall.
    /// </summary>
    public static GameObject Floor(this Runtime runtime, float width = 40f, float top = 0f)
    {
        var floor = runtime.CreateObject("floor");
        floor.Tag = "Floor";
        floor.Transform.LocalPosition = new Vector3(0, top - 0.5f, 0);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(width, 1);
        return floor;
    }

    /// <summary>
    /// The position is local: with a parent, at counts from the parent's origin. Without a size the
    /// box is 1 by 1.
    /// </summary>
    public static GameObject Box(this Runtime runtime, string name, Vector2 at, Vector2? size = null, Transform? parent = null)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<BoxCollider2D>().Size = size ?? Vector2.One;
        return obj;
    }

    public static (GameObject Obj, Rigidbody2D Body) DynamicBox(this Runtime runtime, string name, Vector2 at, Vector2? size = null)
    {
        var obj = runtime.Box(name, at, size);
        return (obj, obj.AddComponent<Rigidbody2D>());
    }

    /// <summary>
    /// The tolerance is a straight-line distance, not a limit per axis.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
