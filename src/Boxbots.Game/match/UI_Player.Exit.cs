using System.Globalization;
using Boxbots.Engine.Platform;
using Boxbots.Engine.Rendering;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Game.Web;

namespace Boxbots.Game.Match;

// The way out of a battle: the exit time-out text, the result of a team match, and the exit with its
// end-of-match report, portal statistics and (web build) the page advert every fourth exit.
public partial class UI_Player
{
    /// <summary>Plain preference: exits counted toward the next page advert.</summary>
    public const string AdsKey = "adsadin";

    /// <summary>Exits between two adverts, plus one.</summary>
    public const int AdsEvery = 3;

    /// <summary>Seconds from the exit to leaving the room.</summary>
    public const float LeaveDelay = 0.1f;

    /// <summary>Seconds from the end of a team match to the exit.</summary>
    public const float EndExitDelay = 3f;

    /// <summary>
    /// The team match ended: the exit that follows counts as a finished match whatever hit the robot last.
    /// </summary>
    [NonSerialized] public bool matchEnded;

    private const string TimeoutPrefix = "Can Exit Game TimeOut: ";

    protected override void Update()
    {
        if (player_ == null || Time.FrameCount % 30 != 0) return;
        if (txt_time_outExitGame != null)
        {
            if (player_.Time_out_game > 0f)
            {
                // Set from characters: the countdown changes twice a second and makes no string for it.
                Span<char> text = stackalloc char[TimeoutPrefix.Length + 48];
                TimeoutPrefix.CopyTo(text);
                player_.Time_out_game.TryFormat(text[TimeoutPrefix.Length..], out int n, "F2", CultureInfo.InvariantCulture);
                txt_time_outExitGame.SetValue(text[..(TimeoutPrefix.Length + n)]);
                txt_time_outExitGame.Color = Color.Red;
            }
            else
            {
                txt_time_outExitGame.Value = "Can Exit";
                txt_time_outExitGame.Color = Color.Green;
            }
        }
        scores = player_.player_score.Value;
    }

    /// <summary>"WIN" or "LOSE" for the local robot's team, then the exit 3 s later (once).</summary>
    public void TimebtnExit(int aRed, int aBlue)
    {
        matchEnded = true;
        if (Text_WIN_LOSE != null) Text_WIN_LOSE.Value = ResultOf(player_?.player_team, aRed, aBlue);
        if (!IsInvoking(nameof(btnExit))) Invoke(nameof(btnExit), EndExitDelay);
    }

    /// <summary>The result text: "" without a robot, "WIN" for the team with more lives left, else "LOSE".</summary>
    public static string ResultOf(string? team, int aRed, int aBlue) => team switch
    {
        null => "",
        "red" => aRed > aBlue ? "WIN" : "LOSE",
        "blue" => aRed < aBlue ? "WIN" : "LOSE",
        _ => "LOSE",
    };

    /// <summary>
    /// The exit: leaves the room 0.1 s later ("Menu" follows); on the web build paces the page advert; reports
    /// the match to the back-end unless the robot was hit in the last 10 s of a match that has not ended; and
    /// sends kills and score to the portal.
    /// </summary>
    public void btnExit()
    {
        Invoke(nameof(LeaveNow), LeaveDelay);
        var platform = GamePlatform.For(Runtime!);
        if (Runtime!.Platform.Kind == PlatformKind.Web)
        {
            var prefs = Runtime.Prefs;
            int count = prefs.HasKey(AdsKey) ? prefs.GetInt(AdsKey) : 0;
            if (count == AdsEvery)
            {
                platform.Page?.RunScript("adinplayAds()");
                prefs.SetInt(AdsKey, 0);
                Runtime.Log.Info("adinplayAds!");
            }
            else prefs.SetInt(AdsKey, count + 1);
        }
        if (player_ == null || player_.Time_out_game <= 0f || matchEnded) Backend_Control.In?.PlayerEndGame();
        if (InitPortalAPI.In is { } portal)
        {
            portal.Portal_AddKill(kills);
            portal.Portal_AddScore(scores);
            portal.showAchievements();
        }
    }

    private void LeaveNow() => RobotNet.LeaveRoom(Runtime!, Control_GameDeadMap.MenuScene);
}
