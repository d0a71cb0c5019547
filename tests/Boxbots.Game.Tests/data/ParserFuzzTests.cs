using Boxbots.Bench.Fuzz;

namespace Boxbots.Game.Tests.Data;

/// <summary>
/// A short pass of the fuzzers of bench/Boxbots.Bench.Fuzz (which runs a million inputs per parser): mutated real
/// samples never crash a reader, never break its rules, and never make it allocate beyond a fixed bound.
/// </summary>
public class ParserFuzzTests
{
    public static TheoryData<string, int> Targets => new() { { "blueprint", 3000 }, { "prefs", 2000 }, { "content", 800 }, { "receipt", 3000 } };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_samples_never_crash_the_reader(string name, int count)
    {
        IFuzzTarget target = name switch
        {
            "blueprint" => new BlueprintTarget(),
            "prefs" => new PrefsTarget(),
            "receipt" => new MobileReceiptTarget(),
            _ => new ContentTarget(),
        };

        var result = FuzzRun.Run(target, count, seed: 7);

        Assert.True(result.FindingCount == 0, string.Join("\n\n", result.Findings));
        // Inputs are at most a few hundred kilobytes; one never costs more than a bounded multiple of its size.
        Assert.InRange(result.MaxAllocatedBytes, 0, 64L << 20);
        Assert.InRange(result.MaxAllocatedPerChar, 0, 4096);
    }
}
