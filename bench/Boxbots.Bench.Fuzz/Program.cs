using System.Diagnostics;
using Boxbots.Bench.Fuzz;

// Fuzzes the parsers of outside input: "dotnet run -c Release --project bench/Boxbots.Bench.Fuzz -- [blueprint|prefs|content|receipt ...]
// [--count N] [--threads T] [--seed S]". Each target runs N inputs (1,000,000 unless told), split over T threads
// (the processor count unless told), each thread with its own target and seed. Exit code 1 when anything was found.
var makers = new Dictionary<string, Func<IFuzzTarget>>(StringComparer.OrdinalIgnoreCase)
{
    ["blueprint"] = () => new BlueprintTarget(),
    ["prefs"] = () => new PrefsTarget(),
    ["content"] = () => new ContentTarget(),
    ["receipt"] = () => new MobileReceiptTarget(),
};
long count = 1_000_000;
int threads = Environment.ProcessorCount, seed = 1;
var chosen = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--count": count = long.Parse(args[++i]); break;
        case "--threads": threads = int.Parse(args[++i]); break;
        case "--seed": seed = int.Parse(args[++i]); break;
        default:
            if (!makers.ContainsKey(args[i]))
            {
                Console.Error.WriteLine($"unknown target '{args[i]}'; targets: {string.Join(", ", makers.Keys)}");
                return 2;
            }
            chosen.Add(args[i]);
            break;
    }
}
if (chosen.Count == 0) chosen.AddRange(makers.Keys);
bool clean = true;
foreach (var name in chosen)
{
    var clock = Stopwatch.StartNew();
    var results = new FuzzResult[threads];
    Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
    {
        long share = count / threads + (t < count % threads ? 1 : 0);
        results[t] = FuzzRun.Run(makers[name](), share, seed * 1000 + t);
    });
    long inputs = results.Sum(r => r.Inputs), found = results.Sum(r => r.FindingCount);
    Console.WriteLine($"{name}: {inputs:N0} inputs in {clock.Elapsed.TotalSeconds:0.0} s on {threads} threads, {found} findings; " +
        $"most allocated by one input {results.Max(r => r.MaxAllocatedBytes) / 1024.0:N0} KiB ({results.Max(r => r.MaxAllocatedPerChar):N0} bytes per input character), " +
        $"longest input {results.Max(r => r.LongestMs):N1} ms");
    foreach (var f in results.SelectMany(r => r.Findings).Take(5)) Console.WriteLine("  " + f);
    clean &= found == 0;
}
return clean ? 0 : 1;
