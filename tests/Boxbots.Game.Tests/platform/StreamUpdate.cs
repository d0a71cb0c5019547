using System.Numerics;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.PlatformTests;

/// <summary>One state-stream update without a service: a reading one holding the given values, or a writing one that keeps what is written.</summary>
internal sealed class StreamUpdate : NetStream
{
    private readonly object[] values;
    private readonly bool writing;
    private int next;

    private StreamUpdate(bool writing, object[] values)
    {
        this.writing = writing;
        this.values = values;
    }

    /// <summary>An update from another client holding these values, in this order.</summary>
    public static StreamUpdate Reading(params object[] values) => new(false, values);

    /// <summary>An update this client writes; <see cref="Written"/> holds the values.</summary>
    public static StreamUpdate Writing() => new(true, []);

    public List<object> Written { get; } = new();

    public override bool IsWriting => writing;
    public override void Write(bool value) => Written.Add(value);
    public override void Write(int value) => Written.Add(value);
    public override void Write(float value) => Written.Add(value);
    public override void Write(Vector2 value) => Written.Add(value);
    public override void Write(Vector3 value) => Written.Add(value);
    public override void Write(Quaternion value) => Written.Add(value);
    public override void Write(string value) => Written.Add(value);

    private bool Take<T>(out T value)
    {
        value = default!;
        if (next >= values.Length || values[next] is not T v) return false;
        next++;
        value = v;
        return true;
    }

    protected override bool TryRead(out bool value) => Take(out value);
    protected override bool TryRead(out int value) => Take(out value);
    protected override bool TryRead(out float value) => Take(out value);
    protected override bool TryRead(out Vector2 value) => Take(out value);
    protected override bool TryRead(out Vector3 value) => Take(out value);
    protected override bool TryRead(out Quaternion value) => Take(out value);
    protected override bool TryRead(out string value) => Take(out value);
}
