using System.Runtime.CompilerServices;

namespace Boxbots.Engine.Scripting;

/// <summary>
/// Commands that code outside the host adds for one runtime (a scene's controller, the game's start-up). Every
/// script runner on that runtime knows them, also runners made before they were added; the runner's own
/// <see cref="ScriptRunner.Commands"/> come first.
/// </summary>
public static class ScriptExtensions
{
    // Keyed by runtime and thread-safe, so runtimes in parallel tests never see each other's commands.
    private static readonly ConditionalWeakTable<Runtime, Dictionary<string, ScriptCommand>> Tables = new();

    /// <summary>Adds (or replaces) the command <paramref name="name"/> for scripts on <paramref name="runtime"/>.</summary>
    public static void Add(Runtime runtime, string name, ScriptCommand command) =>
        Tables.GetValue(runtime, static _ => new Dictionary<string, ScriptCommand>(StringComparer.OrdinalIgnoreCase))[name] = command;

    /// <summary>The command added for <paramref name="runtime"/> under <paramref name="name"/>, if any.</summary>
    public static bool TryGet(Runtime runtime, string name, out ScriptCommand command)
    {
        command = null!;
        return Tables.TryGetValue(runtime, out var table) && table.TryGetValue(name, out command!);
    }
}
