using Boxbots.Engine.Security;
using Boxbots.Game.Account;

namespace Boxbots.Game.Workshop;

/// <summary>The workshop's one view of the account singleton: the inventory map, or null without the singleton.</summary>
internal static class CraftAccount
{
    /// <summary>Item id to units owned (<c>Dic_List_Item_Invi</c> on <see cref="Backend_Control"/>); null when there is no account.</summary>
    public static Dictionary<string, GuardedInt>? Inventory => Backend_Control.In?.Dic_List_Item_Invi;
}
