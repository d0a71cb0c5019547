/*
 * Places a sprite at the bottom of a three-level chain, reads its depth, makes one change and
 * reads again. The transform's world Z is the expected value both times. Each name in Changes
 * selects a case of the switch, which has no default, so a new name needs a case of its own.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.Tests.Rendering;

/// <summary>A renderer's depth, read before a change, reads as its world depth after it.</summary>
public class DrawDepthTests
{
    public static TheoryData<string> Changes => new()
    {
        "plane move", "own depth", "parent depth", "grandparent depth", "world position", "placement", "reparent", "reparent-local",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_read_is_seen_by_the_next_read(string change)
    {
        var runtime = new Runtime();
        var top = runtime.CreateObject("top");
        top.Transform.LocalPosition = new Vector3(0, 0, 0.25f);
        var parent = runtime.CreateObject("parent", top.Transform);
        parent.Transform.LocalPosition = new Vector3(1, 2, 0.5f);
        var other = runtime.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 3f);
        var obj = runtime.CreateObject("sprite", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(0, 0, 0.125f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        var t = obj.Transform;
        // The depth starts at 0.25 + 0.5 + 0.125 = 0.875. This read must come before the change,
        // because a depth remembered from here is what could be out of date later.
        Assert.Equal(t.Position.Z, renderer.DrawDepth());

        switch (change)
        {
            // Only X and Y change, so the depth has to stay 0.875.
            case "plane move": parent.Transform.LocalPosition = new Vector3(5, 6, 0.5f); break;
            case "own depth": t.LocalPosition = new Vector3(0, 0, 2f); break;
            case "parent depth": parent.Transform.LocalPosition = new Vector3(1, 2, -4f); break;
            case "grandparent depth": top.Transform.LocalPosition = new Vector3(0, 0, 7f); break;
            case "world position": t.Position = new Vector3(3, 3, 9f); break;
            case "placement": parent.Transform.SetPlacement2(new Vector2(4, 4), 30f); break;
            case "reparent": t.SetParent(other.Transform); break;
            // The local depth of 0.125 is kept under a parent at 3, so the world depth becomes
            // 3.125.
            case "reparent-local": t.SetParent(other.Transform, worldPositionStays: false); break;
        }

        Assert.Equal(t.Position.Z, renderer.DrawDepth());
    }
}
