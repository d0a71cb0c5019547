/*
 * Loads physics components from JSON template files and checks that they arrive with their values
 * and work in a running simulation. Each test writes a file to its own temporary folder, loads it
 * through a ResourceStore, copies the template, has a Runtime adopt the copy and then runs steps.
 * One test covers a valid car with nested children and a joint, the other a collider whose data
 * the physics cannot use.
 */
using System.Numerics;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Resources;

namespace Boxbots.Engine.Tests.Physics;

public class PhysicsDataTests
{
    /// <summary>
    /// The root and the wheel each carry a Rigidbody2D, while the hull has only colliders and so
    /// belongs to the root's body. The wheel's joint refers back to the root, which makes the file
    /// cover references between objects as well as plain values.
    /// </summary>
    private const string Car = """
        {
          "layer": "AI",
          "components": [
            { "type": "Rigidbody2D", "fields": { "bodyType": "Dynamic", "gravityScale": 0.5, "drag": 0.1,
                "constraints": "FreezeRotation", "continuous": true } },
            { "type": "ProximitySensor2D", "fields": { "range": 12, "detectTriggers": false, "requiredTag": "Box" } }
          ],
          "children": [
            { "name": "hull", "components": [
                { "type": "BoxCollider2D", "fields": { "size": [2, 0.5], "offset": [0, 0.25], "friction": 0.8 } },
                { "type": "PolygonCollider2D", "fields": { "points": [[0, 0], [1, 0], [0, 1]], "isTrigger": true } } ] },
            { "name": "wheel", "position": [0, -0.5], "components": [
                { "type": "CircleCollider2D", "fields": { "radius": 0.4, "density": 2 } },
                { "type": "Rigidbody2D" },
                { "type": "WheelJoint2D", "fields": { "connectedBody": { "ref": "" }, "frequency": 1000, "dampingRatio": 0.8,
                    "useMotor": true, "motorSpeed": 90, "maxMotorTorque": 50 } } ] }
          ]
        }
        """;

    [Fact]
    public void A_template_file_sets_every_physics_component_and_a_copy_runs_it()
    {
        // A fresh GUID in the folder name keeps test runs from sharing or deleting each other's
        // files.
        string root = Path.Combine(Path.GetTempPath(), "boxbots-physics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "car.json"), Car);
            var runtime = new Runtime();
            // The file names its layer, but objects store a number, so the store needs this
            // lookup. A negative index from NameToLayer is turned into null instead of being
            // passed on as a layer. "AI" comes out as 10, as asserted below.
            var store = new ResourceStore(root) { LayerByName = name => runtime.Physics.NameToLayer(name) is int l and >= 0 ? l : null };
            var template = store.Load<GameObject>("car");
            // The runtime adopts a copy, so the loaded template itself does not take part in the
            // simulation.
            var car = runtime.Adopt(new ObjectCopier().Copy(template));

            var body = car.GetComponent<Rigidbody2D>()!;
            Assert.Equal(10, car.Layer);
            Assert.Equal(0.5f, body.GravityScale);
            Assert.True(body.FreezeRotation);
            Assert.True(body.ContinuousCollision);
            var sensor = car.GetComponent<ProximitySensor2D>()!;
            Assert.Equal(12f, sensor.Range);
            Assert.Equal("Box", sensor.RequiredTag);
            var hull = car.Transform.Find("hull")!.GameObject;
            Assert.Equal(new Vector2(2, 0.5f), hull.GetComponent<BoxCollider2D>()!.Size);
            Assert.True(hull.GetComponent<PolygonCollider2D>()!.IsTrigger);
            var joint = car.Transform.Find("wheel")!.GameObject.GetComponent<WheelJoint2D>()!;
            // The reference must lead to the copy's own body. One still pointing at the template's
            // body would tie the wheel to an object outside the simulation.
            Assert.Same(body, joint.ConnectedBody);
            Assert.Equal(90f, joint.MotorSpeed);

            runtime.Steps(1);
            Assert.True(joint.IsConnected);
            // The two are the hull's box and polygon, the trigger included. The wheel's circle is
            // not counted, because the wheel has a body of its own.
            Assert.Equal(2, body.AttachedColliderCount);
            Assert.Same(body, hull.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_polygon_with_too_many_points_from_a_file_is_logged_and_left_out_without_stopping_the_loop()
    {
        string root = Path.Combine(Path.GetTempPath(), "boxbots-physics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // The polygon lists ten points, beyond the limit of eight that the logged message
            // states. The box beside it is valid and shows that one bad collider does not take its
            // neighbours with it.
            File.WriteAllText(Path.Combine(root, "bad.json"), """
                { "components": [
                    { "type": "PolygonCollider2D", "fields": { "points": [[0,0],[1,0],[2,1],[2,2],[1,3],[0,3],[-1,2],[-1,1],[-0.5,0.5],[0,0.2]] } },
                    { "type": "BoxCollider2D", "fields": { "offset": [5, 0] } } ] }
                """);
            var runtime = new Runtime();
            var store = new ResourceStore(root);
            var bad = runtime.Adopt(new ObjectCopier().Copy(store.Load<GameObject>("bad")));
            // Several steps are run so that the loop is seen to carry on after the bad shape was
            // met.
            runtime.Steps(3);
            Assert.Contains(runtime.Log.Recent, l => l.Contains("3 to 8 points"));
            Assert.False(bad.GetComponent<PolygonCollider2D>()!.IsSimulated);
            Assert.True(bad.GetComponent<BoxCollider2D>()!.IsSimulated);
            // The box spans x from 4.5 to 5.5 and the polygon's points end at x = 2, so only the
            // box can answer here.
            Assert.NotNull(runtime.Physics.OverlapPoint(new Vector2(5, 0)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
