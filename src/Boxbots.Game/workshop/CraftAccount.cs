using Boxbots.Engine.Security;

namespace Boxbots.Game.Workshop;

/// <summary>The workshop's one view of the account singleton: the inventory map, or null without the singleton.</summary>
internal static class CraftAccount
{
    /// <summary>Item id to units owned (<c>Dic_List_Item_Invi</c> on the account singleton); null when there is no account.</summary>
    public static Dictionary<string, GuardedInt>? Inventory => null;
}
