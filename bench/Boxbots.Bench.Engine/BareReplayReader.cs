using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Bench.Engine;

/// <summary>Recorded steps read back for a bare copy, whose bodies come in the same order.</summary>
public sealed class BareReplayReader
{
    private readonly int bodyCount;
    private readonly float[] values;
    private readonly byte[] flags;

    public BareReplayReader(string path)
    {
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        if (r.ReadInt32() != BareReplay.Version) throw new InvalidDataException($"{path}: not a replay of this bench");
        bodyCount = r.ReadInt32();
        Frames = r.ReadInt32();
        values = new float[Frames * bodyCount * BareReplay.Values];
        for (int i = 0; i < values.Length; i++) values[i] = r.ReadSingle();
        flags = r.ReadBytes(Frames * bodyCount);
    }

    public int Frames { get; }

    /// <summary>Puts every dynamic or moving body of <paramref name="world"/> where recorded step <paramref name="frame"/> started.</summary>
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
