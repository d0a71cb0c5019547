using Boxbots.Bench.ReceiptFuzz;

namespace Boxbots.Backend.Tests;

/// <summary>A short pass of the receipt fuzzer (the million-input run is the bench's).</summary>
public sealed class ReceiptFuzzTests
{
    [Fact]
    public void Mutated_receipts_are_parsed_or_refused_with_a_4xx_never_crash()
    {
        var counts = ReceiptFuzzer.Run(20_000, seed: 7);

        Assert.True(counts.Crashes == 0, counts.FirstCrash);
        Assert.Equal(counts.Inputs, counts.Accepted + counts.Refused);
        Assert.True(counts.Accepted > 0 && counts.Refused > 0, counts.ToString());
        // Reading never holds more than a small multiple of the input.
        Assert.True(counts.MaxAllocatedBytes < 64 * 1024 + 16 * counts.MaxInputChars, counts.ToString());
    }
}
