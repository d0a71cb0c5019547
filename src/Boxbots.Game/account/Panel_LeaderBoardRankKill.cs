using System.Globalization;
using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

/// <summary>
/// The kill leaderboard: the best 100 of the day with the gem reward of each place, the player's own row (below the
/// list when not among them), and the time left to the reset at midnight UTC.
/// </summary>
public sealed class Panel_LeaderBoardRankKill : Behaviour
{
    public const string RewardItem = "gem100";

    /// <summary>Rows from a full board stay when the panel is shown again.</summary>
    public const int FullBoardChildren = 9;

    public static readonly Color OwnName = new(0.25f, 0.9f, 0.35f);
    public static readonly Color OwnRow = new(0.85f, 0.2f, 0.2f);

    /// <summary>Hidden row template; rows are made under its parent.</summary>
    public BoardRank? board_;

    public Text? txt_time_end;

    /// <summary>Shown while the board is read, and with the server's message when it could not be.</summary>
    public Text? txt_status;

    private DateTimeOffset? nextReset;
    private bool counting;

    /// <summary>The wall clock the countdown reads (a test sets its own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected override void OnEnable()
    {
        if (!counting)
        {
            counting = true;
            InvokeRepeating(nameof(ShowCountdown), 1f, 1f);
        }
        LoadBoard();
    }

    /// <summary>Time left from <paramref name="now"/> to <paramref name="reset"/>, or to the next midnight UTC, as "HH:mm:ss".</summary>
    public static string Countdown(DateTimeOffset now, DateTimeOffset? reset)
    {
        var utc = now.ToUniversalTime();
        var end = reset ?? new DateTimeOffset(utc.Date.AddDays(1), TimeSpan.Zero);
        var left = end - utc;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return $"{(int)left.TotalHours % 24:00}:{left.Minutes:00}:{left.Seconds:00}";
    }

    public void ShowCountdown()
    {
        if (txt_time_end != null) txt_time_end.Value = Countdown(Clock.GetUtcNow(), nextReset);
    }

    public void BtnClose() => GameObject.SetActive(false);

    private void LoadBoard()
    {
        var account = Backend_Control.In;
        var economy = Runtime == null ? null : GamePlatform.For(Runtime).Economy;
        if (board_ == null || account == null || economy == null || account.backend_ID.Length == 0) return;
        var rows = board_.Transform.Parent!;
        if (rows.ChildCount > FullBoardChildren) return;
        for (int i = rows.ChildCount - 1; i >= 0; i--)
        {
            var child = rows.GetChild(i).GameObject;
            if (child != board_.GameObject) Runtime!.DestroyImmediate(child);
        }
        txt_status.ShowStatus("Loading the leaderboard…");
        economy.GetKillBoard(Show, error =>
        {
            Runtime?.Log.Info($"Panel_LeaderBoardRankKill: {error}");
            txt_status.ShowStatus(error.Message);
        });
    }

    private void Show(KillBoard board)
    {
        if (board_ == null || !this.Exists()) return;
        txt_status.ShowStatus("");
        nextReset = board.NextResetUtc;
        ShowCountdown();
        string me = Backend_Control.In?.backend_ID ?? "";
        bool found = false;
        foreach (var row in board.Top)
        {
            var made = Row(row);
            if (row.PlayerId != me || me.Length == 0) continue;
            found = true;
            if (made.txtName != null) made.txtName.Color = OwnName;
            Mark(made);
        }
        if (!found && board.Own.PlayerId.Length > 0)
        {
            var own = Row(board.Own);
            if (board.Own.PlayerId == me) Mark(own);
        }
    }

    private BoardRank Row(KillBoardRow row)
    {
        var made = Runtime!.Instantiate(board_!, board_!.Transform.Parent);
        if (made.txtName != null) made.txtName.Value = "[" + row.DisplayName + "]";
        if (made.txtRank != null) made.txtRank.Value = "#" + row.Position.ToString(CultureInfo.InvariantCulture);
        if (made.txtScore != null) made.txtScore.Value = row.Kills.ToString(CultureInfo.InvariantCulture);
        bool rewarded = row.Gem100 > 0;
        made.imgItem?.GameObject.SetActive(rewarded);
        made.txtItemNum?.GameObject.SetActive(rewarded);
        if (rewarded)
        {
            if (made.imgItem != null) made.imgItem.Sprite = ScrGameData.In?.getBox(RewardItem).box_icon;
            if (made.txtItemNum != null) made.txtItemNum.Value = "x" + row.Gem100.ToString(CultureInfo.InvariantCulture);
        }
        made.GameObject.SetActive(true);
        return made;
    }

    private static void Mark(BoardRank row)
    {
        var background = row.GetComponent<Image>();
        if (background != null) background.Color = OwnRow;
    }
}
