/*
 * Drives a loaded battle's match controller directly through OnNetStream, with no relay and no
 * second client. A writing StreamUpdate collects what the controller sends, and a reading one
 * hands it values as if they had been received. The reading tests first set a known state or known
 * maxima, then check that an update is taken whole or not at all. xUnit builds a new instance for
 * each case, so every case has its own battle, which Dispose ends.
 */
using Boxbots.Game.Match;
using Boxbots.Game.Tests.PlatformTests;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The match state stream of the battle's controller, written and read without a service.</summary>
public sealed class MatchStreamTests : IDisposable
{
    private readonly BattleRuntime battle = new BattleRuntime().LoadBattle();

    public void Dispose() => battle.Dispose();

    private Control_GameDeadMap Match => battle.Runtime.FindObjectOfType<Control_GameDeadMap>()!;

    /// <summary>The controller with a match of 30 lives a team and 600 s.</summary>
    private Control_GameDeadMap Match30()
    {
        // Fixed maxima keep the range cases independent of the values the scene brings along.
        var match = Match;
        (match.red_mapMAX, match.blue_mapMAX, match.time_mapMAX) = (30, 30, 600);
        return match;
    }

    [Fact]
    public void The_master_writes_time_then_blue_then_red_lives_then_the_boss_switch()
    {
        var match = Match;
        (match.time_map, match.blue_map, match.red_map, match.modeBoss) = (321, 4, 7, true);
        var update = StreamUpdate.Writing();

        match.OnNetStream(update);

        Assert.Equal([321, 4, 7, true], update.Written);
    }

    /// <summary>
    /// Against the expected int, int, int, bool: blue's lives as a string, the boss switch missing,
    /// the time as a float, and nothing at all.
    /// </summary>
    public static TheoryData<object[]> BadUpdates => new()
    {
        new object[] { 100, "4", 3, false },
        new object[] { 100, 2, 3 },
        new object[] { 100f, 2, 3, false },
        new object[] { },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void An_update_of_the_wrong_shape_changes_nothing(object[] values)
    {
        var match = Match;
        // A good update comes first, so that "unchanged" means these values and not the
        // controller's starting ones.
        match.OnNetStream(StreamUpdate.Reading(120, 9, 8, true));
        Assert.Equal((120, 9, 8, true), (match.time_map, match.blue_map, match.red_map, match.modeBoss));

        match.OnNetStream(StreamUpdate.Reading(values));

        Assert.Equal((120, 9, 8, true), (match.time_map, match.blue_map, match.red_map, match.modeBoss));
    }

    /// <summary>
    /// Most cases break one limit by one: time runs from 0 to 600 and lives end at 30, so 601 and
    /// 31 fail, as does -11, since -10 is still taken.
    /// </summary>
    [Theory]
    [InlineData(-1, 9, 8)]
    [InlineData(601, 9, 8)]
    [InlineData(int.MinValue, 9, 8)]
    [InlineData(100, 31, 8)]
    [InlineData(100, 9, 31)]
    [InlineData(100, 9, -11)]
    [InlineData(100, int.MinValue, 8)]
    [InlineData(100, 9, int.MaxValue)]
    public void An_update_out_of_the_matchs_range_keeps_the_last_state_and_is_logged_once(int time, int blue, int red)
    {
        var match = Match30();
        var warnings = new List<string>();
        battle.Runtime.Log.Written += (level, line) => { if (level == Boxbots.Engine.LogLevel.Warning) warnings.Add(line); };
        match.OnNetStream(StreamUpdate.Reading(120, 9, 8, true));

        match.OnNetStream(StreamUpdate.Reading(time, blue, red, false));
        // The same bad update again: the single warning below shows that the repeat is not logged.
        match.OnNetStream(StreamUpdate.Reading(time, blue, red, false));

        Assert.Equal((120, 9, 8, true), (match.time_map, match.blue_map, match.red_map, match.modeBoss));
        Assert.Contains("Match state out of range", Assert.Single(warnings));
    }

    [Theory]
    [InlineData(0, 30, 30)]
    [InlineData(600, 0, 1)]
    [InlineData(5, -10, -3)]
    public void The_edges_of_the_range_are_taken(int time, int blue, int red)
    {
        var match = Match30();

        match.OnNetStream(StreamUpdate.Reading(time, blue, red, true));

        Assert.Equal((time, blue, red, true), (match.time_map, match.blue_map, match.red_map, match.modeBoss));
    }

    [Fact]
    public void Lives_past_the_last_show_as_0_and_are_kept_as_they_are()
    {
        var match = Match;
        (match.time_map, match.blue_map, match.red_map) = (100, -2, 5);

        // Refreshes the team bar, where blue's -2 reads "0" while the field stays -2.
        match.Teammatch();

        Assert.Equal(("5", "0"), (match.txt_red!.Value, match.txt_blue!.Value));
        Assert.Equal(-2, match.blue_map);
    }
}
