namespace Boxbots.Bench.Fuzz;

/// <summary>One parser under the fuzzer: its real samples, the tokens worth putting in, and one run of an input.</summary>
public interface IFuzzTarget
{
    string Name { get; }

    IReadOnlyList<string> Samples { get; }

    IReadOnlyList<string> Tokens { get; }

    /// <summary>Parses <paramref name="input"/>; throws <see cref="FuzzFinding"/> (or anything else) when the parser misbehaves.</summary>
    void Run(string input);
}

/// <summary>A parser broke a rule it promises (a wrong result rather than an exception of its own).</summary>
public sealed class FuzzFinding(string message) : Exception(message);
