/*
 * Plays creations and removals of the "Shot" template between two connected worlds, A and B, and
 * checks which GameObject serves each creation. A removed shot is switched off and counted in
 * KeptCount, and the next creation in that same world takes it under a new id. Both tests start
 * from Pair, which returns once A's arena is open and B stands in the same scene. Changes made on
 * one side are awaited with pair.Until before the other side is checked.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.PlatformTests;

/// <summary>Objects of a template marked for reuse: kept when removed, made again for the next creation, the same on the wire.</summary>
public class NetReuseTests
{
    private const string Shot = "Shot";

    /// <summary>
    /// The caller owns the returned pair and must dispose it. A opens the room first because B
    /// joins it by name, and the wait asks for B's scene as well as its membership, so that B can
    /// build objects there.
    /// </summary>
    private static NetPair Pair(string room)
    {
        var pair = new NetPair();
        pair.OpenArena(room);
        Assert.True(pair.ServiceB.JoinRoom(room));
        pair.Until(() => pair.NetB.InRoom && pair.B.SceneName == "Arena", "B in the room's scene");
        return pair;
    }

    [Fact]
    public void Each_creation_from_a_kept_object_reaches_the_other_client_as_a_new_object_and_each_removal_as_a_removal()
    {
        using var pair = Pair("reuse1");
        var created = new List<(int Id, int Data)>();
        var removed = new List<int>();
        var handles = new List<INetObject>();
        // A first datum that is not an int is recorded as -1, so it fails the comparison with 1,
        // 2, 3 below instead of going unnoticed.
        pair.ServiceB.ObjectCreated += o => created.Add((o.Id, o.CreationData[0].TryGet(out int n) ? n : -1));
        pair.ServiceB.ObjectCreated += handles.Add;
        pair.ServiceB.ObjectRemoved += o => removed.Add(o.Id);
        var ids = new List<int>();
        var madeOnA = new HashSet<GameObject>();
        var madeOnB = new HashSet<GameObject>();

        for (int i = 1; i <= 3; i++)
        {
            // The round number is both position and data, so anything left over from the previous
            // use would show: round 2 must give (2, 4, 0) and 2.
            var view = pair.NetA.Instantiate(Shot, new Vector3(i, 2 * i, 0), Quaternion.Identity, [i])!;
            // Read before Remove, because a removed view of this template answers 0 for its
            // ViewId.
            int id = view.ViewId;
            ids.Add(id);
            madeOnA.Add(view.GameObject);
            pair.Until(() => pair.NetB.Find(id) != null, $"B builds shot {i}");
            var copy = pair.NetB.Find(id)!;
            madeOnB.Add(copy.GameObject);
            Assert.True(copy.Data(0).TryGet(out int n) && n == i);
            Assert.Equal(new Vector3(i, 2 * i, 0), copy.Transform.Position);
            Assert.True(copy.GameObject.ActiveSelf);

            Assert.True(view.Remove());
            // A's own object is off as soon as Remove returns; B's copy follows only once the
            // removal has arrived.
            Assert.False(view.GameObject.ActiveSelf);
            pair.Until(() => pair.NetB.Find(id) == null, $"B drops shot {i}");
            Assert.False(copy.GameObject.ActiveSelf);
        }

        Assert.Equal(3, ids.Distinct().Count());
        Assert.Equal(ids.Zip([1, 2, 3]), created);
        Assert.Equal(ids, removed);
        // One object on each side served all three.
        Assert.Single(madeOnA);
        Assert.Single(madeOnB);
        Assert.Equal(1, pair.NetA.KeptCount);
        Assert.Equal(1, pair.NetB.KeptCount);
        // B's third is made from the handle of its first, given back when the second took the kept object.
        Assert.Same(handles[0], handles[2]);
    }

    [Fact]
    public void A_kept_object_serves_only_its_own_runtime_and_a_scene_change_lets_it_go()
    {
        using var pair = Pair("reuse2");
        var onA = pair.NetA.Instantiate(Shot, Vector3.Zero, Quaternion.Identity, [1])!;
        int first = onA.ViewId;
        pair.Until(() => pair.NetB.Find(first) != null, "B builds A's shot");
        var copyOnB = pair.NetB.Find(first)!.GameObject;
        Assert.True(onA.Remove());
        pair.Until(() => pair.NetB.Find(first) == null, "B drops A's shot");

        // Each world makes its next shot from what it kept itself, in its own runtime.
        var mineOnB = pair.NetB.Instantiate(Shot, Vector3.One, Quaternion.Identity, [2])!;
        Assert.Same(copyOnB, mineOnB.GameObject);
        Assert.Same(pair.B, mineOnB.Runtime);
        Assert.True(mineOnB.IsMine);
        pair.Until(() => pair.NetA.Find(mineOnB.ViewId) != null, "A builds B's shot");
        var copyOnA = pair.NetA.Find(mineOnB.ViewId)!;
        Assert.Same(onA.GameObject, copyOnA.GameObject);
        Assert.Same(pair.A, copyOnA.Runtime);
        Assert.False(copyOnA.IsMine);
        // A's kept shot is in use again as the copy of B's, so nothing is left in the keep.
        Assert.Equal(0, pair.NetA.KeptCount);

        int second = mineOnB.ViewId;
        Assert.True(mineOnB.Remove());
        Assert.Equal(0, mineOnB.ViewId);
        pair.Until(() => pair.NetA.Find(second) == null, "A drops B's shot");
        Assert.Equal(1, pair.NetA.KeptCount);
        pair.NetA.LoadRoomScene("Arena");
        // Waiting for the destroyed copy too keeps a SceneReady still true from the old scene from
        // ending the wait early.
        pair.Until(() => copyOnA.IsDestroyed && pair.NetA.SceneReady, "A's scene loaded again");
        Assert.Equal(0, pair.NetA.KeptCount);
        var fresh = pair.NetA.Instantiate(Shot, Vector3.Zero, Quaternion.Identity, [3])!;
        Assert.NotSame(copyOnA.GameObject, fresh.GameObject);
    }
}
