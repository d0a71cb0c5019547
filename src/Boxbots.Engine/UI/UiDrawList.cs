namespace Boxbots.Engine.UI;

/// <summary>What the interface looks like after the last layout: commands in drawing order (later over earlier).</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> commands = new();

    public IReadOnlyList<UiDrawCommand> Commands => commands;

    public int Count => commands.Count;

    /// <summary>The frame the list was made in.</summary>
    public int Frame { get; internal set; }

    internal void Clear() => commands.Clear();

    internal void Add(in UiDrawCommand command)
    {
        // A rectangle wholly outside its clip draws nothing; text lines are kept for the host to cut.
        if (command.Clip.IsEmpty || (command.Kind == UiDrawKind.Image && command.Rect.Intersect(command.Clip).IsEmpty)) return;
        commands.Add(command);
    }
}
