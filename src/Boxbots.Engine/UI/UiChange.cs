namespace Boxbots.Engine.UI;

/// <summary>Setters of interface state: a value that really changes tells the runtime's interface to lay out again.</summary>
internal static class UiChange
{
    public static void Set<T>(Component owner, ref T slot, T value)
    {
        if (EqualityComparer<T>.Default.Equals(slot, value)) return;
        slot = value;
        UiSystem.Invalidate(owner);
    }
}
