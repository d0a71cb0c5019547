using System.Diagnostics;

namespace Boxbots.Services.Credentials;

/// <summary>Runs a system tool with its arguments as a list (no shell), a secret only ever on standard input, and a time limit.</summary>
internal static class ToolRunner
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    /// <summary>The tool's exit code and standard output, or null when it could not start or ran past the limit (it is then killed).</summary>
    public static (int ExitCode, string Output)? Run(string tool, IReadOnlyList<string> arguments, string? input)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            // Read so that a chatty tool cannot block on a full pipe; its text is not kept.
            _ = process.StandardError.ReadToEndAsync();
            if (input != null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return (process.ExitCode, output.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The full path of an executable found on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
