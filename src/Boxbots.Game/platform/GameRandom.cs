namespace Boxbots.Game.Platform;

/// <summary>
/// The one random source of a runtime's battle code. With a seed (the host's <c>--seed N</c>) every draw of a
/// battle repeats from run to run; <see cref="Restart"/> at the start of a battle begins the sequence afresh.
/// Whole numbers are drawn from a to b − 1, real numbers from a to b.
/// </summary>
public sealed class GameRandom
{
    private Random random = new();

    /// <summary>The fixed seed, or null for a fresh sequence every run.</summary>
    public int? Seed { get; private set; }

    /// <summary>Fixes the seed (null: unseeded) and restarts the sequence.</summary>
    public void UseSeed(int? seed)
    {
        Seed = seed;
        Restart();
    }

    /// <summary>Begins the sequence again from the seed (a fresh sequence without one).</summary>
    public void Restart() => random = Seed is int seed ? new Random(seed) : new Random();

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/> − 1 (<paramref name="min"/> when the range is empty).</summary>
    public int Range(int min, int max) => max > min ? random.Next(min, max) : min;

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A real number from 0 to 1.</summary>
    public float Value => (float)random.NextDouble();
}
