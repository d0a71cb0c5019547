using Boxbots.Engine.Security;

namespace Boxbots.Game.Platform;

/// <summary>
/// The player's inventory as the blueprint readers see it: item id to units owned, and the working copy that a
/// reader which takes units consumes. The account singleton offers it; readers never change the account's map.
/// </summary>
public interface IItemInventory
{
    /// <summary>Item id to units owned.</summary>
    Dictionary<string, GuardedInt> Dic_List_Item_Invi { get; }

    /// <summary>The blueprint readers' working copy, replaced by a fresh copy each time such a reader begins.</summary>
    Dictionary<string, GuardedInt> Dic_load_Item_Invi { get; set; }
}
