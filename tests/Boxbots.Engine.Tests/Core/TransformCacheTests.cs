/*
 * Guards the matrices of a transform against going stale. The test reads a transform's matrices,
 * makes one change chosen by name, then builds a second transform from the resulting local values
 * and parent and expects identical matrices. A new way to change a placement needs both a name in
 * Changes and a case in the switch.
 */
using System.Numerics;

namespace Boxbots.Engine.Tests.Core;

/// <summary>A placement read before a change reads as one made afresh with the changed values after it.</summary>
public class TransformCacheTests
{
    public static TheoryData<string> Changes => new() { "position", "euler", "angle", "scale", "reparent", "reparent-local", "placement", "parent-moves" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_read_is_seen_by_the_next_read(string change)
    {
        var runtime = new Runtime();
        var parent = runtime.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(3, -2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 180, 30);
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var other = runtime.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(-5, 4, 0);
        other.Transform.LocalEulerAngles = new Vector3(0, 0, -70);
        var t = Made(runtime, "piece", parent.Transform, new Vector3(1, 2, 0.5f), new Vector3(0, 0, 15), Vector3.One);
        // These reads must come before the change: a matrix kept from here and not renewed would
        // then differ from the fresh one.
        _ = t.LocalMatrix();
        _ = t.LocalToWorld;

        switch (change)
        {
            case "position": t.LocalPosition = new Vector3(-4, 1, 0); break;
            case "euler": t.LocalEulerAngles = new Vector3(0, 180, 40); break;
            case "angle": t.LocalAngle = 100f; break;
            case "scale": t.LocalScale = new Vector3(3, 2, 1); break;
            case "reparent": t.SetParent(other.Transform); break;
            case "reparent-local": t.SetParent(other.Transform, worldPositionStays: false); break;
            case "placement": t.SetPlacement2(new Vector2(7, 8), 25f); break;
            // Leaves the piece's own values alone; only its world matrix has to follow the parent.
            case "parent-moves": parent.Transform.LocalAngle = -10f; break;
        }

        // Takes the values after the change, because a reparent that keeps the world placement
        // rewrites the local ones.
        var fresh = Made(runtime, "fresh", t.Parent, t.LocalPosition, t.LocalEulerAngles, t.LocalScale);
        Assert.Equal(fresh.LocalMatrix(), t.LocalMatrix());
        Assert.Equal(fresh.LocalToWorld, t.LocalToWorld);
    }

    // Values given before anything reads the placement, then moved under the parent as they are.
    private static Transform Made(Runtime runtime, string name, Transform? parent, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var t = runtime.CreateObject(name).Transform;
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        // Keeping the world placement here would alter the local values just set and make the
        // comparison meaningless.
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }
}
