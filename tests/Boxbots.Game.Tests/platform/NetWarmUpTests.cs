using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.PlatformTests;

/// <summary>Copies of a reusable template made ahead when the room's scene is ready: unseen until a creation takes one.</summary>
public class NetWarmUpTests
{
    private const string Flare = "Flare";

    private static NetPair Pair(string room)
    {
        var pair = new NetPair();
        pair.NetA.KeepReady(Flare);
        pair.NetB.KeepReady(Flare);
        pair.OpenArena(room);
        Assert.True(pair.ServiceB.JoinRoom(room));
        pair.Until(() => pair.NetA.SceneReady && pair.NetB.InRoom && pair.NetB.SceneReady, "both in the room's scene");
        return pair;
    }

    private static List<GameObject> Copies(Runtime runtime) =>
        runtime.FindObjectsOfType<LifeProbe>(includeInactive: true).Select(p => p.GameObject).ToList();

    [Fact]
    public void Copies_made_ahead_stay_switched_off_out_of_the_world_and_unknown_to_the_room_until_a_creation_takes_one()
    {
        using var pair = Pair("warm1");
        var warmed = Copies(pair.A);
        Assert.Equal(2, warmed.Count);
        Assert.Equal(2, pair.NetA.KeptCount);
        Assert.Equal(2, pair.NetB.KeptCount);
        // A post that would touch them where they were made, and frames and steps run past them.
        var post = pair.A.Instantiate(pair.A.Resources.Load<GameObject>("Post"), Vector3.Zero, 0f).GetComponent<LifeProbe>()!;
        for (int i = 0; i < 30; i++)
        {
            pair.A.Tick(1f / 60f);
            pair.B.Tick(1f / 60f);
        }
        Assert.True(post.Updates > 0);
        foreach (var copy in warmed)
        {
            Assert.False(copy.ActiveSelf);
            var probe = copy.GetComponent<LifeProbe>()!;
            Assert.Equal((0, 0, 0, 0), (probe.Starts, probe.Updates, probe.Steps, probe.Touches));
            Assert.Equal(0, copy.GetComponent<NetView>()!.ViewId);
        }
        Assert.Equal(0, post.Touches);
        Assert.Empty(pair.A.FindObjectsOfType<NetView>());
        Assert.Equal(0, pair.A.Physics.BodyCount);
        Assert.Empty(pair.NetA.Views);
        Assert.Empty(pair.NetB.Views);
        Assert.Empty(pair.ServiceA.Client.Room!.Objects);
        Assert.Empty(pair.ServiceB.Client.Room!.Objects);

        // The first creations take the copies; the other client sees new objects with their data either way.
        var first = pair.NetA.Instantiate(Flare, new Vector3(20, 0, 0), Quaternion.Identity, [5])!;
        var second = pair.NetA.Instantiate(Flare, new Vector3(30, 0, 0), Quaternion.Identity, [6])!;
        Assert.Equal(warmed.ToHashSet(), new HashSet<GameObject> { first.GameObject, second.GameObject });
        Assert.Equal(0, pair.NetA.KeptCount);
        Assert.True(first.IsMine);
        Assert.True(first.Data(0).TryGet(out int n) && n == 5);
        pair.Until(() => pair.NetB.Find(first.ViewId) != null && pair.NetB.Find(second.ViewId) != null, "B builds both");
        var onB = pair.NetB.Find(second.ViewId)!;
        Assert.True(onB.Data(0).TryGet(out int m) && m == 6);
        Assert.Equal(new Vector3(30, 0, 0), onB.Transform.Position);
        // B made them from its own copies made ahead.
        Assert.Contains(onB.GameObject, Copies(pair.B));
        Assert.Equal(0, pair.NetB.KeptCount);
        pair.Until(() => first.GetComponent<LifeProbe>()!.Starts == 1 && first.GetComponent<LifeProbe>()!.Steps > 0, "the first one lives");
        // It streams like any other: its counter reaches B.
        first.GetComponent<NetProbe>()!.Counter = 42;
        pair.Until(() => pair.NetB.Find(first.ViewId)!.GetComponent<NetProbe>()!.Counter == 42, "B reads the first one's stream");

        // A third is built anew; one that lives where the copies were made touches the post.
        var third = pair.NetA.Instantiate(Flare, Vector3.Zero, Quaternion.Identity, [7])!;
        Assert.DoesNotContain(third.GameObject, warmed);
        pair.Until(() => post.Touches > 0, "the post touches a live one");
    }

    [Fact]
    public void The_copies_go_with_their_scene_and_the_next_scene_makes_its_own()
    {
        using var pair = Pair("warm2");
        var warmed = Copies(pair.A);
        var taken = pair.NetA.Instantiate(Flare, Vector3.Zero, Quaternion.Identity, [1])!;
        Assert.True(taken.Remove());
        // As many as the template asks, with the finished one counted.
        Assert.Equal(2, pair.NetA.KeptCount);

        pair.NetA.LoadRoomScene("Arena");
        pair.Until(() => warmed.All(c => c.IsDestroyed) && pair.NetA.SceneReady, "A's scene loaded again");
        var again = Copies(pair.A);
        Assert.Equal(2, again.Count);
        Assert.Equal(2, pair.NetA.KeptCount);
        Assert.Empty(again.Intersect(warmed));
    }
}
