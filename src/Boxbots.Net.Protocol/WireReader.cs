using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Boxbots.Net.Protocol;

/// <summary>
/// Bounds-checked little-endian reader over one received message. Every read past the end, and every
/// length or tag out of range, throws <see cref="ProtocolException"/>, so a malformed message is dropped whole.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public readonly int Position => position;
    public readonly int Remaining => this.data.Length - position;
    public readonly bool AtEnd => position == this.data.Length;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
            throw new ProtocolException($"message truncated: needed {count} bytes at {position}, {Remaining} left");
        var span = this.data.Slice(position, count);
        position += count;
        return span;
    }

    public MessageCode ReadCode() => (MessageCode)ReadByte();
    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"bool byte {b} is neither 0 nor 1"),
    };

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString()
    {
        int count = ReadUShort();
        if (count > ProtocolInfo.MaxStringBytes)
            throw new ProtocolException($"text of {count} bytes is longer than {ProtocolInfo.MaxStringBytes}");
        return count == 0 ? "" : Encoding.UTF8.GetString(Take(count));
    }

    /// <summary>
    /// As <see cref="ReadString()"/>, but gives <paramref name="same"/> itself when the text is equal to it, so that
    /// an object made again from a handle (a missile's template and id) makes no new string for what it held before.
    /// </summary>
    public string ReadString(string? same)
    {
        int count = ReadUShort();
        if (count > ProtocolInfo.MaxStringBytes)
            throw new ProtocolException($"text of {count} bytes is longer than {ProtocolInfo.MaxStringBytes}");
        var bytes = Take(count);
        if (count == 0)
            return "";
        // UTF-8 takes at least one byte a character, so a text as long as the bytes or longer is room enough.
        if (same is not null && count <= SameTextChars && same.Length <= count)
        {
            Span<char> chars = stackalloc char[SameTextChars];
            int n = Encoding.UTF8.GetChars(bytes, chars);
            if (chars[..n].SequenceEqual(same))
                return same;
        }
        return Encoding.UTF8.GetString(bytes);
    }

    // Longest text compared in place; longer ones are read as new strings.
    private const int SameTextChars = 128;

    /// <summary>Length-prefixed bytes, without copying.</summary>
    public ReadOnlySpan<byte> ReadBytesSpan()
    {
        int count = ReadUShort();
        if (count > ProtocolInfo.MaxBytesLength)
            throw new ProtocolException($"{count} bytes are more than {ProtocolInfo.MaxBytesLength}");
        return Take(count);
    }

    /// <summary>Bytes as they are, without a prefix.</summary>
    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    public int ReadCount()
    {
        int count = ReadUShort();
        if (count > ProtocolInfo.MaxListCount)
            throw new ProtocolException($"{count} items are more than {ProtocolInfo.MaxListCount}");
        // Every item takes at least one byte, so a larger count is malformed (and is refused before allocating).
        if (count > Remaining)
            throw new ProtocolException($"{count} items cannot fit in the {Remaining} bytes left");
        return count;
    }

    /// <summary>Reads the type tag only.</summary>
    public ValueKind ReadKind()
    {
        var kind = (ValueKind)ReadByte();
        if (kind > ValueKind.Bytes)
            throw new ProtocolException($"unknown value tag {(byte)kind}");
        return kind;
    }

    /// <summary>As <see cref="ReadValue()"/>, taking the string of <paramref name="same"/> again when the text is equal to it.</summary>
    public NetValue ReadValue(NetValue same)
    {
        if (Remaining == 0 || (ValueKind)data[position] != ValueKind.String)
            return ReadValue();
        ReadKind();
        return ReadString(same.Kind == ValueKind.String ? same.AsString() : null);
    }

    public NetValue ReadValue() => ReadKind() switch
    {
        ValueKind.Null => NetValue.Null,
        ValueKind.Bool => ReadBool(),
        ValueKind.Int => ReadInt(),
        ValueKind.Long => ReadLong(),
        ValueKind.Float => ReadFloat(),
        ValueKind.Double => ReadDouble(),
        ValueKind.String => ReadString(),
        ValueKind.Vector2 => ReadVector2(),
        ValueKind.Vector3 => ReadVector3(),
        ValueKind.Quaternion => ReadQuaternion(),
        ValueKind.Bytes => ReadBytesSpan().ToArray(),
        var kind => throw new ProtocolException($"unknown value tag {(byte)kind}"),
    };

    public NetValue[] ReadValues()
    {
        var count = ReadCount();
        if (count == 0)
            return [];
        var values = new NetValue[count];
        for (var i = 0; i < count; i++)
            values[i] = ReadValue();
        return values;
    }

    /// <summary>A property table; a repeated key is malformed.</summary>
    public Dictionary<string, NetValue> ReadProperties()
    {
        var count = ReadCount();
        var properties = new Dictionary<string, NetValue>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = ReadString();
            if (!properties.TryAdd(key, ReadValue()))
                throw new ProtocolException($"property \"{key}\" given twice");
        }
        return properties;
    }

    public string[] ReadStrings()
    {
        var count = ReadCount();
        if (count == 0)
            return [];
        var values = new string[count];
        for (var i = 0; i < count; i++)
            values[i] = ReadString();
        return values;
    }

    /// <summary>Throws unless every byte was read, so trailing garbage is not silently accepted.</summary>
    public readonly void ExpectEnd()
    {
        if (!AtEnd)
            throw new ProtocolException($"{Remaining} unexpected bytes after the message");
    }
}
