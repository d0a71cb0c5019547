namespace Boxbots.Engine.Scripting;

/// <summary>How a script ended: every line held, or the first line that did not, with what it saw.</summary>
public sealed record ScriptResult(bool Success, int LineNumber, string Line, string Message)
{
    public static ScriptResult Passed(int lines) => new(true, 0, "", $"script passed ({lines} lines)");

    public override string ToString() => Success ? Message : $"line {LineNumber}: {Line}: {Message}";
}
