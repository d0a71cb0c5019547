using System.Globalization;
using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

// Match reports and rewards. The back-end pays from what it knows; the client's amounts are only asks, and the
// pop-up shows what was actually paid, once it is paid.
public sealed partial class Backend_Control
{
    /// <summary>Seconds the reward pop-up stays.</summary>
    public const float NodPopupSeconds = 5f;

    /// <summary>The end of the current match has been reported.</summary>
    public bool bool_send_coin;

    /// <summary>The reward pop-up; carries <see cref="UI_Add_Node"/>.</summary>
    public GameObject? Ui_node_template;

    private IEconomy? Economy => Runtime == null ? null : GamePlatform.For(Runtime).Economy;

    /// <summary>Reports that the local robot entered a match.</summary>
    public void PlayerStartGame()
    {
        bool_send_coin = false;
        Economy?.PlayerStartGame(() => { }, LogError);
    }

    /// <summary>Reports the end of the match once, whichever caller comes first.</summary>
    public void PlayerEndGame()
    {
        if (!bool_send_coin) Economy?.PlayerEndGame(() => { }, LogError);
        bool_send_coin = true;
    }

    /// <summary>Asks for the timed coin drop of a hit or kill, at most once per timer period.</summary>
    public void drop_nodCoin(int argCoin)
    {
        int coin = player_VIP ? argCoin * 2 : argCoin;
        if (Time.Time <= time_coin) return;
        time_coin = Time.Time + 30 + Random.Shared.Next(-10, 10);
        Economy?.DropNodCoin(coin, ShowPaid, LogError);
    }

    /// <summary>Asks for the plain timed drop; shares the timer of <see cref="drop_nodCoin"/>.</summary>
    public void drop_nod()
    {
        if (Time.Time <= time_coin) return;
        time_coin = Time.Time + 60 + Random.Shared.Next(-10, 15);
        Economy?.DropNod(ShowPaid, LogError);
    }

    /// <summary>Shows "x" and the amount on the scene's first interface root tagged "Canvas" for 5 s.</summary>
    public void Log_UI_Nod(int argCCoin)
    {
        if (Ui_node_template == null || Runtime == null) return;
        var canvas = Runtime.Roots.FirstOrDefault(r => r.Tag == "Canvas" && r.GetComponent<Canvas>() != null && !r.IsDestroyed);
        if (canvas == null) return;
        var popup = Runtime.Instantiate(Ui_node_template, canvas.Transform);
        var node = popup.GetComponent<UI_Add_Node>();
        if (node?.txt_coin != null) node.txt_coin.Value = "x" + argCCoin.ToString(CultureInfo.InvariantCulture);
        Runtime.Destroy(popup, NodPopupSeconds);
    }

    /// <summary>Posts a statistic of the signed-in player; nothing when signed out.</summary>
    public void SetScoreLeaderboard(string argName, int argScore)
    {
        if (backend_ID.Length == 0) return;
        Economy?.UpdateStatistic(argName, argScore,
            () => Runtime?.Log.Info($"SetScoreLeaderboard {argName} {argScore}"), LogFailure("SetScoreLeaderboard"));
    }

    // A drop the back-end did not pay (not due on its clock, no match open, today's drops spent) shows nothing.
    private void ShowPaid(long paid)
    {
        if (paid > 0) Log_UI_Nod((int)Math.Min(paid, int.MaxValue));
    }

    private void LogError(BackendError error) => Runtime?.Log.Info("Error " + error);
}
