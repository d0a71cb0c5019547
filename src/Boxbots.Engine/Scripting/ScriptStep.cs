namespace Boxbots.Engine.Scripting;

/// <summary>What a command says after one step: done (go to the next line), wait for another frame, or failed with a message.</summary>
public readonly struct ScriptStep
{
    private ScriptStep(ScriptStatus status, string? message)
    {
        Status = status;
        Message = message;
    }

    /// <summary>Running means wait; succeeded means done.</summary>
    public ScriptStatus Status { get; }

    /// <summary>What was seen, for a failure.</summary>
    public string? Message { get; }

    public static ScriptStep Done => new(ScriptStatus.Succeeded, null);

    public static ScriptStep Wait => new(ScriptStatus.Running, null);

    public static ScriptStep Fail(string message) => new(ScriptStatus.Failed, message);
}
