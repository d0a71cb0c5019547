/*
 * Moves typed values to or from a byte buffer, one direction at a time. BeginWrite or BeginRead
 * picks the direction, and the writer field alone records it. Writes append a kind tag and then
 * the payload to the caller's WireWriter; reads check the tag, decode the payload and move a
 * cursor on. Nothing marks a value's place but its order, so reads must follow the order and types
 * of the writes.
 */
using System.Numerics;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

/// <summary>
/// One state stream update, writing on the controlling client and reading on the others. Every value travels
/// with its type tag; reading another type than was written throws <see cref="ProtocolException"/>.
/// </summary>
public sealed class StateStream
{
    /// <summary>
    /// Null means reading, so a stream on which neither Begin method was called reads from an empty
    /// buffer.
    /// </summary>
    private WireWriter? writer;
    private byte[] source = [];
    private int length;
    private int position;

    public bool IsWriting => writer is not null;
    public bool IsReading => writer is null;

    /// <summary>True while values remain to be read.</summary>
    public bool HasMore => position < length;

    /// <summary>Turns the stream to writing: values are appended to <paramref name="writer"/>.</summary>
    public void BeginWrite(WireWriter writer) => this.writer = writer;

    /// <summary>Turns the stream to reading the first <paramref name="length"/> bytes of <paramref name="source"/>.</summary>
    public void BeginRead(byte[] source, int length)
    {
        // Checked before any field changes, so a length past the array leaves the stream as it
        // was.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, source.Length);
        writer = null;
        // The array is kept, not copied: its bytes must stay unchanged until the values have been
        // read.
        this.source = source;
        this.length = length;
        position = 0;
    }

    private WireWriter Writer => writer ?? throw new InvalidOperationException("the stream is reading");

    public void Write(bool value) { Writer.WriteByte((byte)ValueKind.Bool); Writer.WriteBool(value); }
    public void Write(int value) { Writer.WriteByte((byte)ValueKind.Int); Writer.WriteInt(value); }
    public void Write(long value) { Writer.WriteByte((byte)ValueKind.Long); Writer.WriteLong(value); }
    public void Write(float value) { Writer.WriteByte((byte)ValueKind.Float); Writer.WriteFloat(value); }
    public void Write(double value) { Writer.WriteByte((byte)ValueKind.Double); Writer.WriteDouble(value); }
    public void Write(Vector2 value) { Writer.WriteByte((byte)ValueKind.Vector2); Writer.WriteVector2(value); }
    public void Write(Vector3 value) { Writer.WriteByte((byte)ValueKind.Vector3); Writer.WriteVector3(value); }
    public void Write(Quaternion value) { Writer.WriteByte((byte)ValueKind.Quaternion); Writer.WriteQuaternion(value); }
    /// <summary>
    /// Null travels as "", so the reading side cannot tell the two apart.
    /// </summary>
    public void Write(string? value) => Writer.WriteValue(NetValue.From(value ?? ""));
    public void Write(NetValue value) => Writer.WriteValue(value);

    /// <summary>
    /// Advance runs only after tag and payload are decoded; if either throws, the position still
    /// points at this value's tag.
    /// </summary>
    public bool ReadBool() { var r = Open(ValueKind.Bool); var v = r.ReadBool(); Advance(r); return v; }
    public int ReadInt() { var r = Open(ValueKind.Int); var v = r.ReadInt(); Advance(r); return v; }
    public long ReadLong() { var r = Open(ValueKind.Long); var v = r.ReadLong(); Advance(r); return v; }
    public float ReadFloat() { var r = Open(ValueKind.Float); var v = r.ReadFloat(); Advance(r); return v; }
    public double ReadDouble() { var r = Open(ValueKind.Double); var v = r.ReadDouble(); Advance(r); return v; }
    public Vector2 ReadVector2() { var r = Open(ValueKind.Vector2); var v = r.ReadVector2(); Advance(r); return v; }
    public Vector3 ReadVector3() { var r = Open(ValueKind.Vector3); var v = r.ReadVector3(); Advance(r); return v; }
    public Quaternion ReadQuaternion() { var r = Open(ValueKind.Quaternion); var v = r.ReadQuaternion(); Advance(r); return v; }
    public string ReadString() { var r = Open(ValueKind.String); var v = r.ReadString(); Advance(r); return v; }

    /// <summary>The next value whatever its type.</summary>
    public NetValue ReadValue()
    {
        var reader = Reader();
        var value = reader.ReadValue();
        Advance(reader);
        return value;
    }

    private WireReader Reader()
    {
        if (writer is not null)
            throw new InvalidOperationException("the stream is writing");
        // The reader sees only the unread part: at position 10 of length 30 it gets 20 bytes, and
        // bytes past length stay out of reach.
        return new WireReader(source.AsSpan(position, length - position));
    }

    private WireReader Open(ValueKind expected)
    {
        var reader = Reader();
        var kind = reader.ReadKind();
        if (kind != expected)
            throw new ProtocolException($"stream holds {kind} where {expected} was read");
        return reader;
    }

    /// <summary>
    /// The reader began at the old position, so its own count is added: 10 plus 5 bytes consumed
    /// gives 15.
    /// </summary>
    private void Advance(WireReader reader) => position += reader.Position;
}
