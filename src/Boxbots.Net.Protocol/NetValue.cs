/*
 * Packs a value of any supported type into one struct and hands it back only as that type. The
 * kind tag tells which of three fields holds the payload: numbers and bool go into the integer
 * bits, vectors and quaternions into the four-float vector, strings and byte arrays into the
 * reference. The From overloads pack, the As methods check the tag and unpack, and equality,
 * hashing and text all branch on the same tag. WireReader.ReadValue builds its results through the
 * implicit conversions.
 */
using System.Globalization;
using System.Numerics;

namespace Boxbots.Net.Protocol;

/// <summary>
/// One typed value of creation data, remote-call arguments or room properties. A struct so numbers and
/// vectors are carried without boxing.
/// </summary>
public readonly struct NetValue : IEquatable<NetValue>
{
    /// <summary>
    /// Fields the kind does not use stay at their defaults; Equals and GetHashCode rely on this
    /// when they take bits and vector together.
    /// </summary>
    private readonly long bits;
    private readonly Vector4 vector;
    private readonly object? reference;

    /// <summary>
    /// Private, so a tag is set only together with its matching payload by the From overloads;
    /// default gives tag 0, which is ValueKind.Null.
    /// </summary>
    private NetValue(ValueKind kind, long bits = 0, Vector4 vector = default, object? reference = null)
    {
        Kind = kind;
        this.bits = bits;
        this.vector = vector;
        this.reference = reference;
    }

    /// <summary>The type tag of the value.</summary>
    public ValueKind Kind { get; }

    /// <summary>The absent value.</summary>
    public static NetValue Null => default;

    public static NetValue From(bool value) => new(ValueKind.Bool, value ? 1 : 0);
    public static NetValue From(int value) => new(ValueKind.Int, value);
    public static NetValue From(long value) => new(ValueKind.Long, value);
    /// <summary>
    /// Keeps the bit pattern, not the number: 1f is stored as 0x3F800000. A negative float
    /// sign-extends into the long, and the cast to int in AsFloat drops those upper bits again.
    /// </summary>
    public static NetValue From(float value) => new(ValueKind.Float, BitConverter.SingleToInt32Bits(value));
    public static NetValue From(double value) => new(ValueKind.Double, BitConverter.DoubleToInt64Bits(value));
    /// <summary>
    /// The unused components are set to zero so that two equal Vector2 values also match as whole
    /// Vector4s.
    /// </summary>
    public static NetValue From(Vector2 value) => new(ValueKind.Vector2, vector: new Vector4(value, 0, 0));
    public static NetValue From(Vector3 value) => new(ValueKind.Vector3, vector: new Vector4(value, 0));
    public static NetValue From(Quaternion value) =>
        new(ValueKind.Quaternion, vector: new Vector4(value.X, value.Y, value.Z, value.W));

    /// <summary>A text value; null gives <see cref="Null"/>.</summary>
    public static NetValue From(string? value) => value is null ? Null : new(ValueKind.String, reference: value);

    /// <summary>A byte-array value (the array is kept, not copied); null gives <see cref="Null"/>.</summary>
    public static NetValue From(byte[]? value) => value is null ? Null : new(ValueKind.Bytes, reference: value);

    public static implicit operator NetValue(bool value) => From(value);
    public static implicit operator NetValue(int value) => From(value);
    public static implicit operator NetValue(long value) => From(value);
    public static implicit operator NetValue(float value) => From(value);
    public static implicit operator NetValue(double value) => From(value);
    public static implicit operator NetValue(string? value) => From(value);
    public static implicit operator NetValue(Vector2 value) => From(value);
    public static implicit operator NetValue(Vector3 value) => From(value);
    public static implicit operator NetValue(Quaternion value) => From(value);
    public static implicit operator NetValue(byte[]? value) => From(value);

    public bool IsNull => Kind == ValueKind.Null;

    /// <summary>
    /// The getters do not convert between kinds: AsLong on an Int value throws
    /// InvalidCastException, as does any getter on Null, so test Kind or IsNull first.
    /// </summary>
    public bool AsBool() => Expect(ValueKind.Bool).bits != 0;
    public int AsInt() => (int)Expect(ValueKind.Int).bits;
    public long AsLong() => Expect(ValueKind.Long).bits;
    public float AsFloat() => BitConverter.Int32BitsToSingle((int)Expect(ValueKind.Float).bits);
    public double AsDouble() => BitConverter.Int64BitsToDouble(Expect(ValueKind.Double).bits);
    public string AsString() => (string)Expect(ValueKind.String).reference!;
    /// <summary>
    /// Returns the stored array itself, so writing into it changes this value and its copies.
    /// </summary>
    public byte[] AsBytes() => (byte[])Expect(ValueKind.Bytes).reference!;
    public Vector2 AsVector2() { var v = Expect(ValueKind.Vector2).vector; return new Vector2(v.X, v.Y); }
    public Vector3 AsVector3() { var v = Expect(ValueKind.Vector3).vector; return new Vector3(v.X, v.Y, v.Z); }
    public Quaternion AsQuaternion() { var v = Expect(ValueKind.Quaternion).vector; return new Quaternion(v.X, v.Y, v.Z, v.W); }

    private NetValue Expect(ValueKind kind) =>
        Kind == kind ? this : throw new InvalidCastException($"value is {Kind}, not {kind}");

    public bool Equals(NetValue other)
    {
        if (Kind != other.Kind)
            return false;
        // Kinds are equal by now, so Int 2 never equals Long 2. Strings and arrays compare by
        // content; floats compare by bits, so 0f and -0f differ while a NaN equals one with the
        // same bits.
        return Kind switch
        {
            ValueKind.String => (string)reference! == (string)other.reference!,
            ValueKind.Bytes => ((byte[])reference!).AsSpan().SequenceEqual((byte[])other.reference!),
            _ => bits == other.bits && vector.Equals(other.vector),
        };
    }

    public override bool Equals(object? obj) => obj is NetValue other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        ValueKind.String => HashCode.Combine(Kind, reference),
        ValueKind.Bytes => HashCode.Combine(Kind, ((byte[])reference!).Length),
        _ => HashCode.Combine(Kind, bits, vector),
    };

    public static bool operator ==(NetValue left, NetValue right) => left.Equals(right);
    public static bool operator !=(NetValue left, NetValue right) => !left.Equals(right);

    /// <summary>The value as text, numbers in invariant culture ("True" for true, like .NET's own).</summary>
    public override string ToString() => Kind switch
    {
        ValueKind.Null => "",
        ValueKind.Bool => AsBool().ToString(),
        ValueKind.Int => AsInt().ToString(CultureInfo.InvariantCulture),
        ValueKind.Long => AsLong().ToString(CultureInfo.InvariantCulture),
        ValueKind.Float => AsFloat().ToString(CultureInfo.InvariantCulture),
        ValueKind.Double => AsDouble().ToString(CultureInfo.InvariantCulture),
        ValueKind.String => AsString(),
        ValueKind.Vector2 => AsVector2().ToString(),
        ValueKind.Vector3 => AsVector3().ToString(),
        ValueKind.Quaternion => AsQuaternion().ToString(),
        ValueKind.Bytes => Convert.ToHexString(AsBytes()),
        _ => Kind.ToString(),
    };
}
