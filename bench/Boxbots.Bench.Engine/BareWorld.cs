/*
 * Saves a physics world to a binary file and rebuilds an equivalent one from it. The file holds no
 * field names, so Write and Read must handle the same fields in the same order and width; a change
 * to one needs the same change in the other. Bodies keep the order of BodyList, and joints refer
 * to them by their place in it. WriteShape and ReadShape mirror each other in the same way, with a
 * leading byte that tells the kind of shape.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Boxbots.Bench.Engine;

/// <summary>
/// A bare Aether world written to a file and built again from it: every body with its motion and flags, every
/// fixture with its shape, material and collision filter, every enabled wheel joint with its spring and motor, and the
/// battle's rule that triggers make no contacts. The battle bench measures bare Aether in a process of its own from
/// such a file, so that the runtime's profile of the library's code comes from bare worlds alone.
/// </summary>
public static class BareWorld
{
    /// <summary>
    /// First value in the file; Read refuses any other number. Raise it when the layout changes, or
    /// old files would be read as shifted fields.
    /// </summary>
    private const int Version = 1;

    /// <summary>Writes <paramref name="source"/>; gives the counts of what was written and of the other joints left out.</summary>
    public static (int Bodies, int Fixtures, int Joints, int Skipped) Write(World source, string path)
    {
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        w.Write(Version);
        Write(w, source.Gravity);
        // Maps each body to its place in the file, since joints can only name their bodies by
        // number there.
        var index = new Dictionary<Body, int>();
        w.Write(source.BodyList.Count);
        int fixtures = 0;
        foreach (var b in source.BodyList)
        {
            // The count is taken before the entry is added, so the first body gets 0, the second
            // 1.
            index[b] = index.Count;
            Write(w, b.Position);
            w.Write(b.Rotation);
            w.Write((int)b.BodyType);
            Write(w, b.LinearVelocity);
            w.Write(b.AngularVelocity);
            w.Write(b.LinearDamping);
            w.Write(b.AngularDamping);
            w.Write(b.IgnoreGravity);
            w.Write(b.IgnoreCCD);
            w.Write(b.IsBullet);
            w.Write(b.FixedRotation);
            w.Write(b.SleepingAllowed);
            w.Write(b.Enabled);
            w.Write(b.Awake);
            // The game may set mass and inertia of its own; the copy takes them as they are.
            w.Write(b.Mass);
            w.Write(b.Inertia);
            Write(w, b.LocalCenter);
            w.Write(b.FixtureList.Count);
            foreach (var f in b.FixtureList)
            {
                WriteShape(w, f.Shape);
                w.Write(f.IsSensor);
                w.Write(f.Friction);
                w.Write(f.Restitution);
                w.Write((int)f.CollisionCategories);
                w.Write((int)f.CollidesWith);
                // A 16-bit value, so it takes two bytes here and ReadInt16 on the other side;
                // reading four would shift everything after it.
                w.Write(f.CollisionGroup);
                fixtures++;
            }
        }
        // Filtered into a list first, because the count has to precede the joints in the file.
        var wheels = source.JointList.OfType<WheelJoint>().Where(j => j.Enabled).ToList();
        w.Write(wheels.Count);
        foreach (var j in wheels)
        {
            w.Write(index[j.BodyA]);
            w.Write(index[j.BodyB]);
            Write(w, j.WorldAnchorB);
            Write(w, j.Axis);
            w.Write(j.CollideConnected);
            w.Write(j.Frequency);
            w.Write(j.DampingRatio);
            Write(w, j.LocalAnchorA);
            Write(w, j.LocalAnchorB);
            w.Write(j.MotorEnabled);
            w.Write(j.MotorSpeed);
            w.Write(j.MaxMotorTorque);
        }
        // The last figure covers disabled wheel joints as well as other kinds: 5 joints with 3
        // enabled wheels give 2 skipped.
        return (source.BodyList.Count, fixtures, wheels.Count, source.JointList.Count - wheels.Count);
    }

    /// <summary>Builds a new world, with the library's own broad phase, from a file that <see cref="Write"/> made.</summary>
    public static World Read(string path)
    {
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        if (r.ReadInt32() != Version) throw new InvalidDataException($"{path}: not a bare world of this bench");
        var world = new World(ReadVector(r));
        // One sensor in a pair is enough to refuse the contact.
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        var bodies = new Body[r.ReadInt32()];
        for (int i = 0; i < bodies.Length; i++)
        {
            var position = ReadVector(r);
            float rotation = r.ReadSingle();
            var body = world.CreateBody(position, rotation, (BodyType)r.ReadInt32());
            body.LinearVelocity = ReadVector(r);
            body.AngularVelocity = r.ReadSingle();
            body.LinearDamping = r.ReadSingle();
            body.AngularDamping = r.ReadSingle();
            body.IgnoreGravity = r.ReadBoolean();
            body.IgnoreCCD = r.ReadBoolean();
            body.IsBullet = r.ReadBoolean();
            body.FixedRotation = r.ReadBoolean();
            body.SleepingAllowed = r.ReadBoolean();
            // These values precede the fixtures in the file but are applied after them, so they
            // wait in locals.
            bool enabled = r.ReadBoolean();
            bool awake = r.ReadBoolean();
            float mass = r.ReadSingle();
            float inertia = r.ReadSingle();
            var localCenter = ReadVector(r);
            int fixtures = r.ReadInt32();
            for (int k = 0; k < fixtures; k++)
            {
                var fixture = body.CreateFixture(ReadShape(r));
                fixture.IsSensor = r.ReadBoolean();
                fixture.Friction = r.ReadSingle();
                fixture.Restitution = r.ReadSingle();
                fixture.CollisionCategories = (Category)r.ReadInt32();
                fixture.CollidesWith = (Category)r.ReadInt32();
                fixture.CollisionGroup = r.ReadInt16();
            }
            // Adding fixtures makes the library work out mass data from shape and density, so the
            // stored values must be set afterwards to win. Static and kinematic bodies skip this,
            // their values having been read all the same to keep the position in the file.
            if (body.BodyType == BodyType.Dynamic)
            {
                body.Mass = mass;
                body.Inertia = inertia;
                body.LocalCenter = localCenter;
            }
            body.Enabled = enabled;
            // Must follow the velocities: setting a non-zero velocity wakes a body, which would
            // undo a stored sleeping state.
            body.Awake = awake;
            bodies[i] = body;
        }
        int joints = r.ReadInt32();
        for (int i = 0; i < joints; i++)
        {
            // Bodies are all built by now, so either index can be resolved, whatever their order.
            var a = bodies[r.ReadInt32()];
            var b = bodies[r.ReadInt32()];
            var anchor = ReadVector(r);
            var axis = ReadVector(r);
            // Initialiser members run in the order written, so these reads must stay in the order
            // in which Write stored them.
            var joint = new WheelJoint(a, b, anchor, axis, useWorldCoordinates: true)
            {
                CollideConnected = r.ReadBoolean(),
                Frequency = r.ReadSingle(),
                DampingRatio = r.ReadSingle(),
            };
            // The constructor derives both local anchors from the one world point. On a wheel
            // displaced along its spring the two anchors do not coincide, so the stored ones
            // replace them; otherwise the current displacement would become the rest position.
            joint.LocalAnchorA = ReadVector(r);
            joint.LocalAnchorB = ReadVector(r);
            joint.MotorEnabled = r.ReadBoolean();
            joint.MotorSpeed = r.ReadSingle();
            joint.MaxMotorTorque = r.ReadSingle();
            // Added only once fully set up, so the world receives the joint with its final anchors
            // and motor.
            world.Add(joint);
        }
        return world;
    }

    /// <summary>
    /// Writes a kind byte, 0 for circles and 1 for polygons, then the geometry and last the
    /// density. Any other shape throws, which ends Write with the file incomplete.
    /// </summary>
    private static void WriteShape(BinaryWriter w, Shape shape)
    {
        switch (shape)
        {
            case CircleShape c:
                w.Write((byte)0);
                w.Write(c.Radius);
                Write(w, c.Position);
                w.Write(c.Density);
                break;
            case PolygonShape p:
                w.Write((byte)1);
                w.Write(p.Vertices.Count);
                foreach (var v in p.Vertices) Write(w, v);
                w.Write(p.Density);
                break;
            default:
                throw new NotSupportedException($"the bench does not copy {shape.GetType().Name} shapes");
        }
    }

    private static Shape ReadShape(BinaryReader r)
    {
        switch (r.ReadByte())
        {
            case 0:
                float radius = r.ReadSingle();
                var position = ReadVector(r);
                // The density is read as a constructor argument, after radius and position,
                // matching the order in WriteShape.
                return new CircleShape(radius, r.ReadSingle()) { Position = position };
            case 1:
                int count = r.ReadInt32();
                // The count only reserves room; the list starts empty and is filled by Add in
                // stored order.
                var vertices = new Vertices(count);
                for (int i = 0; i < count; i++) vertices.Add(ReadVector(r));
                return new PolygonShape(vertices, r.ReadSingle());
            default:
                throw new InvalidDataException("unknown shape kind");
        }
    }

    private static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so X is read before Y, as written.
    /// </summary>
    private static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
}
