using System.Diagnostics;

namespace Boxbots.Bench.Fuzz;

/// <summary>What a run of a target found.</summary>
/// <param name="Inputs">Inputs run.</param>
/// <param name="Findings">Inputs that crashed or broke a rule: the first few, with the input.</param>
/// <param name="FindingCount">All such inputs.</param>
/// <param name="MaxAllocatedBytes">Most bytes one input allocated.</param>
/// <param name="MaxAllocatedPerChar">Most bytes one input allocated per character of input (inputs of 1,000 characters or more).</param>
/// <param name="LongestMs">Longest time one input took after the warm-up, milliseconds.</param>
public sealed record FuzzResult(long Inputs, IReadOnlyList<string> Findings, long FindingCount, long MaxAllocatedBytes, double MaxAllocatedPerChar, double LongestMs);

/// <summary>Runs a target on a stream of mutated inputs on the calling thread.</summary>
public static class FuzzRun
{
    /// <summary>Inputs at the start of a run left out of the longest time.</summary>
    public const int WarmUp = 200;

    /// <summary>Runs <paramref name="count"/> inputs made from the target's samples with <paramref name="seed"/>.</summary>
    public static FuzzResult Run(IFuzzTarget target, long count, int seed)
    {
        var mutator = new Mutator(target.Samples, target.Tokens, seed);
        var findings = new List<string>();
        long found = 0, maxBytes = 0;
        double maxPerChar = 0, longest = 0;
        var clock = new Stopwatch();
        for (long i = 0; i < count; i++)
        {
            string input = mutator.Next();
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                found++;
                if (findings.Count < 5) findings.Add($"{e.GetType().Name}: {e.Message}\n  input ({input.Length} chars): {Show(input)}\n{e.StackTrace}");
            }
            double ms = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first inputs of a thread pay for compiling the parser.
            if (i >= WarmUp && ms > longest) longest = ms;
            if (bytes > maxBytes) maxBytes = bytes;
            if (input.Length >= 1000 && (double)bytes / input.Length > maxPerChar) maxPerChar = (double)bytes / input.Length;
        }
        return new FuzzResult(count, findings, found, maxBytes, maxPerChar, longest);
    }

    private static string Show(string input) =>
        System.Text.Json.JsonSerializer.Serialize(input.Length <= 400 ? input : input[..400] + "...");
}
