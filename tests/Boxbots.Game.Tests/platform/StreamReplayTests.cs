using System.Numerics;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.PlatformTests;

public class StreamReplayTests
{
    [Fact]
    public void A_late_joiner_shows_an_unchanged_state_from_the_first_updates_after_its_join()
    {
        using var pair = new NetPair();
        pair.OpenArena("replay");

        // One object whose state never changes, one whose state changes every frame.
        var still = pair.NetA.Instantiate("Probe", Vector3.Zero, Quaternion.Identity)!;
        still.GetComponent<NetProbe>()!.Counter = 41;
        var beaconView = pair.NetA.Instantiate("Probe", Vector3.Zero, Quaternion.Identity)!;
        var beacon = beaconView.GetComponent<NetProbe>()!;
        // A sends the still state as a change and twice more after it; from then on it is unchanged and stays off
        // the wire until the refresh, unless a join sends everything again. The beacon makes every batch go out.
        long sentBefore = pair.Relay.Server.Stats.StreamPacketsIn;
        WallClock.Until(() => pair.Relay.Server.Stats.StreamPacketsIn >= sentBefore + 5, () =>
        {
            pair.A.Tick(1f / 60f);
            beacon.Counter++;
        }, "A's first batches");
        int atJoin = -1;
        pair.ServiceA.PlayerJoined += _ => atJoin = beacon.Counter;

        // B's frames wait until the relay has sent it A's first two batches after the join: B then takes in the
        // room, A's objects and their states in one go, and builds the objects only once its scene has loaded.
        Assert.True(pair.ServiceB.JoinRoom("replay"));
        long forwardedAtJoin = -1;
        WallClock.Until(() => forwardedAtJoin >= 0 && pair.Relay.Server.Stats.StreamPacketsOut >= forwardedAtJoin + 2, () =>
        {
            pair.A.Tick(1f / 60f);
            beacon.Counter++;
            if (atJoin >= 0 && forwardedAtJoin < 0) forwardedAtJoin = pair.Relay.Server.Stats.StreamPacketsOut;
        }, "A's batches after the join");
        // B may take the two batches in separate frames, so it is pumped until the unchanged state shows. The relay
        // forwards a batch per send tick; the resend a second after the join comes a send rate's worth of batches
        // later and the refresh far later still, so fewer than that means it came with the join's own updates.
        long forwardedWhenShown = -1;
        pair.Until(() =>
        {
            beacon.Counter++;
            if (pair.NetB.Find(still.ViewId)?.GetComponent<NetProbe>() is not { Counter: 41 }) return false;
            forwardedWhenShown = pair.Relay.Server.Stats.StreamPacketsOut;
            return true;
        }, "B shows the unchanged state");
        int sendRate = pair.ServiceA.Client.Room!.SendRate;
        Assert.True(forwardedWhenShown - forwardedAtJoin < sendRate,
            $"the unchanged state showed {forwardedWhenShown - forwardedAtJoin} batches after the join; the resend a second later is {sendRate} batches on");
    }
}
