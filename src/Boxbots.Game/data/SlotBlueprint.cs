namespace Boxbots.Game.Data;

/// <summary>The blueprint text that stands for a slot, and where it came from.</summary>
/// <param name="Text">The blueprint text; null when there is none.</param>
/// <param name="Origin">Saved by the player, shipped free robot, or nothing.</param>
/// <param name="Source">The preference key or resource path the text was read from; empty for none.</param>
public readonly record struct SlotBlueprint(string? Text, BlueprintOrigin Origin, string Source)
{
    /// <summary>A saved blueprint is read with the inventory rule; a free robot without it.</summary>
    public bool UsesInventory => Origin == BlueprintOrigin.Saved;
}
