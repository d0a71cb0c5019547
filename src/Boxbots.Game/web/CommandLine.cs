using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Web;

/// <summary>The process arguments of the running game, in order, as its host handed them over.</summary>
public static class CommandLine
{
    private static IReadOnlyList<string> Arguments =>
        Runtime.Current is { } runtime ? GamePlatform.For(runtime).Arguments : [];

    /// <summary>Whether one argument is exactly <paramref name="property"/>.</summary>
    public static bool PropertyExists(string property) => Arguments.Contains(property, StringComparer.Ordinal);

    /// <summary>The argument right after the first that is exactly <paramref name="property"/>; null when absent or last.</summary>
    public static string? GetPropertyValue(string property)
    {
        var arguments = Arguments;
        for (int i = 0; i < arguments.Count; i++)
            if (arguments[i] == property) return i + 1 < arguments.Count ? arguments[i + 1] : null;
        return null;
    }
}
