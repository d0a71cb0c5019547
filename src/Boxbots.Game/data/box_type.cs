namespace Boxbots.Game.Data;

/// <summary>The kind of a part or catalogue item. The values are stored in templates, so they never change.</summary>
public enum box_type
{
    /// <summary>Armour box, and every part without a class of its own.</summary>
    box = 0,
    gun = 1,
    melee = 2,
    /// <summary>Every jet variant.</summary>
    jet = 3,
    wheel = 4,
    /// <summary>The core; a robot has exactly one.</summary>
    player = 5,
    /// <summary>Missile launcher.</summary>
    missi = 8,
    /// <summary>Gem item, never placed on a robot.</summary>
    gem = 9,
    /// <summary>Workshop-budget item, never placed on a robot.</summary>
    boxcraft = 10,
}
