using Boxbots.Engine;
using Boxbots.Game.Match;

namespace Boxbots.Game.Robot;

// Missile launches and the warning marker.
public partial class Player_
{
    /// <summary>Seconds between two launches of one robot.</summary>
    public const float LaunchInterval = 0.5f;

    /// <summary>Fires one ready launcher: a few random picks, then each in turn; at most one missile per call.</summary>
    public void atk_miss()
    {
        int n = list_misssi.Count;
        if (Time.Time <= time_missi || n == 0) return;
        bool launched = false;
        for (int i = 0; i < n && !launched; i++) launched = list_misssi[RobotNet.Range(Runtime!, 0, n)].atk_misssi();
        for (int i = 0; i < n && !launched; i++) launched = list_misssi[i].atk_misssi();
        if (launched) time_missi = Time.Time + LaunchInterval;
    }

    /// <summary>
    /// The sensor's pick: without a team the nearest detected object; with one, the first detected object whose
    /// part belongs to a robot of no team or another team. Teammates passed over may join the ignore list.
    /// </summary>
    internal GameObject? FindTarget(bool addTeammatesToIgnore)
    {
        if (sensor == null) return null;
        if (string.IsNullOrEmpty(player_team)) return sensor.Nearest;
        var detected = sensor.DetectedObjects;
        for (int i = 0; i < detected.Count; i++)
        {
            var obj = detected[i];
            if (!obj.Exists() || obj.GetComponent<box_>() is not { player_: { } robot }) continue;
            if (string.IsNullOrEmpty(robot.player_team) || robot.player_team != player_team) return obj;
            if (addTeammatesToIgnore && !sensor.IgnoreList.Contains(obj)) sensor.IgnoreList.Add(obj);
        }
        return null;
    }

    /// <summary>Shows the missile warning on the owner of a human robot for a second.</summary>
    public void signal_misssi()
    {
        if (!IsMine || ai) return;
        UI_Player.In?.ui_signal_misssi?.SetActive(true);
        signal_missi?.SetActive(true);
        CancelInvoke(nameof(off_signal_misssi));
        Invoke(nameof(off_signal_misssi), 1f);
    }

    /// <summary>Hides the missile warning.</summary>
    public void off_signal_misssi()
    {
        UI_Player.In?.ui_signal_misssi?.SetActive(false);
        signal_missi?.SetActive(false);
    }
}
