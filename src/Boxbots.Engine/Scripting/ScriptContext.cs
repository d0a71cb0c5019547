namespace Boxbots.Engine.Scripting;

/// <summary>The line a command is working on, and what it keeps between its steps.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(ScriptRunner runner) => Runner = runner;

    public ScriptRunner Runner { get; }
    public Runtime Runtime => Runner.Runtime;

    /// <summary>1-based line number in the script.</summary>
    public int LineNumber { get; internal set; }

    /// <summary>The line as written.</summary>
    public string Line { get; internal set; } = "";

    /// <summary>The words after the command ("quoted words" kept together, quotes removed).</summary>
    public IReadOnlyList<string> Args => args;

    /// <summary>How many times the command has been stepped for this line before (0 on the first call).</summary>
    public int Step { get; internal set; }

    /// <summary>Game seconds (unscaled) since the line started: what "wait" counts.</summary>
    public float Elapsed => Runtime.Time.UnscaledTime - startTime;

    /// <summary>Wall-clock seconds since the line started (<see cref="ScriptRunner.WallClock"/>): what deadlines count.</summary>
    public double WallElapsed => Runner.WallClock.GetElapsedTime(wallStart).TotalSeconds;

    /// <summary>Room for a command's own state between steps; cleared for every line.</summary>
    public object? State { get; set; }

    internal List<string> args = new();
    internal List<int> argEnds = new();
    internal string argText = "";
    internal float startTime;
    internal long wallStart;

    /// <summary>The text after the first <paramref name="words"/> arguments, as written (one quoted word loses its quotes).</summary>
    public string Rest(int words)
    {
        if (words >= args.Count) return "";
        int from = words == 0 ? 0 : argEnds[words - 1];
        string rest = argText[from..].Trim();
        return rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' && rest.IndexOf('"', 1) == rest.Length - 1 ? rest[1..^1] : rest;
    }

    /// <summary>The object at a path, or a failure that names it.</summary>
    public GameObject? Find(string path, out ScriptStep failure)
    {
        var obj = Runtime.Find(path);
        string where = Runtime.SceneName.Length == 0 ? "" : $" in scene '{Runtime.SceneName}'";
        failure = obj == null ? ScriptStep.Fail($"no object named '{path}'{where}") : ScriptStep.Done;
        return obj;
    }

    public void Print(string text) => Runner.Output(text);
}
