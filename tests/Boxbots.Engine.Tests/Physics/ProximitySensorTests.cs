/*
 * Checks which objects a ProximitySensor2D reports, in which order, and when its results are
 * renewed. Most tests start from Field, which surrounds a robot with boxes at known distances,
 * then change a setting, call Refresh and read DetectedObjects or Nearest. The two results are
 * checked separately because they react differently when an object is destroyed after a refresh.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

public class ProximitySensorTests
{
    /// <summary>
    /// The robot stands at the origin. Measured to the closest edge, near is 2.5 away, mid 4.5,
    /// midChild 5.5 and far 7.5, all within the range of 10, while outside is at 19.5. The sensor
    /// is returned without having been refreshed.
    /// </summary>
    private static (Runtime Runtime, ProximitySensor2D Sensor) Field()
    {
        var runtime = new Runtime();
        var robot = runtime.CreateObject("robot");
        // A kinematic body does not fall, so the distances still hold in the test that runs steps.
        robot.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        runtime.Box("own", new Vector2(0.5f, 0), parent: robot.Transform);
        var sensor = robot.AddComponent<ProximitySensor2D>();
        sensor.Range = 10f;
        runtime.Box("far", new Vector2(8, 0));
        runtime.Box("near", new Vector2(-3, 0));
        var mid = runtime.Box("mid", new Vector2(0, 5));
        // The position is relative to mid, which puts this box at (0, 6) in the world.
        runtime.Box("midChild", new Vector2(0, 1), parent: mid.Transform);
        runtime.Box("outside", new Vector2(20, 0));
        return (runtime, sensor);
    }

    [Fact]
    public void Detects_objects_in_range_nearest_first_and_never_its_own_tree()
    {
        var (_, sensor) = Field();
        // Adding the sensor and setting its range detects nothing by itself; a refresh has to come
        // first.
        Assert.Empty(sensor.DetectedObjects);
        sensor.Refresh();
        Assert.Equal(new[] { "near", "mid", "midChild", "far" }, sensor.DetectedObjects.Select(o => o.Name));
        Assert.Equal("near", sensor.Nearest?.Name);
    }

    [Fact]
    public void An_object_of_several_colliders_is_listed_once_at_its_nearest_and_the_nearest_needs_no_list()
    {
        var runtime = new Runtime();
        var robot = runtime.CreateObject("robot");
        var sensor = robot.AddComponent<ProximitySensor2D>();
        sensor.Range = 10f;
        // "two" is far by its first collider and nearest of all by its second.
        var two = runtime.Box("two", new Vector2(6, 0));
        // The second collider is centred at 6 - 4.5 = 1.5, so its edge is 1 from the sensor. That
        // beats left at 2, although the first collider of the same object is 5.5 away.
        two.AddComponent<BoxCollider2D>().Offset = new Vector2(-4.5f, 0);
        runtime.Box("left", new Vector2(-2.5f, 0));
        runtime.Box("up", new Vector2(0, 4));
        sensor.Refresh();
        Assert.Equal("two", sensor.Nearest?.Name);
        // No refresh follows. Nearest must pass over the destroyed object at once, while
        // DetectedObjects still gives the result of the last refresh, with the destroyed object in
        // it.
        runtime.DestroyImmediate(two);
        Assert.Equal("left", sensor.Nearest?.Name);
        Assert.Equal(new[] { "two", "left", "up" }, sensor.DetectedObjects.Select(o => o.Name));
        // Asked again because reading the list in between must not bring the destroyed object back
        // as the nearest.
        Assert.Equal("left", sensor.Nearest?.Name);
    }

    [Fact]
    public void The_ignore_list_hides_objects_and_what_is_below_them()
    {
        var (runtime, sensor) = Field();
        // Ignoring mid must hide midChild as well, which leaves far as the only candidate.
        sensor.IgnoreList.Add(runtime.Find("mid")!);
        sensor.IgnoreList.Add(runtime.Find("near")!);
        sensor.Refresh();
        // The nearest is asked first, before the list is made: it passes over the ignored ones too.
        Assert.Equal("far", sensor.Nearest?.Name);
        Assert.Equal(new[] { "far" }, sensor.DetectedObjects.Select(o => o.Name));
    }

    [Fact]
    public void The_nearest_passes_over_many_ignored_objects()
    {
        var runtime = new Runtime();
        var sensor = runtime.CreateObject("robot").AddComponent<ProximitySensor2D>();
        sensor.Range = 20f;
        // The twelve ignored boxes stand at x = 2 to 13, all closer than the enemy at 16. A search
        // that gave up after a few nearest candidates would miss it.
        for (int i = 0; i < 12; i++) sensor.IgnoreList.Add(runtime.Box("mate" + i, new Vector2(2 + i, 0)));
        runtime.Box("enemy", new Vector2(0, 16));
        sensor.Refresh();
        Assert.Equal("enemy", sensor.Nearest?.Name);
        Assert.Equal(new[] { "enemy" }, sensor.DetectedObjects.Select(o => o.Name));
    }

    [Fact]
    public void Switched_off_it_detects_nothing_and_switched_on_it_refreshes_on_demand()
    {
        var (runtime, sensor) = Field();
        sensor.Enabled = false;
        sensor.Refresh();
        Assert.Empty(sensor.DetectedObjects);
        Assert.Null(sensor.Nearest);
        sensor.Enabled = true;
        sensor.Refresh();
        Assert.Equal(4, sensor.DetectedObjects.Count);
        // The destroyed object was the nearest, so the next one, mid, must take its place without
        // another refresh.
        runtime.DestroyImmediate(runtime.Find("near")!);
        Assert.Equal("mid", sensor.Nearest?.Name);
    }

    [Fact]
    public void Layer_tag_and_interval_settings_apply()
    {
        var (runtime, sensor) = Field();
        // Layer 10 is the one the "AI" mask selects, so only far passes the layer filter.
        runtime.Find("far")!.Layer = 10;
        runtime.Find("mid")!.Tag = "Box";
        sensor.DetectionLayers = runtime.Physics.GetMask("AI");
        sensor.Refresh();
        Assert.Equal(new[] { "far" }, sensor.DetectedObjects.Select(o => o.Name));
        sensor.DetectionLayers = PhysicsWorld.AllLayers;
        sensor.RequiredTag = "Box";
        // There is no call to Refresh after this. The 30 steps last 0.6 s, longer than the
        // interval, so the sensor has to renew its list on its own. It then holds mid alone:
        // midChild does not take over its parent's tag.
        sensor.RefreshInterval = 0.5f;
        runtime.Steps(30);
        Assert.Equal(new[] { "mid" }, sensor.DetectedObjects.Select(o => o.Name));
    }
}
