/*
 * Runs the fuzzer with a fixed seed and fails on any finding, or when fewer than 30 decoders had
 * samples.
 */
using Boxbots.Bench.Net;

namespace Boxbots.Net.Tests;

public class WireFuzzTests
{
    [Fact]
    public void Every_wire_decoder_reads_or_refuses_mutated_real_messages()
    {
        var results = WireFuzzer.Run(inputsPerDecoder: 2_000, seed: 12);
        Assert.True(results.Count >= 30, $"only {results.Count} decoders had samples");
        Assert.Empty(results.SelectMany(r => r.Findings));
    }
}
