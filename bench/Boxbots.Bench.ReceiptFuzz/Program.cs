/*
 * Passes two optional arguments to one fuzz run, prints its counts and turns crashes into the exit
 * code.
 */
using System.Diagnostics;
using System.Globalization;
using Boxbots.Bench.ReceiptFuzz;

// Fuzzes the Google Play purchase-data reader: dotnet run -c Release --project bench/Boxbots.Bench.ReceiptFuzz -- [inputs] [seed]
var inputs = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
// Fixed rather than random, so runs without arguments repeat the same inputs.
var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20261224;
var clock = Stopwatch.StartNew();
var counts = ReceiptFuzzer.Run(inputs, seed);
// The elapsed time includes making the inputs, not just parsing them.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"receipt reader: {counts.Inputs:N0} inputs (seed {seed}) in {clock.Elapsed.TotalSeconds:F1} s: {counts.Accepted:N0} accepted, "
    + $"{counts.Refused:N0} refused with a 4xx, {counts.Crashes:N0} crashes; longest input {counts.MaxInputChars:N0} chars, "
    + $"most allocated by one input {counts.MaxAllocatedBytes:N0} bytes, slowest input {counts.MaxMicroseconds:F0} µs"));
if (counts.FirstCrash is not null)
{
    Console.WriteLine("first crash: " + counts.FirstCrash);
}
// Refusals still exit with 0; a single crash gives 1.
return counts.Crashes == 0 ? 0 : 1;
