using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Match;
using Boxbots.Game.Robot;
using Boxbots.TestSupport;

namespace Boxbots.Game.Tests.Account;

/// <summary>A signed-in guest's hit in a battle earns a timed coin drop from the real back-end.</summary>
public class CoinDropBattleTests
{
    [Fact]
    public async Task A_hit_by_the_guests_robot_after_the_timer_pays_the_servers_drop_into_the_wallet()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(GameScripts.GuestSignIn);
        int before = run.Account.backend_th;

        using (run.Runtime.Enter()) QuickBattle.For(run.Runtime).Start();
        Player_? mine = null, bot = null;
        run.RunUntil(() =>
        {
            mine = run.Runtime.Singletons.Get<UI_Player>()?.player_;
            bot = run.Runtime.FindObjectsOfType<Player_>().FirstOrDefault(p => p.ai && p.list_Boxs.Count > 0);
            return run.Runtime.SceneName == "GameDeadMap" && mine != null && bot != null;
        }, "a battle with the guest's robot and a computer robot", 30);
        // The match the robot's creation opened is on the server before the hit asks for its drop.
        run.Script("wait-backend 20");
        // The drop timer (30 to 44 s of game time after the account singleton; its rule has tests of its own) is
        // taken as passed, so the test does not simulate 45 s of battle.
        run.Account.time_coin = 0f;

        using (run.Runtime.Enter())
        {
            var bullet = run.Runtime.CreateObject("bullet");
            bullet.Tag = "Amm";
            bullet.AddComponent<Amm_>().player_ref = mine;
            var collider = bullet.AddComponent<BoxCollider2D>();
            collider.IsTrigger = true;
            bot!.list_Boxs[0].DMG(collider);
        }
        run.Script("wait-backend 20");
        using (run.Runtime.Enter()) run.Account.getCoin();
        run.RunUntil(() => run.Account.backend_th > before, "the paid drop in the wallet", 20);

        Assert.Equal(before + 10, (int)run.Account.backend_th);
        Assert.Contains(run.Runtime.Log.Recent, l => l.Contains("Cre Player", StringComparison.Ordinal));
    }
}
