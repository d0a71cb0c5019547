using System.Globalization;

namespace Boxbots.Engine.Security;

/// <summary>
/// A 32-bit integer kept masked in memory with a random key drawn for each new value, so that a memory scanner
/// does not find the plain number. Converts to and from <see cref="int"/>; default is 0.
/// </summary>
public readonly struct GuardedInt : IEquatable<GuardedInt>, IComparable<GuardedInt>
{
    private readonly int masked;
    private readonly int key;

    public GuardedInt(int value)
    {
        key = GuardKey.Next();
        masked = value ^ key;
    }

    /// <summary>The plain value.</summary>
    public int Value => masked ^ key;

    public static implicit operator int(GuardedInt g) => g.Value;
    public static implicit operator GuardedInt(int value) => new(value);

    public static GuardedInt operator ++(GuardedInt g) => new(g.Value + 1);
    public static GuardedInt operator --(GuardedInt g) => new(g.Value - 1);
    public static GuardedInt operator +(GuardedInt a, GuardedInt b) => new(a.Value + b.Value);
    public static GuardedInt operator -(GuardedInt a, GuardedInt b) => new(a.Value - b.Value);
    public static GuardedInt operator -(GuardedInt g) => new(-g.Value);
    public static bool operator ==(GuardedInt a, GuardedInt b) => a.Value == b.Value;
    public static bool operator !=(GuardedInt a, GuardedInt b) => a.Value != b.Value;
    public static bool operator <(GuardedInt a, GuardedInt b) => a.Value < b.Value;
    public static bool operator >(GuardedInt a, GuardedInt b) => a.Value > b.Value;
    public static bool operator <=(GuardedInt a, GuardedInt b) => a.Value <= b.Value;
    public static bool operator >=(GuardedInt a, GuardedInt b) => a.Value >= b.Value;

    public bool Equals(GuardedInt other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is GuardedInt g && Equals(g);
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(GuardedInt other) => Value.CompareTo(other.Value);

    /// <summary>The plain value in decimal, culture-independent ("-12").</summary>
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public string ToString(string? format) => Value.ToString(format, CultureInfo.InvariantCulture);
}
