using System.Globalization;

namespace Boxbots.Game.Data;

/// <summary>
/// A float kept masked in memory: its bit pattern plus a random offset drawn when the holder is made, so the
/// value is exact when read back and never stored in plain.
/// </summary>
public sealed class SafeFloat
{
    private int offset;
    private int masked;

    public SafeFloat(float value = 0f) => Set(value);

    /// <summary>The plain value.</summary>
    public float Value => BitConverter.Int32BitsToSingle(unchecked(masked - offset));

    /// <summary>A new holder with the sum of both values and a fresh offset.</summary>
    public static SafeFloat operator +(SafeFloat a, SafeFloat b) => new(a.Value + b.Value);

    /// <summary>Sets the value to 0 under a fresh offset.</summary>
    public void Clear() => Set(0f);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    private void Set(float value)
    {
        offset = Random.Shared.Next(int.MinValue, int.MaxValue);
        masked = unchecked(BitConverter.SingleToInt32Bits(value) + offset);
    }
}
