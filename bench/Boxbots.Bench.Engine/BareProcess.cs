using System.Diagnostics;
using System.Globalization;
using System.Text;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Bench.Engine;

/// <summary>
/// Bare Aether in a process of its own, stepping a copy of the battle's library world chunk by chunk between the
/// battle's measured frames, so that both sides of the comparison run in the same seconds of a shared machine. In
/// the battle's process the engine's broad phase runs first and the runtime's profile-guided code for the library's
/// calls favours it; the library's own broad phase, run after it there, read from 210 to 320 us between runs.
/// </summary>
public sealed class BareProcess : IDisposable
{
    /// <summary>The name under which the bench's own process runs the bare side: "battle-bare WORLD".</summary>
    public const string Suite = "battle-bare";

    private const int Ready = 'R';
    private const int Done = 'D';

    private readonly Process child;
    private readonly Stream input;
    private readonly Stream output;

    /// <summary>Starts the bare side on the world in <paramref name="worldFile"/> and waits until it has warmed up.</summary>
    public BareProcess(string worldFile)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet the.dll": the same host again, with the bench's own file first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BareProcess).Assembly.Location);
        start.ArgumentList.Add(Suite);
        start.ArgumentList.Add(worldFile);
        child = Process.Start(start)!;
        input = child.StandardInput.BaseStream;
        output = child.StandardOutput.BaseStream;
        Expect(Ready);
    }

    /// <summary>Has the bare side step once from each state of <paramref name="chunk"/>, timing each step, and waits for it.</summary>
    public void Step(BareReplay chunk)
    {
        chunk.WriteChunk(input);
        Expect(Done);
    }

    /// <summary>
    /// Ends the chunks; the bare side then also steps a fresh copy alone, as many steps as it was given. Gives the
    /// timings of the steps from the battle's states and of the steps alone, and their mean contact counts.
    /// </summary>
    public (BenchResult Replayed, double ReplayedContacts, BenchResult Alone, double AloneContacts) Finish()
    {
        input.Close();
        using var rest = new MemoryStream();
        output.CopyTo(rest);
        child.WaitForExit();
        string text = Encoding.UTF8.GetString(rest.ToArray());
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(Suite + " ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the bare side printed no result: " + text);
        var f = line.Split(' ').Skip(1).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return (new BenchResult(f[0], f[1], f[2]), f[3], new BenchResult(f[4], f[5], f[6]), f[7]);
    }

    public void Dispose()
    {
        if (!child.HasExited) child.Kill();
        child.Dispose();
    }

    private void Expect(int signal)
    {
        int got = output.ReadByte();
        if (got != signal) throw new InvalidOperationException($"the bare side answered {got} instead of '{(char)signal}'");
    }

    /// <summary>
    /// The bare side, in its own process: steps one copy of <paramref name="worldFile"/> 3,000 times alone so that the
    /// library's code is compiled at its best, then steps a fresh copy once from each state of every chunk that
    /// comes in on standard input, answering each chunk; at the end of the input, a third copy a few steps to make
    /// its contacts and then as many steps alone. Prints both results and their mean contact counts.
    /// </summary>
    public static void Run(string worldFile)
    {
        var warmUp = BareWorld.Read(worldFile);
        for (int i = 0; i < 3000; i++) warmUp.Step(BattleBench.Step);
        var world = BareWorld.Read(worldFile);
        using var stdin = Console.OpenStandardInput();
        using var stdout = Console.OpenStandardOutput();
        stdout.WriteByte(Ready);
        stdout.Flush();
        var chunk = new BareReplayReader();
        var times = new List<double>();
        double toUs = 1e6 / Stopwatch.Frequency;
        long contacts = 0;
        bool first = true;
        while (chunk.ReadChunk(stdin))
        {
            if (first)
            {
                // The first step makes the contacts; measuring starts from the first recorded state again.
                chunk.Apply(world, 0);
                world.Step(BattleBench.Step);
                first = false;
            }
            for (int i = 0; i < chunk.Frames; i++)
            {
                chunk.Apply(world, i);
                contacts += world.ContactCount;
                long t0 = Stopwatch.GetTimestamp();
                world.Step(BattleBench.Step);
                times.Add((Stopwatch.GetTimestamp() - t0) * toUs);
            }
            stdout.WriteByte(Done);
            stdout.Flush();
        }
        int frames = times.Count;
        if (frames == 0) throw new InvalidDataException("no steps came in");
        var replayed = BenchResult.Of(times);
        double replayedContacts = contacts / (double)frames;
        var alone = BareWorld.Read(worldFile);
        for (int i = 0; i < 10; i++) alone.Step(BattleBench.Step);
        contacts = 0;
        times.Clear();
        for (int i = 0; i < frames; i++)
        {
            contacts += alone.ContactCount;
            long t0 = Stopwatch.GetTimestamp();
            alone.Step(BattleBench.Step);
            times.Add((Stopwatch.GetTimestamp() - t0) * toUs);
        }
        var a = BenchResult.Of(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Suite} {replayed.Mean} {replayed.Median} {replayed.P99} {replayedContacts} {a.Mean} {a.Median} {a.P99} {contacts / (double)frames}"));
    }
}
