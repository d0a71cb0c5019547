using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Bench.Engine;

/// <summary>
/// The state every library step of the battle starts from, for the bodies of a bare copy: placement, velocities,
/// whether the body is in the world and awake. The game moves bodies between steps (wheels go back on their mounts,
/// pilots cap speeds, pools switch bullets on and off); a bare copy given the same start for each of its steps steps
/// the same scene, with the same contacts, where a copy left to itself drifts into another one.
/// Recording reads each body's fields into arrays made before the battle warms up: made at the start of measuring,
/// the large arrays set off a full collection, and the runtime then trims the shared array pool that the frames
/// rent from, so the first measured frames allocate again.
/// </summary>
public sealed class BareReplay
{
    internal const int Version = 1;
    // Per body per frame: position x, y, angle, linear velocity x, y, angular velocity.
    internal const int Values = 6;
    internal const byte InWorld = 1;
    internal const byte Awake = 2;

    private readonly int maxBodies;
    private readonly float[] values;
    private readonly byte[] flags;
    private readonly int[] contacts;
    private Body[] bodies = [];

    /// <summary>Room for <paramref name="frames"/> steps of up to <paramref name="maxBodies"/> bodies.</summary>
    public BareReplay(int frames, int maxBodies)
    {
        this.maxBodies = maxBodies;
        values = new float[frames * maxBodies * Values];
        flags = new byte[frames * maxBodies];
        contacts = new int[frames];
    }

    /// <summary>Starts recording the bodies of <paramref name="world"/> as they are now, in the order a bare copy writes them.</summary>
    public void Start(World world)
    {
        if (world.BodyList.Count > maxBodies) throw new InvalidOperationException($"{world.BodyList.Count} bodies, room for {maxBodies}");
        bodies = world.BodyList.ToArray();
        Frames = 0;
    }

    /// <summary>Steps recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Mean of the library's contacts (pairs of shapes whose boxes overlap) at the start of each recorded step.</summary>
    public double MeanContacts => Frames == 0 ? 0 : contacts.Take(Frames).Average();

    /// <summary>Records the state the next step of <paramref name="world"/> starts from.</summary>
    public void Record(World world)
    {
        if (Frames == contacts.Length) return;
        int at = Frames * bodies.Length;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            bool inWorld = b.World == world && b.Enabled;
            flags[at + i] = (byte)((inWorld ? InWorld : 0) | (b.Awake ? Awake : 0));
            int v = (at + i) * Values;
            var p = b.Position;
            var l = b.LinearVelocity;
            values[v] = p.X;
            values[v + 1] = p.Y;
            values[v + 2] = b.Rotation;
            values[v + 3] = l.X;
            values[v + 4] = l.Y;
            values[v + 5] = b.AngularVelocity;
        }
        contacts[Frames] = world.ContactCount;
        Frames++;
    }

    /// <summary>Writes the recorded steps to <paramref name="path"/>.</summary>
    public void Write(string path)
    {
        string temporary = path + ".tmp";
        using (var file = File.Create(temporary))
        using (var w = new BinaryWriter(file))
        {
            w.Write(Version);
            w.Write(bodies.Length);
            w.Write(Frames);
            for (int i = 0; i < Frames * bodies.Length * Values; i++) w.Write(values[i]);
            w.Write(flags, 0, Frames * bodies.Length);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
