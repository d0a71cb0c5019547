using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Boxbots.Net.Protocol;

/// <summary>
/// Growable little-endian message buffer. Reused between messages (<see cref="Reset"/>) so that steady-state
/// sending does not allocate.
/// </summary>
public sealed class WireWriter(int capacity = 256)
{
    private byte[] buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The underlying array; valid from 0 to <see cref="Length"/>.</summary>
    public byte[] Buffer => buffer;

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Cuts the written bytes back to <paramref name="length"/> (to undo a partly written entry).</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    private Span<byte> Take(int count)
    {
        if (Length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteCode(MessageCode code) => WriteByte((byte)code);
    public void WriteByte(byte value) => Take(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);
    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void WriteVector2(Vector2 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>UTF-8 text with a 16-bit byte-length prefix; null is written as "".</summary>
    public void WriteString(string? value)
    {
        value ??= "";
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > ProtocolInfo.MaxStringBytes)
            throw new ArgumentException($"text of {count} bytes is longer than {ProtocolInfo.MaxStringBytes}", nameof(value));
        WriteUShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    /// <summary>Bytes with a 16-bit length prefix.</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        if (value.Length > ProtocolInfo.MaxBytesLength)
            throw new ArgumentException($"{value.Length} bytes are more than {ProtocolInfo.MaxBytesLength}", nameof(value));
        WriteUShort((ushort)value.Length);
        value.CopyTo(Take(value.Length));
    }

    /// <summary>Bytes as they are, without a prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));

    /// <summary>Reserves a 16-bit slot to be filled later by <see cref="PatchUShort"/>; returns its offset.</summary>
    public int ReserveUShort()
    {
        Take(2);
        return Length - 2;
    }

    public void PatchUShort(int offset, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset, 2), value);

    /// <summary>A value with its type tag.</summary>
    public void WriteValue(NetValue value)
    {
        WriteByte((byte)value.Kind);
        switch (value.Kind)
        {
            case ValueKind.Null: break;
            case ValueKind.Bool: WriteBool(value.AsBool()); break;
            case ValueKind.Int: WriteInt(value.AsInt()); break;
            case ValueKind.Long: WriteLong(value.AsLong()); break;
            case ValueKind.Float: WriteFloat(value.AsFloat()); break;
            case ValueKind.Double: WriteDouble(value.AsDouble()); break;
            case ValueKind.String: WriteString(value.AsString()); break;
            case ValueKind.Vector2: WriteVector2(value.AsVector2()); break;
            case ValueKind.Vector3: WriteVector3(value.AsVector3()); break;
            case ValueKind.Quaternion: WriteQuaternion(value.AsQuaternion()); break;
            case ValueKind.Bytes: WriteBytes(value.AsBytes()); break;
            default: throw new ArgumentOutOfRangeException(nameof(value), value.Kind, "unknown value kind");
        }
    }

    /// <summary>A list of tagged values with a 16-bit count.</summary>
    public void WriteValues(IReadOnlyList<NetValue>? values)
    {
        var count = values?.Count ?? 0;
        WriteCount(count);
        for (var i = 0; i < count; i++)
            WriteValue(values![i]);
    }

    /// <summary>A property table: 16-bit count, then key text and tagged value for each.</summary>
    public void WriteProperties(IReadOnlyDictionary<string, NetValue>? properties)
    {
        WriteCount(properties?.Count ?? 0);
        if (properties is null)
            return;
        foreach (var (key, value) in properties)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    /// <summary>A list of texts with a 16-bit count.</summary>
    public void WriteStrings(IReadOnlyCollection<string>? values)
    {
        WriteCount(values?.Count ?? 0);
        if (values is null)
            return;
        foreach (var value in values)
            WriteString(value);
    }

    public void WriteCount(int count)
    {
        if (count > ProtocolInfo.MaxListCount)
            throw new ArgumentException($"{count} items are more than {ProtocolInfo.MaxListCount}", nameof(count));
        WriteUShort((ushort)count);
    }
}
