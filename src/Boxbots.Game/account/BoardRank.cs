using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>One row of the kill leaderboard; its own object carries the row's background image.</summary>
public sealed class BoardRank : Behaviour
{
    public Text? txtRank;
    public Text? txtName;
    public Text? txtScore;
    public Image? imgItem;
    public Text? txtItemNum;
    public Image? imgRank;
}
