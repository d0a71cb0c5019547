/*
 * Checks that a state stream gives values back in the order and with the types they were written.
 * The Write helper records a state into bytes, and each test then opens a second stream on those
 * bytes with BeginRead. A reader must therefore mirror the writer's calls one for one.
 */
using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

public class StateStreamTests
{
    private static (byte[] Bytes, int Length) Write(Action<StateStream> write)
    {
        // The bytes are copied out of the writer, so the reading stream depends on nothing but the
        // array and its length.
        var writer = new WireWriter();
        var stream = new StateStream();
        stream.BeginWrite(writer);
        write(stream);
        return (writer.WrittenSpan.ToArray(), writer.Length);
    }

    [Fact]
    public void Pilot_state_reads_back_in_order_and_type()
    {
        // The robot pilot state: two bools, two floats, a 2D vector, four bools.
        var (bytes, length) = Write(s =>
        {
            s.Write(true);
            s.Write(false);
            s.Write(90f);
            s.Write(-45.5f);
            s.Write(new Vector2(0.5f, -1));
            s.Write(true);
            s.Write(false);
            s.Write(false);
            s.Write(true);
        });
        var stream = new StateStream();
        stream.BeginRead(bytes, length);
        Assert.True(stream.ReadBool());
        Assert.False(stream.ReadBool());
        Assert.Equal(90f, stream.ReadFloat());
        Assert.Equal(-45.5f, stream.ReadFloat());
        Assert.Equal(new Vector2(0.5f, -1), stream.ReadVector2());
        Assert.True(stream.ReadBool());
        Assert.False(stream.ReadBool());
        Assert.False(stream.ReadBool());
        Assert.True(stream.ReadBool());
        // Nothing may be left over once the reads have matched the writes.
        Assert.False(stream.HasMore);
    }

    [Fact]
    public void Reading_another_type_than_written_or_past_the_end_throws()
    {
        var (bytes, length) = Write(s => s.Write(5));
        var stream = new StateStream();
        stream.BeginRead(bytes, length);
        // The refused read must not use up the value: the ReadInt after it still gets 5, and only
        // the next one runs past the end.
        Assert.Throws<ProtocolException>(() => stream.ReadFloat());
        Assert.Equal(5, stream.ReadInt());
        Assert.Throws<ProtocolException>(() => stream.ReadInt());
    }
}
