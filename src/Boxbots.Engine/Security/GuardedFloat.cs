using System.Globalization;

namespace Boxbots.Engine.Security;

/// <summary>
/// A 32-bit float kept masked in memory (its bits mixed with a random key drawn for each new value).
/// Converts to and from <see cref="float"/>; default is 0.
/// </summary>
public readonly struct GuardedFloat : IEquatable<GuardedFloat>, IComparable<GuardedFloat>
{
    private readonly int masked;
    private readonly int key;

    public GuardedFloat(float value)
    {
        key = GuardKey.Next();
        masked = BitConverter.SingleToInt32Bits(value) ^ key;
    }

    /// <summary>The plain value.</summary>
    public float Value => BitConverter.Int32BitsToSingle(masked ^ key);

    public static implicit operator float(GuardedFloat g) => g.Value;
    public static implicit operator GuardedFloat(float value) => new(value);

    public static GuardedFloat operator ++(GuardedFloat g) => new(g.Value + 1f);
    public static GuardedFloat operator --(GuardedFloat g) => new(g.Value - 1f);
    public static GuardedFloat operator +(GuardedFloat a, GuardedFloat b) => new(a.Value + b.Value);
    public static GuardedFloat operator -(GuardedFloat a, GuardedFloat b) => new(a.Value - b.Value);
    public static GuardedFloat operator -(GuardedFloat g) => new(-g.Value);
    public static bool operator ==(GuardedFloat a, GuardedFloat b) => a.Value == b.Value;
    public static bool operator !=(GuardedFloat a, GuardedFloat b) => a.Value != b.Value;
    public static bool operator <(GuardedFloat a, GuardedFloat b) => a.Value < b.Value;
    public static bool operator >(GuardedFloat a, GuardedFloat b) => a.Value > b.Value;
    public static bool operator <=(GuardedFloat a, GuardedFloat b) => a.Value <= b.Value;
    public static bool operator >=(GuardedFloat a, GuardedFloat b) => a.Value >= b.Value;

    public bool Equals(GuardedFloat other) => Value.Equals(other.Value);
    public override bool Equals(object? obj) => obj is GuardedFloat g && Equals(g);
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(GuardedFloat other) => Value.CompareTo(other.Value);

    /// <summary>The plain value, culture-independent, shortest text that reads back the same ("0.5").</summary>
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public string ToString(string? format) => Value.ToString(format, CultureInfo.InvariantCulture);
}
