using System.Runtime.InteropServices;

namespace Boxbots.Engine.UI;

/// <summary>What the interface looks like after the last layout: commands in drawing order (later over earlier).</summary>
public sealed class UiDrawList
{
    private List<UiDrawCommand> commands = new();
    // The list before the last restart, from which a canvas that did not change carries its commands over.
    private List<UiDrawCommand> previous = new();

    public IReadOnlyList<UiDrawCommand> Commands => commands;

    public int Count => commands.Count;

    /// <summary>The frame of the last layout (a frame where nothing changed keeps the list as it was).</summary>
    public int Frame { get; internal set; }

    /// <summary>Starts a new list; the current one is kept to carry commands over from.</summary>
    internal void Restart()
    {
        (commands, previous) = (previous, commands);
        commands.Clear();
    }

    /// <summary>Appends commands of the list before the restart.</summary>
    internal void CarryOver(int start, int count) => commands.AddRange(CollectionsMarshal.AsSpan(previous).Slice(start, count));

    internal void Add(in UiDrawCommand command)
    {
        // A rectangle wholly outside its clip draws nothing; text lines are kept for the host to cut.
        if (command.Clip.IsEmpty || (command.Kind == UiDrawKind.Image && command.Rect.Intersect(command.Clip).IsEmpty)) return;
        commands.Add(command);
    }
}
