namespace Boxbots.Desktop.Tests;

/// <summary>
/// The test classes that open game windows. They take turns: the virtual display has no window manager, so every
/// window opens at the same place, and a click or key meant for one window lands on whichever lies on top.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}
