using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Boxbots.Desktop.Tests;

/// <summary>
/// One of our servers (relay or back-end) run as its own built executable, with settings in its environment only;
/// its output is read as it comes, and the process is killed with the fixture.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly ConcurrentQueue<string> output = new();

    /// <param name="project">the project under src/ whose build output holds the server ("Boxbots.Relay")</param>
    /// <param name="environment">its settings; secrets go here, never on the command line or in a file</param>
    public ServerProcess(string project, IReadOnlyDictionary<string, string> environment)
    {
        string folder = OutputFolder(project);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // The back-end reads its appsettings.json and title file from its content root, the working folder.
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(folder, project + ".dll"));
        foreach (var (name, value) in environment) start.Environment[name] = value;
        Name = project;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    /// <summary>Everything the server printed so far.</summary>
    public string Output => string.Join('\n', output);

    /// <summary>Reads output until a line matches <paramref name="pattern"/>; returns the match. Fails the test when the server ends or the time passes first.</summary>
    public Match WaitFor(string pattern, TimeSpan timeout)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left))
                throw new Xunit.Sdk.XunitException($"{Name} printed no line matching '{pattern}' (it {(process.HasExited ? "ended" : "runs on")}):\n{Output}");
            var m = regex.Match(line);
            if (m.Success) return m;
        }
    }

    private void Take(string? line)
    {
        if (line == null) return;
        output.Enqueue(line);
        if (!lines.IsAddingCompleted) lines.Add(line);
    }

    /// <summary>The build output of <paramref name="project"/>: the same configuration and framework folder as these tests'.</summary>
    private static string OutputFolder(string project)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Boxbots.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("the repository root (Boxbots.slnx) is not above " + AppContext.BaseDirectory);
        string relative = Path.GetRelativePath(Path.Combine(root.FullName, "tests", "Boxbots.Desktop.Tests"), AppContext.BaseDirectory);
        return Path.Combine(root.FullName, "src", project, relative);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lines.CompleteAdding();
        process.Dispose();
    }
}
