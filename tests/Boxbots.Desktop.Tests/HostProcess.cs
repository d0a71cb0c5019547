/*
 * Starts Boxbots.dll through the dotnet command, waits up to a limit and returns the exit code
 * with both output streams; a run past the limit is killed with its children and reported as a
 * TimeoutException.
 */
using System.Diagnostics;

namespace Boxbots.Desktop.Tests;

/// <summary>Runs the real executable (built next to the tests) and collects what it printed.</summary>
internal static class HostProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Boxbots.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are drained while the process runs; read only after the exit, a full pipe
        // could block the process and turn long output into a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"Boxbots {string.Join(' ', args)} did not end within {timeout}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
