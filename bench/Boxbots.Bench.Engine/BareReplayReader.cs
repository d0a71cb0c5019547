using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Bench.Engine;

/// <summary>Chunks of recorded step starts read back for a bare copy, whose bodies come in the same order.</summary>
public sealed class BareReplayReader
{
    private float[] values = [];
    private byte[] flags = [];
    private int bodyCount;

    /// <summary>Steps in the chunk read last.</summary>
    public int Frames { get; private set; }

    /// <summary>Reads the next chunk from <paramref name="from"/>; false when the stream has ended.</summary>
    public bool ReadChunk(Stream from)
    {
        Span<byte> count = stackalloc byte[8];
        if (from.ReadAtLeast(count, count.Length, throwOnEndOfStream: false) < count.Length) return false;
        Frames = BitConverter.ToInt32(count);
        bodyCount = BitConverter.ToInt32(count[4..]);
        int n = Frames * bodyCount;
        if (values.Length < n * BareReplay.Values) values = new float[n * BareReplay.Values];
        if (flags.Length < n) flags = new byte[n];
        from.ReadExactly(MemoryMarshal.AsBytes(values.AsSpan(0, n * BareReplay.Values)));
        from.ReadExactly(flags, 0, n);
        return true;
    }

    /// <summary>Puts every moving body of <paramref name="world"/> where step <paramref name="frame"/> of the chunk started.</summary>
    public void Apply(World world, int frame)
    {
        if (world.BodyList.Count != bodyCount) throw new InvalidDataException("the replay is of another world");
        int at = frame * bodyCount;
        for (int i = 0; i < bodyCount; i++)
        {
            var b = world.BodyList[i];
            byte f = flags[at + i];
            bool inWorld = (f & BareReplay.InWorld) != 0;
            if (b.Enabled != inWorld) b.Enabled = inWorld;
            if (!inWorld || b.BodyType == BodyType.Static) continue;
            int v = (at + i) * BareReplay.Values;
            b.SetTransform(new Vector2(values[v], values[v + 1]), values[v + 2]);
            b.LinearVelocity = new Vector2(values[v + 3], values[v + 4]);
            b.AngularVelocity = values[v + 5];
            b.Awake = (f & BareReplay.Awake) != 0;
        }
    }
}
