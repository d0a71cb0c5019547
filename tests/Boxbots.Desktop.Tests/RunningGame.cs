using System.Collections.Concurrent;
using System.Diagnostics;

namespace Boxbots.Desktop.Tests;

/// <summary>The real executable running in the background: its output lines as they come, signals, and its end.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> seen = new();
    private readonly Task<string> errors;
    private readonly Task reader;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentQueue<string> timed = new();

    public RunningGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Boxbots.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        errors = process.StandardError.ReadToEndAsync();
        reader = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                timed.Enqueue($"{clock.Elapsed.TotalSeconds,6:0.0} s  {line}");
                lines.Add(line);
            }
            lines.CompleteAdding();
        });
    }

    /// <summary>Every output line so far with the wall-clock seconds since the start at which it came.</summary>
    public IEnumerable<string> Timed => timed;

    /// <summary>Output lines read so far.</summary>
    public IReadOnlyList<string> Seen => seen;

    /// <summary>Reads output until a line equal to <paramref name="line"/>; false when the output ends first.</summary>
    public bool WaitForLine(string line, TimeSpan timeout) => WaitFor(l => l == line, line, timeout);

    /// <summary>Reads output until a line that <paramref name="match"/> accepts; false when the output ends first.</summary>
    public bool WaitFor(Func<string, bool> match, string what, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"no line '{what}' within {timeout}; seen: {string.Join(" | ", seen.TakeLast(5))}");
            if (!lines.TryTake(out var next, left))
            {
                if (lines.IsCompleted) return false;
                continue;
            }
            seen.Add(next);
            if (match(next)) return true;
        }
    }

    /// <summary>Counts further lines equal to <paramref name="line"/> until <paramref name="count"/> have come (or the output ends).</summary>
    public int CountLines(string line, int count, TimeSpan timeout)
    {
        int n = 0;
        while (n < count && WaitForLine(line, timeout)) n++;
        return n;
    }

    /// <summary>Ends the process at once, as a crash or a closed laptop would: it says goodbye to nobody.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>Sends a signal with the system's kill command.</summary>
    public void Signal(int signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{signal} {process.Id}") { UseShellExecute = false })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -{signal} {process.Id} failed");
    }

    /// <summary>Waits for the end; returns the exit code and standard error.</summary>
    public (int Code, string Errors) WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) throw new TimeoutException($"the game did not end within {timeout}");
        process.WaitForExit();
        reader.GetAwaiter().GetResult();
        while (lines.TryTake(out var rest)) seen.Add(rest);
        return (process.ExitCode, errors.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }

    public const int SIGKILL = 9;
    public const int SIGTERM = 15;
    public const int SIGINT = 2;
}
