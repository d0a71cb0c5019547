using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Match;

/// <summary>One row of the kill feed: the killer's and the victim's name and icon.</summary>
public class UI_PlayerKill : Behaviour
{
    public Text? txt_name1;
    public Image? img_icon1;
    public Text? txt_name2;
    public Image? img_icon2;
}
