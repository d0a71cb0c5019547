using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>The reward pop-up: the gold a drop paid.</summary>
public sealed class UI_Add_Node : Behaviour
{
    public Text? txt_coin;
}
