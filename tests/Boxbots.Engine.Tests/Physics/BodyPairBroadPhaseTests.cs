using Boxbots.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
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

    /// <summary>
    /// The two worlds again, through what a battle does besides moving: parts destroyed, a part taken from one
    /// robot to another, a robot switched off and on, one set elsewhere, the origin shifted and a robot removed.
    /// After every step each shape has the same proxy id in both, the contacts are the same ones in the same
    /// order, and box queries and ray casts find the same shapes.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Keeps_to_the_library_world_through_removals_transfers_and_shifts(int seed)
    {
        var library = new World(new Vector2(0, -9.81f));
        var engine = new World(new BodyPairBroadPhase()) { Gravity = new Vector2(0, -9.81f) };
        var libraryPairs = Build(library, seed, keepSameBody: false);
        var enginePairs = Build(engine, seed, keepSameBody: true);
        var random = new Random(seed);
        for (int i = 0; i < 200; i++)
        {
            var action = (i % 20 == 10) ? random.Next(6) : -1;
            foreach (var world in new[] { library, engine }) Disturb(world, action, i);
            library.Step(0.02f);
            engine.Step(0.02f);

            Assert.Equal(Ids(library), Ids(engine));
            Assert.Equal(Contacts(library), Contacts(engine));
            var box = new AABB(new Vector2(-20 + i * 0.1f, -2), new Vector2(-10 + i * 0.1f, 4));
            Assert.Equal(Found(library, box), Found(engine, box));
            var from = new Vector2(-25, 1 + i % 5 * 0.3f);
            var to = new Vector2(25, 0.5f + i % 7 * 0.2f);
            Assert.Equal(Hits(library, from, to), Hits(engine, from, to));
            Assert.Equal(Nearest(library, from, to), Nearest(engine, from, to));
        }

        Assert.Equal(libraryPairs, enginePairs);
        for (int i = 0; i < library.BodyList.Count; i++)
        {
            Assert.Equal(library.BodyList[i].Position, engine.BodyList[i].Position);
            Assert.Equal(library.BodyList[i].Rotation, engine.BodyList[i].Rotation);
        }
    }

    /// <summary>One of the disturbances, the same in either world (bodies and fixtures picked by their place).</summary>
    private static void Disturb(World world, int action, int step)
    {
        var robot = world.BodyList[1 + step / 20 % 6];
        switch (action)
        {
            case 0 when robot.FixtureList.Count > 3:
                for (int k = 0; k < 3; k++) robot.Remove(robot.FixtureList[k * 2]);
                break;
            case 1 when robot.FixtureList.Count > 1:
                var part = robot.FixtureList[robot.FixtureList.Count / 2];
                robot.Remove(part);
                world.BodyList[1 + (step / 20 + 1) % 6].Add(part);
                break;
            case 2:
                robot.Enabled = !robot.Enabled;
                break;
            case 3:
                robot.SetTransform(robot.Position + new Vector2(3, 2), robot.Rotation + 0.5f);
                break;
            case 4:
                world.ShiftOrigin(new Vector2(1.5f, -0.25f));
                break;
            case 5 when world.BodyList.Count > 6:
                world.Remove(world.BodyList[world.BodyList.Count - 2]);
                break;
        }
    }

    private static List<int> Ids(World world)
    {
        var ids = new List<int>();
        foreach (var body in world.BodyList)
            foreach (var fixture in body.FixtureList)
                ids.Add(fixture.ProxyCount > 0 ? fixture.Proxies[0].ProxyId : -1);
        return ids;
    }

    private static List<(int, int)> Contacts(World world)
    {
        var contacts = new List<(int, int)>();
        foreach (var contact in world.ContactList) contacts.Add(((int)contact.FixtureA.Tag, (int)contact.FixtureB.Tag));
        return contacts;
    }

    private static List<int> Found(World world, AABB box)
    {
        var found = new List<int>();
        world.QueryAABB(f =>
        {
            found.Add((int)f.Tag);
            return true;
        }, ref box);
        found.Sort();
        return found;
    }

    private static List<int> Hits(World world, Vector2 from, Vector2 to)
    {
        var hits = new List<int>();
        world.RayCast((f, _, _, _) =>
        {
            hits.Add((int)f.Tag);
            return 1;
        }, from, to);
        hits.Sort();
        return hits;
    }

    /// <summary>The nearest shape on the segment and where, found the usual way: each hit cuts the ray short.</summary>
    private static (int, float) Nearest(World world, Vector2 from, Vector2 to)
    {
        var nearest = (-1, 2f);
        world.RayCast((f, _, _, fraction) =>
        {
            if (fraction < nearest.Item2) nearest = ((int)f.Tag, fraction);
            return fraction;
        }, from, to);
        return nearest;
    }

    /// <summary>
    /// Both broad phases driven through one random history of compound bodies: shapes added, removed (some while
    /// their moves wait), moved body by body as the library moves them (a step or a leap), touched, and the origin
    /// shifted. After every round they agree on proxy ids, fat boxes, overlap tests, the pairs between bodies in
    /// order, the shapes a box query finds (one only when told to stop), and what a ray cast hits, all of it or,
    /// cut short by each hit, the nearest.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Agrees_with_the_library_broad_phase_through_a_random_history(int seed)
    {
        var random = new Random(seed);
        var donor = new World(Vector2.Zero);
        const int BodyCount = 10;
        var fixtures = new Fixture[BodyCount];
        var centres = new Vector2[BodyCount];
        var live = new List<(int Id, int Body, Vector2 Offset, float Half)>();
        for (int b = 0; b < BodyCount; b++)
        {
            fixtures[b] = donor.CreateBody(Vector2.Zero).CreateFixture(new CircleShape(0.5f, 1));
            centres[b] = new Vector2(random.Next(-10, 10), random.Next(-10, 10));
        }
        IBroadPhase library = new DynamicTreeBroadPhase();
        IBroadPhase engine = new BodyPairBroadPhase();

        void Add(int body)
        {
            var offset = new Vector2((float)random.NextDouble() * 6 - 3, (float)random.NextDouble() * 6 - 3);
            float half = 0.2f + (float)random.NextDouble() * 0.5f;
            var box = Box(centres[body] + offset, half);
            int id = library.AddProxy(ref box);
            Assert.Equal(id, engine.AddProxy(ref box));
            var proxy = new FixtureProxy { Fixture = fixtures[body], ProxyId = id };
            library.SetProxy(id, ref proxy);
            engine.SetProxy(id, ref proxy);
            live.Add((id, body, offset, half));
        }

        void Remove(int at)
        {
            library.RemoveProxy(live[at].Id);
            engine.RemoveProxy(live[at].Id);
            live.RemoveAt(at);
        }

        for (int b = 0; b < BodyCount; b++)
            for (int k = random.Next(1, 15); k > 0; k--) Add(b);
        int pairs = 0, found = 0, hits = 0;
        for (int round = 0; round < 300; round++)
        {
            // The shapes dwindle (to none, some seeds) and then grow again, so ids are given back and reused.
            double roll = random.NextDouble() * (round < 100 ? 0.6 : 1);
            if (roll > 0.7)
            {
                int body = random.Next(BodyCount);
                for (int k = random.Next(1, 8); k > 0; k--) Add(body);
            }
            else if (roll < 0.15)
            {
                for (int k = random.Next(1, 8); k > 0 && live.Count > 0; k--) Remove(random.Next(live.Count));
            }
            else if (roll < 0.2 && live.Count > 0)
            {
                int id = live[random.Next(live.Count)].Id;
                library.TouchProxy(id);
                engine.TouchProxy(id);
            }
            else if (roll < 0.23)
            {
                var shift = new Vector2((float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 4 - 2);
                library.ShiftOrigin(shift);
                engine.ShiftOrigin(shift);
                for (int b = 0; b < BodyCount; b++) centres[b] -= shift;
            }
            // Most rounds a few bodies move, each moving all its shapes one after another.
            for (int moved = random.Next(4); moved > 0; moved--)
            {
                int body = random.Next(BodyCount);
                bool leap = random.NextDouble() < 0.1;
                var step = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * (leap ? 12 : 0.5f);
                var before = centres[body];
                centres[body] += step;
                foreach (var (id, owner, offset, half) in live)
                {
                    if (owner != body) continue;
                    var box = Box(before + offset, half);
                    var after = Box(centres[body] + offset, half);
                    box.Combine(ref after);
                    library.MoveProxy(id, ref box, step);
                    engine.MoveProxy(id, ref box, step);
                }
            }
            if (live.Count > 0 && random.NextDouble() < 0.1) Remove(random.Next(live.Count));

            var libraryPairs = new List<(int, int)>();
            var enginePairs = new List<(int, int)>();
            library.UpdatePairs((a, b) =>
            {
                if (library.GetProxy(a).Fixture.Body != library.GetProxy(b).Fixture.Body) libraryPairs.Add((a, b));
            });
            engine.UpdatePairs((a, b) => enginePairs.Add((a, b)));
            Assert.Equal(libraryPairs, enginePairs);
            pairs += enginePairs.Count;

            Assert.Equal(library.ProxyCount, engine.ProxyCount);
            foreach (var (id, _, _, _) in live)
            {
                library.GetFatAABB(id, out var expected);
                engine.GetFatAABB(id, out var actual);
                Assert.Equal((expected.LowerBound, expected.UpperBound), (actual.LowerBound, actual.UpperBound));
                Assert.Same(library.GetProxy(id).Fixture, engine.GetProxy(id).Fixture);
            }
            for (int k = 0; k < 20 && live.Count > 1; k++)
            {
                int a = live[random.Next(live.Count)].Id, b = live[random.Next(live.Count)].Id;
                Assert.Equal(library.TestOverlap(a, b), engine.TestOverlap(a, b));
            }

            var query = Box(new Vector2(random.Next(-12, 12), random.Next(-12, 12)), 1 + (float)random.NextDouble() * 5);
            // The engine offers the library's shapes by id, and a query told to stop stops at the first.
            var inBox = Query(engine, query, stopAtFirst: false);
            Assert.Equal(Sorted(Query(library, query, stopAtFirst: false)), inBox);
            found += inBox.Count;
            Assert.Equal(inBox.Take(1), Query(engine, query, stopAtFirst: true));
            var ray = new RayCastInput
            {
                Point1 = new Vector2(random.Next(-15, 15), random.Next(-15, 15)),
                Point2 = new Vector2(random.Next(-15, 15), random.Next(-15, 15)) + new Vector2(0.5f, 0.25f),
                MaxFraction = 1,
            };
            var onRay = Cast(engine, ray);
            Assert.Equal(Sorted(Cast(library, ray)), onRay);
            hits += onRay.Count;
            Assert.Equal(CastNearest(library, ray), CastNearest(engine, ray));
        }
        Assert.True(live.Count > 20 && pairs > 300 && found > 300 && hits > 300, $"{live.Count} shapes left, {pairs} pairs, {found} found, {hits} hit");
    }

    /// <summary>A query made from a query's callback finds its own shapes and leaves the outer query's alone.</summary>
    [Fact]
    public void A_query_inside_a_query_leaves_the_outer_one_whole()
    {
        var donor = new World(Vector2.Zero);
        var fixture = donor.CreateBody(Vector2.Zero).CreateFixture(new CircleShape(0.5f, 1));
        var broadPhase = new BodyPairBroadPhase();
        for (int i = 0; i < 40; i++)
        {
            var box = Box(new Vector2(i, 0), 0.25f);
            int id = broadPhase.AddProxy(ref box);
            var proxy = new FixtureProxy { Fixture = fixture, ProxyId = id };
            broadPhase.SetProxy(id, ref proxy);
        }
        var all = Box(new Vector2(20, 0), 30);
        var first = Box(new Vector2(0, 0), 0.5f);
        var outer = new List<int>();
        var inner = new List<int>();
        broadPhase.Query(id =>
        {
            outer.Add(id);
            inner.AddRange(Query(broadPhase, first, stopAtFirst: false));
            return true;
        }, ref all);

        Assert.Equal(Query(broadPhase, all, stopAtFirst: false), outer);
        Assert.Equal(40, outer.Count);
        Assert.Equal(40, inner.Count);
        Assert.All(inner, id => Assert.Equal(outer[0], id));
    }

    private static AABB Box(Vector2 centre, float half) =>
        new(centre - new Vector2(half, half), centre + new Vector2(half, half));

    private static List<int> Query(IBroadPhase broadPhase, AABB box, bool stopAtFirst)
    {
        var found = new List<int>();
        broadPhase.Query(id =>
        {
            found.Add(id);
            return !stopAtFirst;
        }, ref box);
        return found;
    }

    private static List<int> Cast(IBroadPhase broadPhase, RayCastInput ray)
    {
        var hits = new List<int>();
        broadPhase.RayCast((ref RayCastInput input, int id) =>
        {
            hits.Add(id);
            return 1;
        }, ref ray);
        return hits;
    }

    private static List<int> Sorted(List<int> ids)
    {
        ids.Sort();
        return ids;
    }

    /// <summary>
    /// Where the ray first enters a fat box, each box entered cutting the ray short there; every shape offered is
    /// offered with the ray as short as the last cut made it, and only if its box meets what is left of the ray.
    /// </summary>
    private static float CastNearest(IBroadPhase broadPhase, RayCastInput ray)
    {
        float nearest = 2, reach = ray.MaxFraction;
        broadPhase.RayCast((ref RayCastInput input, int id) =>
        {
            Assert.Equal(reach, input.MaxFraction);
            broadPhase.GetFatAABB(id, out var box);
            var start = input.Point1;
            var end = start + reach * (input.Point2 - start);
            var left = new AABB();
            Vector2.Min(ref start, ref end, out left.LowerBound);
            Vector2.Max(ref start, ref end, out left.UpperBound);
            Assert.True(AABB.TestOverlap(ref box, ref left));
            float enter = Enter(box, input.Point1, input.Point2);
            if (!(enter <= input.MaxFraction)) return -1;
            nearest = Math.Min(nearest, enter);
            // 0 would end the cast.
            reach = Math.Max(enter, 1e-6f);
            return reach;
        }, ref ray);
        return nearest;
    }

    /// <summary>The fraction of the segment at which it enters the box (0 from inside), or infinity if it misses.</summary>
    private static float Enter(AABB box, Vector2 from, Vector2 to)
    {
        float low = 0, high = 1;
        for (int axis = 0; axis < 2; axis++)
        {
            float start = axis == 0 ? from.X : from.Y, delta = axis == 0 ? to.X - from.X : to.Y - from.Y;
            float min = axis == 0 ? box.LowerBound.X : box.LowerBound.Y, max = axis == 0 ? box.UpperBound.X : box.UpperBound.Y;
            if (delta == 0)
            {
                if (start < min || start > max) return float.PositiveInfinity;
                continue;
            }
            float t1 = (min - start) / delta, t2 = (max - start) / delta;
            low = Math.Max(low, Math.Min(t1, t2));
            high = Math.Min(high, Math.Max(t1, t2));
        }
        return low <= high ? low : float.PositiveInfinity;
    }
}
