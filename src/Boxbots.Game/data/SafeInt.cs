using System.Globalization;

namespace Boxbots.Game.Data;

/// <summary>
/// An integer kept masked in memory: the holder stores the value plus a random offset drawn when it is made,
/// never the plain value, so a memory scanner looking for the score does not find it. A value type: every bullet
/// hit adds to a score, and a holder on the heap for each sum would be garbage every frame of a fight.
/// </summary>
public struct SafeInt
{
    private int offset;
    private int masked;

    /// <summary>A holder of 0 under a fresh offset.</summary>
    public SafeInt() : this(0) { }

    /// <summary>A holder of <paramref name="value"/> under a fresh offset.</summary>
    public SafeInt(int value) => Set(value);

    /// <summary>The plain value.</summary>
    public readonly int Value => unchecked(masked - offset);

    /// <summary>A new holder with the sum of both values and a fresh offset.</summary>
    public static SafeInt operator +(SafeInt a, SafeInt b) => new(unchecked(a.Value + b.Value));

    /// <summary>Sets the value to 0 under a fresh offset.</summary>
    public void Clear() => Set(0);

    public override readonly string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    private void Set(int value)
    {
        offset = Random.Shared.Next(int.MinValue, int.MaxValue);
        masked = unchecked(value + offset);
    }
}
