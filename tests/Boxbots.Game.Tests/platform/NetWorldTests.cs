/*
 * Follows networked objects from one client to the other: creation data, placement, streamed
 * state, calls and removal, then input the game cannot use. A creates the objects and B builds its
 * copies from what it receives, so checks on B come after a pair.Until on the object or effect in
 * question. NetProbe is the component under observation: its Counter travels by stream and its
 * Calls list records each Hit. The tests in the second class go through ServiceA.Client directly,
 * which lets them send what NetA would not.
 */
using System.Numerics;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.PlatformTests;

public class NetWorldTests
{
    [Fact]
    public void A_creation_reaches_a_late_joiner_after_its_scene_and_streams_calls_and_removal_follow()
    {
        using var pair = new NetPair();
        pair.OpenArena("r1");

        // Created while A is alone in the room, so B can learn of it only through joining. The
        // three values have different types, for the reads by type and index below.
        var view = pair.NetA.Instantiate("Probe", new Vector3(3, 4, 0), NetTurn.FromAngle(90), [7, "x", new Vector3(1, 2, 0)])!;
        Assert.NotNull(view);
        Assert.True(view.IsMine);
        var probeA = view.GetComponent<NetProbe>()!;
        // The probe notes in its Awake whether the view already had an id, so this holds only if
        // the id is set before Awake runs.
        Assert.True(probeA.BoundAtAwake);
        probeA.Counter = 41;

        Assert.True(pair.ServiceB.JoinRoom("r1"));
        pair.Until(() => pair.NetB.Find(view.ViewId) != null, "B builds A's object");
        Assert.Equal("Arena", pair.B.SceneName);
        var copy = pair.NetB.Find(view.ViewId)!;
        Assert.False(copy.IsMine);
        Assert.True(copy.Data(0).TryGet(out int seven) && seven == 7);
        // Slot 1 holds "x", so asking for an int answers false; slot 9 lies past the three values
        // and gives the kind None instead of throwing.
        Assert.False(copy.Data(1).TryGet(out int _));
        Assert.Equal(NetDataKind.None, copy.Data(9).Kind);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.Angle, 3);

        var probeB = copy.GetComponent<NetProbe>()!;
        pair.Until(() => probeB.Counter == 41, "the stream");

        // The call runs on the caller at once, hence no wait before checking B, and reaches A
        // later. Both record actor 2, the sender B.
        Assert.True(copy.Rpc("Hit", 5));
        Assert.Equal(["Hit 5 from 2"], probeB.Calls);
        pair.Until(() => probeA.Calls.Count == 1, "the call on A");
        Assert.Equal("Hit 5 from 2", probeA.Calls[0]);

        // Only the owner can remove: B's copy refuses, A's view accepts once, and a second removal
        // answers false.
        Assert.False(copy.Remove());
        Assert.True(view.Remove());
        Assert.False(view.Remove());
        pair.Until(() => copy.IsDestroyed && view.IsDestroyed, "removal on both");
        Assert.Null(pair.NetB.Find(view.ViewId));
    }

    [Fact]
    public void One_creation_list_filled_again_for_the_next_creation_leaves_each_object_its_own_data_here_and_there()
    {
        using var pair = new NetPair();
        pair.OpenArena("r2");
        Assert.True(pair.ServiceB.JoinRoom("r2"));
        pair.Until(() => pair.NetB.InRoom && pair.B.SceneName == "Arena", "B in the room's scene");

        // As a launcher does: one list, filled anew for every missile.
        var data = new NetData[] { 1, "first" };
        var first = pair.NetA.Instantiate("Probe", Vector3.Zero, Quaternion.Identity, data)!;
        // Overwritten before B has built anything. Had a view kept the caller's array, it would
        // show 3 and "later" in the checks below.
        data[0] = 2;
        data[1] = "second";
        var second = pair.NetA.Instantiate("Probe", Vector3.Zero, Quaternion.Identity, data)!;
        data[0] = 3;
        data[1] = "later";

        pair.Until(() => pair.NetB.Find(first.ViewId) != null && pair.NetB.Find(second.ViewId) != null, "B builds both");
        foreach (var (view, n, text) in new[] { (first, 1, "first"), (second, 2, "second") })
            foreach (var seen in new[] { view, pair.NetB.Find(view.ViewId)! })
            {
                Assert.True(seen.Data(0).TryGet(out int number) && number == n);
                Assert.True(seen.Data(1).TryGet(out string name) && name == text);
            }
    }
}

public class NetWorldBadInputTests
{
    private sealed class WrongTypes : Boxbots.Net.Client.IStreamHandler
    {
        /// <summary>
        /// NetProbe reads an int for its Counter, so this string cannot be taken.
        /// </summary>
        public void OnStream(Boxbots.Net.Client.NetworkObject obj, Boxbots.Net.Client.StateStream stream) => stream.Write("not a number");
    }

    [Fact]
    public void A_stream_of_the_wrong_types_and_a_creation_naming_no_template_are_dropped_with_a_line_in_the_log()
    {
        using var pair = new NetPair();
        pair.Until(() => pair.ServiceA.State == NetClientState.Connected && pair.ServiceB.State == NetClientState.Connected, "both connected");
        Assert.True(pair.ServiceA.CreateRoom("bad", new NetRoomOptions()));
        pair.Until(() => pair.NetA.InRoom, "A in the room");
        pair.NetA.LoadRoomScene("Arena");
        Assert.True(pair.ServiceB.JoinRoom("bad"));
        pair.Until(() => pair.NetB.InRoom && pair.B.SceneName == "Arena", "B in the room");

        // A client of another build: its object streams text where the game writes a number.
        var foreign = pair.ServiceA.Client.CreateObject("Probe", default, System.Numerics.Quaternion.Identity, 0)!;
        foreign.StreamHandler = new WrongTypes();
        // Sent through the client itself, so the unknown name reaches B, which logs it and builds
        // no view.
        pair.ServiceA.Client.CreateObject("No/Such/Template", default, System.Numerics.Quaternion.Identity, 0);
        pair.Until(() => pair.NetB.Find(foreign.Id) != null, "B builds the foreign object");
        // The log line comes first: only after it does a Counter of 0 mean that the update was
        // dropped, not that it has yet to arrive.
        pair.Until(() => pair.B.Log.Recent.Any(l => l.Contains("wrong shape", StringComparison.Ordinal)), "the dropped update");
        Assert.Equal(0, pair.NetB.Find(foreign.Id)!.GetComponent<NetProbe>()!.Counter);
        Assert.Contains(pair.B.Log.Recent, l => l.Contains("No/Such/Template", StringComparison.Ordinal));
        Assert.Single(pair.NetB.Views);
    }
}
