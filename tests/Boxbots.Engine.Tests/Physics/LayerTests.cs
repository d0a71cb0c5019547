/*
 * Checks that layers decide what collides and what queries find, through names, masks, the matrix
 * of ignored pairs and the scene's settings component. The first test fixes the numbers behind
 * names such as Box2 and AI, and later tests use those numbers directly. Collision tests let a box
 * fall on a floor and look at its height: above 0 it was held, below it fell through.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Layers_have_names_and_masks()
    {
        var physics = new Runtime().Physics;
        Assert.Equal("Default", physics.LayerToName(0));
        Assert.Equal(10, physics.NameToLayer("AI"));
        // An unknown name gives -1 here, but makes GetMask throw further down.
        Assert.Equal(-1, physics.NameToLayer("nothing"));
        // One bit for each layer: 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), physics.GetMask("Box", "Box2"));
        physics.SetLayerName(20, "Debris");
        Assert.Equal(20, physics.NameToLayer("Debris"));
        Assert.Throws<ArgumentException>(() => physics.GetMask("nothing"));
        // A mask is an int with a bit per layer, so 31 is the last valid number.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(0, 32));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_ignored_layer_pair_does_not_collide(bool ignore, bool rests)
    {
        var runtime = new Runtime();
        var physics = runtime.Physics;
        int ai = physics.NameToLayer("AI");
        int box = physics.NameToLayer("Box");
        physics.IgnoreLayerCollision(ai, box, ignore);
        // Asked in the other order than it was set, since a pair has no direction.
        Assert.Equal(ignore, physics.GetIgnoreLayerCollision(box, ai));
        runtime.Floor().Layer = ai;
        var (obj, body) = runtime.DynamicBox("box", new Vector2(0, 2));
        obj.Layer = box;
        runtime.Steps(100);
        Assert.Equal(rests, body.Position.Y > 0);
    }

    [Fact]
    public void Changing_the_layer_or_the_matrix_later_takes_effect()
    {
        var runtime = new Runtime();
        var physics = runtime.Physics;
        runtime.Floor();
        var (obj, body) = runtime.DynamicBox("box", new Vector2(0, 2));
        runtime.Steps(60);
        Assert.True(body.Position.Y > 0);
        // The box has already landed when the pair is ignored and its layer changed, so a contact
        // that exists must be dropped too.
        physics.IgnoreLayerCollision(0, 9);
        obj.Layer = 9;
        runtime.Steps(60);
        Assert.True(body.Position.Y < -1);
    }

    [Fact]
    public void Queries_see_only_the_layers_of_their_mask()
    {
        var runtime = new Runtime();
        var physics = runtime.Physics;
        var near = runtime.Box("near", new Vector2(2, 0));
        near.Layer = physics.NameToLayer("Box2");
        runtime.Box("far", new Vector2(5, 0));
        var hidden = runtime.Box("hidden", new Vector2(8, 0));
        hidden.Layer = PhysicsWorld.IgnoreRaycastLayer;

        // The mask leaves out only Box2, so the ray passes the near box and stops at the far one.
        Assert.True(physics.Raycast(Vector2.Zero, Vector2.UnitX, out var hit, 20, ~physics.GetMask("Box2")));
        Assert.Equal("far", hit.GameObject.Name);
        var all = new List<RaycastHit2D>();
        // The default mask skips the ignore-raycast layer, so one of the three boxes is missing
        // until AllLayers is passed.
        Assert.Equal(2, physics.RaycastAll(Vector2.Zero, Vector2.UnitX, all, 20));
        Assert.Equal(3, physics.RaycastAll(Vector2.Zero, Vector2.UnitX, all, 20, PhysicsWorld.AllLayers));
        var found = new List<Collider2D>();
        Assert.Equal(1, physics.OverlapCircle(new Vector2(2, 0), 1f, found, physics.GetMask("Box2")));
        Assert.Equal(0, physics.OverlapCircle(new Vector2(2, 0), 1f, found, physics.GetMask("AI")));
    }

    [Fact]
    public void Scene_settings_set_gravity_and_the_whole_matrix_and_report_bad_pairs()
    {
        var runtime = new Runtime();
        var physics = runtime.Physics;
        // Set beforehand to show that the settings replace the whole matrix: this pair is not in
        // their list and must collide again.
        physics.IgnoreLayerCollision(0, 5);
        var template = new GameObject("physics");
        var settings = template.AddComponent<PhysicsSettings2D>();
        settings.Gravity = new Vector2(0, -20);
        // The first two are good: a layer may pair with itself, and names, numbers and spaces may
        // be mixed. The last two, an unknown name and a lone name, are each logged and skipped.
        settings.IgnoredPairs = new[] { "Box2/Box2", "AI / 11", "Box/Nowhere", "Box" };
        runtime.Adopt(template);

        Assert.Equal(new Vector2(0, -20), physics.Gravity);
        Assert.True(physics.GetIgnoreLayerCollision(9, 9));
        Assert.True(physics.GetIgnoreLayerCollision(11, 10));
        Assert.False(physics.GetIgnoreLayerCollision(0, 5));
        // The lone "Box" must not be read as Box paired with itself.
        Assert.False(physics.GetIgnoreLayerCollision(8, 8));
        Assert.Equal(2, runtime.Log.Recent.Count(l => l.Contains("is not a pair of known layers")));
    }
}
