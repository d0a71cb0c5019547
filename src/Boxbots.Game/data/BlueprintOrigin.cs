namespace Boxbots.Game.Data;

/// <summary>Where the blueprint of a slot came from.</summary>
public enum BlueprintOrigin
{
    /// <summary>Nothing to read: no saved blueprint and no free robot shipped.</summary>
    None,

    /// <summary>The player's saved blueprint; it is read with the inventory rule.</summary>
    Saved,

    /// <summary>A free robot that ships with the game; it is read without the inventory rule.</summary>
    Free,
}
