using Boxbots.Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Tests.Physics;

public class BodyPairBroadPhaseTests
{
    /// <summary>
    /// Robots of touching boxes fall, slide into each other and a sensor, in a world with the library's broad phase
    /// and in one with the engine's; the engine's reports exactly the library's pairs of shapes on two bodies, in
    /// the same order, and the two worlds move alike to the last bit.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reports_the_library_pairs_between_bodies_in_order_and_nothing_else(int seed)
    {
        var library = new World(new Vector2(0, -9.81f));
        var engine = new World(new BodyPairBroadPhase()) { Gravity = new Vector2(0, -9.81f) };
        var libraryPairs = Build(library, seed, keepSameBody: false);
        var enginePairs = Build(engine, seed, keepSameBody: true);
        for (int i = 0; i < 150; i++)
        {
            library.Step(0.02f);
            engine.Step(0.02f);
        }

        Assert.True(libraryPairs.Count > 100, $"only {libraryPairs.Count} pairs");
        Assert.Equal(libraryPairs, enginePairs);
        Assert.Equal(library.ContactCount, engine.ContactCount);
        for (int i = 0; i < library.BodyList.Count; i++)
        {
            Assert.Equal(library.BodyList[i].Position, engine.BodyList[i].Position);
            Assert.Equal(library.BodyList[i].Rotation, engine.BodyList[i].Rotation);
        }
    }

    /// <summary>Makes the scene; gives the list the world's pairs are written to (same-body pairs left out unless kept).</summary>
    private static List<(int, int)> Build(World world, int seed, bool keepSameBody)
    {
        var random = new Random(seed);
        var floor = world.CreateBody(new Vector2(0, -1), 0, BodyType.Static);
        floor.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(40, 1), 1)).Tag = 0;
        int tag = 1;
        for (int r = 0; r < 6; r++)
        {
            var robot = world.CreateBody(new Vector2(-15 + r * 5.5f + (float)random.NextDouble(), 2 + r % 3), (float)random.NextDouble() - 0.5f, BodyType.Dynamic);
            robot.LinearVelocity = new Vector2((float)random.NextDouble() * 8 - 4, 0);
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 3; y++)
                {
                    var box = PolygonTools.CreateRectangle(0.5f, 0.5f, new Vector2(x, y), 0);
                    robot.CreateFixture(new PolygonShape(box, 1)).Tag = tag++;
                }
        }
        var sensor = world.CreateBody(new Vector2(0, 1), 0, BodyType.Kinematic);
        var trigger = sensor.CreateFixture(new CircleShape(3, 1));
        trigger.IsSensor = true;
        trigger.Tag = tag;
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;

        var pairs = new List<(int, int)>();
        var manager = world.ContactManager;
        var next = manager.OnBroadphaseCollision;
        manager.OnBroadphaseCollision = (a, b) =>
        {
            var fa = manager.BroadPhase.GetProxy(a).Fixture;
            var fb = manager.BroadPhase.GetProxy(b).Fixture;
            if (keepSameBody || fa.Body != fb.Body) pairs.Add(((int)fa.Tag, (int)fb.Tag));
            next(a, b);
        };
        return pairs;
    }
}
