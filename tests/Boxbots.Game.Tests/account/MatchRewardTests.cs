/*
 * Calls the account singleton the way a match does and compares the requests recorded by
 * FakeEconomy with the pop-ups on screen. The constructor loads Menu, takes the account from it
 * and clears the drop timer, so the first drop of each test goes through. Act runs the calls
 * inside the runtime and then delivers the answers, which is when a pop-up can appear. Coin drops
 * and plain drops share the timer time_coin.
 */
using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.MatchTests;

namespace Boxbots.Game.Tests.Account;

/// <summary>Match reports, timed drops and the kill statistic on the account singleton, against a recording economy.</summary>
public sealed class MatchRewardTests : IDisposable
{
    private readonly BattleRuntime game = new();
    private readonly FakeEconomy economy = new();
    private readonly Backend_Control account;

    public MatchRewardTests()
    {
        GamePlatform.For(Runtime).Economy = economy;
        using (Runtime.Enter()) Runtime.LoadSceneNow("Menu");
        game.Step();
        using (Runtime.Enter()) account = Backend_Control.In!;
        // time_coin holds the run time from which the next drop is allowed; at 0 the first one is
        // due at once.
        account.time_coin = 0f;
    }

    public void Dispose() => game.Dispose();

    private Runtime Runtime => game.Runtime;

    /// <summary>
    /// Looks only beneath roots tagged Canvas, and skips pop-ups already destroyed.
    /// </summary>
    private List<string> Popups() => Runtime.Roots.Where(r => r.Tag == "Canvas").SelectMany(r => r.GetComponentsInChildren<UI_Add_Node>())
        .Where(n => !n.GameObject.IsDestroyed).Select(n => n.txt_coin!.Value).ToList();

    /// <summary>
    /// Several calls in one action are all made before any answer arrives, so a rule that holds
    /// here cannot rely on the answers.
    /// </summary>
    private void Act(Action action)
    {
        using (Runtime.Enter()) action();
        economy.Answer();
    }

    [Fact]
    public void Two_hits_4_5_s_apart_after_the_timer_ask_for_one_drop_and_show_one_popup_of_what_was_paid()
    {
        Act(() => account.drop_nodCoin(10));
        Assert.Equal(["x10"], Popups());
        game.Wait(4.5f);
        Act(() => account.drop_nodCoin(10));

        Assert.Equal(["DropNodCoin 10"], economy.Calls);
        Assert.Equal(["x10"], Popups());
        // The timer is set 20 to 39 s ahead at the first hit. With 4.5 s gone, 15.5 to 34.5 s must
        // remain, give or take 0.1 s for frame steps; a second hit that restarted it would usually
        // land higher.
        Assert.InRange((float)account.time_coin - Runtime.Time.Time, 20f - 4.5f - 0.1f, 39f - 4.5f + 0.1f);

        // The pop-up was still there after 4.5 s and must be gone after 5.5 s.
        game.Wait(1f);
        Assert.Empty(Popups());
    }

    /// <summary>
    /// VIP doubles the amount asked for, 10 to 20, while the text follows the answer alone: asked
    /// 20 and paid 15 shows x15. Paid 0 and refused (null) both show nothing, but only the refusal
    /// is logged.
    /// </summary>
    [Theory]
    [InlineData(false, 10L, "DropNodCoin 10", "x10")]
    [InlineData(true, 20L, "DropNodCoin 20", "x20")]
    [InlineData(true, 15L, "DropNodCoin 20", "x15")]   // the pop-up shows what the server paid, not what was asked
    [InlineData(false, 0L, "DropNodCoin 10", null)]    // nothing paid: no pop-up
    [InlineData(false, null, "DropNodCoin 10", null)]  // refused: no pop-up
    public void The_popup_shows_the_amount_actually_paid_and_only_when_paid(bool vip, long? paid, string asked, string? shown)
    {
        account.player_VIP = vip;
        economy.Pays = paid;

        Act(() => account.drop_nodCoin(10));

        Assert.Equal([asked], economy.Calls);
        Assert.Equal(shown == null ? [] : [shown], Popups());
        if (paid == null) Assert.Contains(Runtime.Log.Recent, l => l.Contains("Error refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_interface_root_tagged_Canvas_the_drop_is_still_asked_for_with_no_popup()
    {
        foreach (var root in Runtime.Roots.Where(r => r.Tag == "Canvas").ToList()) root.Tag = "Untagged";

        Act(() => account.drop_nodCoin(10));

        Assert.Equal(["DropNodCoin 10"], economy.Calls);
        // Searches all roots, because Popups looks only under the Canvas tag and would be empty
        // here in any case.
        Assert.Empty(Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<UI_Add_Node>()));
    }

    [Fact]
    public void A_match_is_reported_once_started_and_once_ended_whoever_ends_it_first()
    {
        Act(() =>
        {
            account.PlayerStartGame();
            account.PlayerEndGame();   // the robot is destroyed
            account.PlayerEndGame();   // a respawned robot destroyed again, or the player leaves
        });

        Assert.Equal(["PlayerStartGame", "PlayerEndGame"], economy.Calls);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("A1B2", 1)]
    public void The_kill_statistic_is_posted_only_when_signed_in(string playerId, int posts)
    {
        account.backend_ID = playerId;

        Act(() =>
        {
            account.SetScoreLeaderboard("kill_online", 1);
            account.drop_nodCoin(10);
        });

        Assert.Equal(posts, economy.Calls.Count(c => c == "UpdateStatistic kill_online 1"));
        // The drop is requested for both ids, so being signed out holds back the statistic alone.
        Assert.Contains("DropNodCoin 10", economy.Calls);
    }

    [Fact]
    public void The_plain_drop_shares_the_timer_of_the_coin_drop()
    {
        Act(() =>
        {
            account.drop_nod();
            account.drop_nodCoin(10);
        });

        Assert.Equal(["DropNod"], economy.Calls);
        // The plain drop sets the shared timer 50 to 74 s ahead, longer than a coin drop does, and
        // the coin drop that follows is turned away by it.
        Assert.InRange((float)account.time_coin - Runtime.Time.Time, 50f - 0.1f, 74f + 0.1f);
    }
}
