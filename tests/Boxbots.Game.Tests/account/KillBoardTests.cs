/*
 * Loads the Menu scene, puts an invented kill board into FakeEconomy and checks what the ranking
 * panel makes of it. A test sets economy.Board first, then calls Show, which signs the player in
 * by id, activates the panel and delivers the pending answer; only after that does Rows have
 * anything to read. The countdown is tested apart from this, as a static function given a fixed
 * clock.
 */
using Boxbots.Engine;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.MatchTests;

namespace Boxbots.Game.Tests.Account;

/// <summary>The kill leaderboard panel of the menu, against a recording economy.</summary>
public sealed class KillBoardTests : IDisposable
{
    private readonly BattleRuntime game = new();
    private readonly FakeEconomy economy = new();
    private Backend_Control account = null!;

    /// <summary>
    /// Field initialisers run before this body, so game already exists when Runtime reads it. The
    /// economy must be in place before Show activates the panel.
    /// </summary>
    public KillBoardTests() => GamePlatform.For(Runtime).Economy = economy;

    public void Dispose() => game.Dispose();

    private Runtime Runtime => game.Runtime;

    private static KillBoardRow Row(int position, string id, long kills, int gems) => new(position, id, id.ToUpperInvariant(), kills, gems);

    /// <summary>
    /// Positions count from 0 and kills fall by one per place, so place 2 is p2 with 98 kills and 2
    /// gems. The player's own row is passed apart from the list, so it may repeat a listed row or
    /// lie far below it.
    /// </summary>
    private static KillBoard Board(int count, KillBoardRow own) => new(
        Enumerable.Range(0, count).Select(p => Row(p, "p" + p, 100 - p, p switch { 0 => 5, 1 => 3, 2 => 2, _ => 1 })).ToList(),
        own, [], null);

    /// <summary>
    /// The id has to be set before the panel is activated, because an empty one means signed out
    /// and stops the request. Each call loads Menu afresh, so it returns a new panel, while the
    /// economy and its recorded calls carry over.
    /// </summary>
    private Panel_LeaderBoardRankKill Show(string me)
    {
        using (Runtime.Enter())
        {
            Runtime.LoadSceneNow("Menu");
            account = Backend_Control.In!;
            account.backend_ID = me;
        }
        game.Step();
        var panel = Runtime.Find("Menu/Panel_LeaderBoardRankKill")!;
        using (Runtime.Enter()) panel.SetActive(true);
        economy.Answer();
        return panel.GetComponent<Panel_LeaderBoardRankKill>()!;
    }

    /// <summary>
    /// Rows are siblings of the template board_. Inactive and destroyed siblings are skipped, which
    /// keeps the template itself and rows of an earlier showing out of the result.
    /// </summary>
    private static List<BoardRank> Rows(Panel_LeaderBoardRankKill panel)
    {
        var parent = panel.board_!.Transform.Parent!;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject)
            .Where(o => o.ActiveSelf && !o.IsDestroyed).Select(o => o.GetComponent<BoardRank>()!).ToList();
    }

    /// <summary>
    /// Without a reset time the target is the next midnight UTC: 22:59:30 leaves 01:00:30. A given
    /// reset replaces it, and one already past is held at zero.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T22:59:30Z", null, "01:00:30")]
    [InlineData("2026-12-24T23:59:59Z", null, "00:00:01")]
    [InlineData("2026-12-24T00:00:00Z", null, "00:00:00")]   // the reset has just passed: a whole day is left
    [InlineData("2026-12-24T12:00:00Z", "2026-12-24T13:30:05Z", "01:30:05")]   // the server's own reset time wins
    [InlineData("2026-12-24T12:00:00Z", "2026-12-24T11:00:00Z", "00:00:00")]   // never below zero
    public void The_countdown_reads_the_time_left_to_the_reset(string now, string? reset, string shown) =>
        Assert.Equal(shown, Panel_LeaderBoardRankKill.Countdown(DateTimeOffset.Parse(now), reset == null ? null : DateTimeOffset.Parse(reset)));

    [Fact]
    public void The_top_rows_show_rank_name_kills_and_the_reward_of_their_place()
    {
        // Position 150 is outside the five listed places, so the own row is expected as a sixth
        // one, with its reward icon and text switched off.
        economy.Board = Board(5, Row(150, "me", 0, 0));

        var rows = Rows(Show("me"));

        Assert.Equal(["#0", "#1", "#2", "#3", "#4", "#150"], rows.Select(r => r.txtRank!.Value));
        Assert.Equal(["x5", "x3", "x2", "x1", "x1"], rows.Take(5).Select(r => r.txtItemNum!.Value));
        Assert.Equal("[P0]", rows[0].txtName!.Value);
        Assert.Equal("100", rows[0].txtScore!.Value);
        Assert.False(rows[5].imgItem!.GameObject.ActiveSelf);
        Assert.False(rows[5].txtItemNum!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_local_player_in_third_place_is_marked_and_gets_no_extra_row()
    {
        // The own row equals the third listed entry, so a panel that added it regardless would
        // show six rows instead of five.
        var board = Board(5, Row(2, "p2", 98, 2));
        economy.Board = board;

        var rows = Rows(Show("p2"));

        Assert.Equal(5, rows.Count);
        Assert.Equal(Panel_LeaderBoardRankKill.OwnName, rows[2].txtName!.Color);
        Assert.Equal(Panel_LeaderBoardRankKill.OwnRow, rows[2].GetComponent<Boxbots.Engine.UI.Image>()!.Color);
        Assert.NotEqual(Panel_LeaderBoardRankKill.OwnRow, rows[1].GetComponent<Boxbots.Engine.UI.Image>()!.Color);
    }

    [Fact]
    public void A_full_board_is_not_read_again_and_a_short_one_is_rebuilt_on_each_showing()
    {
        economy.Board = Board(12, Row(0, "p0", 100, 5));
        var panel = Show("p0");
        using (Runtime.Enter())
        {
            panel.GameObject.SetActive(false);
            panel.GameObject.SetActive(true);
        }
        Assert.Single(economy.Calls);

        economy.Board = Board(3, Row(0, "p0", 100, 5));
        var shortPanel = Show("p0");
        using (Runtime.Enter())
        {
            shortPanel.GameObject.SetActive(false);
            shortPanel.GameObject.SetActive(true);
        }
        economy.Answer();
        // One call from the full board, one from the first showing of the short board and one from
        // its second showing make 3.
        Assert.Equal(3, economy.Calls.Count);
        // Three rows rather than six prove that the rebuild removed the earlier rows.
        Assert.Equal(3, Rows(shortPanel).Count);
    }

    [Fact]
    public void Signed_out_the_panel_asks_for_nothing_and_shows_no_rows()
    {
        economy.Board = Board(3, Row(0, "p0", 100, 5));

        var panel = Show("");

        Assert.Empty(economy.Calls);
        Assert.Empty(Rows(panel));
    }
}
