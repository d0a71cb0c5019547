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
        pair.Until(() =>
        {
            beacon.Counter++;
            return atJoin >= 0 && pair.NetB.Find(beaconView.ViewId)?.GetComponent<NetProbe>() is { } copy && copy.Counter >= atJoin;
        }, "B shows the beacon as A sent it after the join");

        // The unchanged state went out in the same send as that beacon value, long before any refresh.
        Assert.Equal(41, pair.NetB.Find(still.ViewId)!.GetComponent<NetProbe>()!.Counter);
    }
}
