using Boxbots.Game.Match;
using Boxbots.Game.Tests.PlatformTests;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The match state stream of the battle's controller, written and read without a service.</summary>
public sealed class MatchStreamTests : IDisposable
{
    private readonly BattleRuntime battle = new BattleRuntime().LoadBattle();

    public void Dispose() => battle.Dispose();

    private Control_GameDeadMap Match => battle.Runtime.FindObjectOfType<Control_GameDeadMap>()!;

    [Fact]
    public void The_master_writes_time_then_blue_then_red_lives_then_the_boss_switch()
    {
        var match = Match;
        (match.time_map, match.blue_map, match.red_map, match.modeBoss) = (321, 4, 7, true);
        var update = StreamUpdate.Writing();

        match.OnNetStream(update);

        Assert.Equal([321, 4, 7, true], update.Written);
    }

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
        match.OnNetStream(StreamUpdate.Reading(120, 9, 8, true));
        Assert.Equal((120, 9, 8, true), (match.time_map, match.blue_map, match.red_map, match.modeBoss));

        match.OnNetStream(StreamUpdate.Reading(values));

        Assert.Equal((120, 9, 8, true), (match.time_map, match.blue_map, match.red_map, match.modeBoss));
    }
}
