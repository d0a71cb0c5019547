/*
 * Checks scoring at two levels. The theories call Table's static helpers on plain entries, with no
 * runtime. The facts share InOneRoom, which brings two clients into one battle, and Robots, which
 * picks each side's own and foreign robot. There a score starts in the owner's Player_, reaches
 * the other client's Player_Score through the relay and is read from there by the scoreboard.
 */
using Boxbots.Game.Match;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The scoreboard's rule, and scores and kill messages between two clients of one room.</summary>
public sealed class ScoreTests
{
    /// <summary>
    /// Both divisions drop the remainder. With "a:27,b:30" the sort keys are 9 and 10, so b comes
    /// first, yet both show 3. With "a:2,b:3" the keys are 0 and 1, so b leads although both show
    /// 0. Equal keys, as in "a:18,b:18", keep the scene order.
    /// </summary>
    [Theory]
    // score per robot, in scene order → rows shown
    [InlineData("a:27,b:30", "3:b|3:a")]
    [InlineData("a:18,b:18", "2:a|2:b")]
    [InlineData("a:6", "0:a")]
    [InlineData("a:0,b:9,c:3", "1:b|0:c|0:a")]
    [InlineData("a:2,b:3", "0:b|0:a")]
    public void Rows_sort_by_a_third_of_the_score_and_show_a_ninth(string robots, string rows)
    {
        var entries = robots.Split(',').Select(r => r.Split(':')).Select(r => Table.Entry(r[0], int.Parse(r[1]), "")).ToList();

        Table.Sort(entries);

        Assert.Equal(rows, string.Join("|", entries.Select(RowText)));
    }

    /// <summary>
    /// The buffer has exactly RowLength characters, and the text is cut to the count WriteRow
    /// returns. A count above the buffer's length makes the string constructor throw.
    /// </summary>
    private static string RowText(Table_score entry)
    {
        var row = new char[Table.RowLength(entry)];
        return new string(row, 0, Table.WriteRow(entry, row));
    }

    [Theory]
    [InlineData("red", 1f, 0f, 0f)]
    [InlineData("blue", 0.35f, 0.55f, 1f)]
    [InlineData("", 1f, 1f, 1f)]
    public void Rows_take_the_team_colour(string team, float r, float g, float b) =>
        Assert.Equal(new Engine.Rendering.Color(r, g, b), Table.Entry("x", 0, team).color);

    /// <summary>
    /// "Mine" is relative to the side: on B it is B's robot, and "Theirs" is A's. Single throws
    /// unless there is exactly one of each, so call this only once both robots have arrived on that
    /// side.
    /// </summary>
    private static (Player_ Mine, Player_ Theirs) Robots(LobbyPair pair, BattleRuntime side)
    {
        var robots = side.Runtime.FindObjectsOfType<Player_>().Where(p => !p.ai).ToList();
        return (robots.Single(p => p.IsMine), robots.Single(p => !p.IsMine));
    }

    /// <summary>
    /// The waits keep the order: A must be in the battle before B looks for the room, and B's join
    /// button exists only once the listing has arrived. The caller owns the pair and must dispose
    /// it.
    /// </summary>
    internal static LobbyPair InOneRoom()
    {
        var pair = new LobbyPair().Open();
        LobbyPair.Connect(pair.A).Create_Room_Player("duel", "", rm_boss: false, rm_team: false);
        pair.Until(() => pair.A.Runtime.SceneName == BattleRuntime.Scene, "A in the battle");
        pair.Until(() => LobbyPair.List(pair.B).btnJoin.ContainsKey("duel"), "B lists the room");
        LobbyPair.List(pair.B).btnJoin["duel"].button!.OnClick.Invoke(LobbyPair.List(pair.B).btnJoin["duel"].button!);
        pair.Until(() => pair.B.Runtime.SceneName == BattleRuntime.Scene, "B in the battle");
        pair.Until(() => pair.A.Runtime.FindObjectsOfType<Player_>().Count(p => !p.ai) == 2
            && pair.B.Runtime.FindObjectsOfType<Player_>().Count(p => !p.ai) == 2, "both robots on both clients");
        return pair;
    }

    [Fact]
    public void Scoreboard_rows_read_number_and_name_and_follow_a_number_that_changes_length()
    {
        using var pair = InOneRoom();
        var (mine, theirs) = Robots(pair, pair.A);
        pair.Until(() => theirs.player_name.Length > 0, "A knows B's robot's name");
        var table = pair.A.Runtime.FindObjectOfType<Table>()!;
        var score = mine.GetComponent<Player_Score>()!;
        // Rebuilds the table directly instead of waiting for a frame, so the rows reflect the
        // score just set. Inactive rows are skipped.
        List<(string Text, Engine.Rendering.Color Color)> Rows()
        {
            using (pair.A.Runtime.Enter()) table.table();
            return table.info_player.Where(r => r is { ActiveSelf: true })
                .Select(r => r!.Transform.GetChild(0).GameObject.GetComponent<Engine.UI.Text>()!)
                .Select(t => (t.Value, t.Color)).ToList();
        }

        // A score of 90 is key 30 and shows 10; then 27 shows 3, and 9,000 shows 1000: the row's length changes.
        foreach (var (value, shown) in new[] { (90, "10"), (27, "3"), (9000, "1000"), (0, "0") })
        {
            score.player_score = new Boxbots.Game.Data.SafeInt(value);
            var rows = Rows();
            Assert.Contains(($"{shown}:{mine.player_name}", Engine.Rendering.Color.White), rows);
            Assert.Contains(($"0:{theirs.player_name}", Engine.Rendering.Color.White), rows);
        }
    }

    [Fact]
    public void The_owner_streams_its_robot_score_and_the_other_client_keeps_it_between_updates()
    {
        using var pair = InOneRoom();
        var (mineOnA, _) = Robots(pair, pair.A);
        // Set on the owner's Player_, whereas B is checked through the Player_Score of its copy.
        mineOnA.player_score = new Boxbots.Game.Data.SafeInt(27);
        var (_, aOnB) = Robots(pair, pair.B);
        var shown = aOnB.GetComponent<Player_Score>()!;
        pair.Until(() => shown.player_score.Value == 27, "B shows A's score");

        // Two more copy cycles on B: the streamed score stays, never back to 0.
        float end = pair.B.Runtime.Time.Time + 7f;
        // Checked after every step, so a drop to 0 for a single frame would fail too.
        while (pair.B.Runtime.Time.Time < end)
        {
            pair.A.Step();
            pair.B.Step();
            Assert.Equal(27, shown.player_score.Value);
        }
        // The copy's own Player_ field still holds 0, so copying from it on B would have wiped the
        // streamed 27.
        Assert.Equal(0, aOnB.player_score.Value);
    }

    [Fact]
    public void Every_client_shows_one_kill_message_per_killer_and_victim()
    {
        using var pair = InOneRoom();
        var (bOnB, aOnB) = Robots(pair, pair.B);
        // B's robot dies by A's: its owner sends the kill on the killer's robot, twice within 5 s. The sender runs
        // both at once; the relay passes one death per moment, so A gets the first.
        RobotNet.Rpc(aOnB, nameof(Player_.kill_player), RobotNet.ViewId(bOnB.GameObject));
        RobotNet.Rpc(aOnB, nameof(Player_.kill_player), RobotNet.ViewId(bOnB.GameObject));

        // No step has run yet: both calls already counted on the sender.
        Assert.Equal(2, BattleStats.For(pair.B.Runtime).Kills);
        pair.Until(() => BattleStats.For(pair.A.Runtime).Kills == 1, "A has the kill");
        foreach (var side in new[] { pair.A, pair.B })
        {
            var rows = side.Runtime.FindObjectsOfType<UI_PlayerKill>().Where(k => k.GameObject.ActiveSelf).ToList();
            // B counted two kills but must still show one row, with the killer's name first and
            // the victim's second.
            var row = Assert.Single(rows);
            Assert.Equal(aOnB.player_name, row.txt_name1!.Value);
            Assert.Equal(bOnB.player_name, row.txt_name2!.Value);
        }
    }
}
