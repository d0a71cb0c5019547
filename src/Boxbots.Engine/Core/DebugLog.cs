namespace Boxbots.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The debug log: what the player need not see. Hosts attach sinks; the last lines are kept for tests.</summary>
public sealed class DebugLog
{
    private readonly Queue<string> recent = new();

    /// <summary>How many of the newest lines <see cref="Recent"/> keeps.</summary>
    public int Keep { get; set; } = 200;

    public event Action<LogLevel, string>? Written;

    public IReadOnlyCollection<string> Recent => recent;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception thrown by a component's work; the loop goes on.</summary>
    public void Exception(Exception e, object? context) =>
        Write(LogLevel.Error, context == null ? e.ToString() : $"{context}: {e}");

    public void Write(LogLevel level, string message)
    {
        recent.Enqueue(level == LogLevel.Info ? message : $"{level}: {message}");
        while (recent.Count > Keep) recent.Dequeue();
        Written?.Invoke(level, message);
    }
}
