using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Bench.Engine;

/// <summary>
/// The state library steps of the battle start from, for the bodies of a bare copy, a chunk of steps at a time:
/// placement, velocities, whether the body is in the world and awake. The game moves bodies between steps (wheels go
/// back on their mounts, pilots cap speeds, pools switch bullets on and off); a bare copy given the same start for
/// each of its steps steps the same scene, with the same contacts, where a copy left to itself drifts into another.
/// Recording reads each body's fields into arrays made before the battle warms up (made at the start of measuring,
/// large arrays set off a full collection, the runtime then trims the shared array pool the frames rent from, and
/// the first measured frames allocate again).
/// </summary>
public sealed class BareReplay
{
    /// <summary>Per body per step: position x, y, angle, linear velocity x, y, angular velocity.</summary>
    internal const int Values = 6;
    internal const byte InWorld = 1;
    internal const byte Awake = 2;

    private readonly int maxBodies;
    private readonly float[] values;
    private readonly byte[] flags;
    private Body[] bodies = [];
    private long contacts;
    private int recorded;

    /// <summary>Room for chunks of <paramref name="chunk"/> steps of up to <paramref name="maxBodies"/> bodies.</summary>
    public BareReplay(int chunk, int maxBodies)
    {
        this.maxBodies = maxBodies;
        Capacity = chunk;
        values = new float[chunk * maxBodies * Values];
        flags = new byte[chunk * maxBodies];
    }

    /// <summary>Steps a chunk holds.</summary>
    public int Capacity { get; }

    /// <summary>Steps in the chunk being recorded.</summary>
    public int Frames { get; private set; }

    /// <summary>Mean of the library's contacts (pairs of shapes whose boxes overlap) at the start of each step recorded.</summary>
    public double MeanContacts => recorded == 0 ? 0 : contacts / (double)recorded;

    /// <summary>Starts recording the bodies of <paramref name="world"/> as they are now, in the order a bare copy writes them.</summary>
    public void Start(World world)
    {
        if (world.BodyList.Count > maxBodies) throw new InvalidOperationException($"{world.BodyList.Count} bodies, room for {maxBodies}");
        bodies = world.BodyList.ToArray();
        Frames = 0;
    }

    /// <summary>Records the state the next step of <paramref name="world"/> starts from.</summary>
    public void Record(World world)
    {
        if (Frames == Capacity) throw new InvalidOperationException("the chunk is full");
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
        contacts += world.ContactCount;
        recorded++;
        Frames++;
    }

    /// <summary>Writes the chunk (its step count, then the values and flags) to <paramref name="to"/> and starts the next.</summary>
    public void WriteChunk(Stream to)
    {
        Span<byte> count = stackalloc byte[8];
        BitConverter.TryWriteBytes(count, Frames);
        BitConverter.TryWriteBytes(count[4..], bodies.Length);
        to.Write(count);
        to.Write(MemoryMarshal.AsBytes(values.AsSpan(0, Frames * bodies.Length * Values)));
        to.Write(flags, 0, Frames * bodies.Length);
        to.Flush();
        Frames = 0;
    }
}
