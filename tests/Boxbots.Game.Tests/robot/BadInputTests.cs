/*
 * Feeds robots, parts and missiles with stream updates and creation data that are mistyped, too
 * short or not finite, and checks that the last good state survives. The first test calls
 * OnNetStream directly on a robot and on one of its parts. The second goes through
 * RobotNet.Create, lets the battle run so the new objects can read their creation items, then
 * checks the runtime's log and the links between parts and robot. Both run in the battle that the
 * fixture opens and Dispose closes.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Game.Tests.PlatformTests;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>Values from other clients of the wrong type or shape: refused with a clear log line, nothing breaks.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly RobotBattle battle = new();

    public void Dispose() => battle.Dispose();

    [Fact]
    public void A_pilot_state_update_of_the_wrong_types_leaves_the_last_good_state()
    {
        var bot = battle.Spawn("AI", new Vector2(0, 3));
        bot.OnNetStream(StreamUpdate.Reading(true, true, 45f, 90f, new Vector2(1, 0), true, true, true, true));
        Assert.Equal(45f, bot.move_angle);

        // Three refusals follow: text where the move angle belongs, NaN as the gun angle, and an
        // update cut short after one value. The NaN update also carries a usable move angle of 5,
        // so finding 45 afterwards shows that an update is taken whole or not at all.
        bot.OnNetStream(StreamUpdate.Reading(false, false, "spin", 10f, new Vector2(-1, 0), false, false, false, false));
        bot.OnNetStream(StreamUpdate.Reading(false, false, 5f, float.NaN, new Vector2(-1, 0), false, false, false, false));
        bot.OnNetStream(StreamUpdate.Reading(false));

        Assert.True(bot.melee_atk);
        Assert.Equal(45f, bot.move_angle);
        Assert.Equal(90f, bot.gun_angle);
        Assert.Equal(new Vector2(1, 0), bot.move_axe);

        var part = bot.list_Boxs[0];
        // The part reads its in-play flag from the stream; a number in that place must not switch
        // it off.
        part.OnNetStream(StreamUpdate.Reading(7));
        Assert.True(part.send_model);
    }

    [Fact]
    public void Creations_with_missing_or_mistyped_items_are_refused_with_a_clear_error()
    {
        var bot = battle.Spawn("AI", new Vector2(0, 3));
        int id = RobotNet.ViewId(bot.GameObject);
        // Only item 0, the robot's view id, is given, so reading stops at item 1.
        var shortPart = RobotNet.Create(battle.Runtime, "box/box1", new Vector3(0, 10, 0), 0f, [id], roomObject: true)!;
        var textPart = RobotNet.Create(battle.Runtime, "box/box1", new Vector3(0, 10, 0), 0f,
            ["robot", new Vector3(1, 0, 0), Quaternion.Identity, 1], roomObject: true)!;
        var bare = RobotNet.Create(battle.Runtime, "AI", new Vector3(30, 3, 0), 0f, [], roomObject: true)!;
        var missile = RobotNet.Create(battle.Runtime, Box_Missile.MissileTemplate, new Vector3(0, 30, 0), 0f, [1.5f], roomObject: false)!;

        battle.Wait(1f);

        var log = battle.Runtime.Log.Recent.ToArray();
        Assert.Contains(log, l => l != null && l.Contains("creation item 1 (local position) must be a finite Vector3, found nothing"));
        Assert.Contains(log, l => l != null && l.Contains("creation item 0 (robot id) must be a finite Int, found Text robot"));
        Assert.Contains(log, l => l != null && l.Contains("creation item 2 (team) must be a finite Text, found nothing"));
        // The relay may refuse such a creation too (the copy here then goes); one that stays never attaches.
        foreach (var part in new[] { shortPart, textPart })
            Assert.True(!part.Exists() || part.GetComponent<box_>()!.player_ == null, part.Name + " attached");
        // Compares the list with its distinct, existing entries owned by this robot, so a
        // duplicate, a destroyed part or a part of another robot would make the right side
        // smaller.
        Assert.Equal(bot.list_Boxs.Count, bot.list_Boxs.Distinct().Count(p => p.Exists() && p.player_ == bot));
        Assert.Equal("", bare.GetComponent<Player_>()!.player_team);
        Assert.True(!missile.Exists() || missile.GetComponent<Misssi_>()!.player_ref == null);
        Assert.DoesNotContain(log, l => l != null && l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
