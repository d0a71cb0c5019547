using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Boxbots.Desktop.Tests;

/// <summary>
/// The game in its window as a process, its printed lines read as they come, so that a test plays the user's input
/// only once the game shows the state the input is meant for (a script's <c>wait-print</c> lines say so).
/// </summary>
public sealed class WindowedGame : IDisposable
{
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly StringBuilder output = new();
    private readonly Task<string> errors;

    public WindowedGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Boxbots.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                lines.CompleteAdding();
                return;
            }
            lock (output) output.AppendLine(e.Data);
            lines.Add(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Everything printed so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Waits for a printed line that contains <paramref name="text"/> and returns it; fails the test when the game ends or a minute passes first.</summary>
    public string WaitForLine(string text)
    {
        var until = DateTime.UtcNow + Within;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left))
                throw new Xunit.Sdk.XunitException($"no line with \"{text}\" (the game {(process.HasExited ? "ended" : "runs on")})\n{Output}{(process.HasExited ? errors.GetAwaiter().GetResult() : "")}");
            if (line.Contains(text, StringComparison.Ordinal)) return line;
        }
    }

    /// <summary>The game's window, waited for (xdotool's own wait, bounded by its process time-out).</summary>
    public string Window()
    {
        string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        Assert.NotEqual("", window);
        return window;
    }

    /// <summary>Waits for the game to end and returns its exit code with what it wrote to the error stream.</summary>
    public (int ExitCode, string Errors) WaitForExit()
    {
        Assert.True(process.WaitForExit(Within), "the game did not end");
        process.WaitForExit();
        return (process.ExitCode, errors.GetAwaiter().GetResult());
    }

    public static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var read = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Within)) p.Kill();
        p.WaitForExit();
        return read.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        lines.Dispose();
    }
}
