using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.PlatformTests;

public class NetPositionSyncTests
{
    private static NetPositionSync MakeSync() => new Runtime().CreateObject("robot").AddComponent<NetPositionSync>();

    private static NetPositionSync.Snapshot At(float time, float x, float vx = 10f) =>
        new() { Time = time, Position = new Vector2(x, 1f), Velocity = new Vector2(vx, 0f) };

    /// <summary>Updates of an object moving right at 10 units a second, sent every 0.05 s and arriving 0.03 s later.</summary>
    private static void Feed(NetPositionSync sync, int updates, int skip = -1)
    {
        for (int i = 0; i < updates; i++)
        {
            if (i == skip) continue;
            float t = i * 0.05f;
            sync.Receive(At(t, t * 10f), 0, t + 0.03f);
        }
    }

    [Theory]
    // Local time, then where the object must be shown: 0.1 s behind its owner, between updates.
    [InlineData(0.5f, 3.7f)]
    [InlineData(0.52f, 3.9f)]
    // A lost update is bridged by the two around it.
    [InlineData(0.41f, 2.8f, 5)]
    // Past the newest update (sent at 0.45 s) it goes on along the velocity, for 0.25 s at most.
    [InlineData(0.62f, 4.9f)]
    [InlineData(5f, 7f)]
    public void Shows_the_object_in_the_recent_past_and_extrapolates_a_bounded_time(float localTime, float expectedX, int lost = -1)
    {
        var sync = MakeSync();
        Feed(sync, 10, lost);
        Assert.True(sync.Sample(localTime, out var at));
        Assert.Equal(expectedX, at.Position.X, 3);
        Assert.Equal(1f, at.Position.Y, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_teleport_or_a_long_jump_snaps_without_passing_through_the_way_between(bool counted, bool far)
    {
        var sync = MakeSync();
        Feed(sync, 10);
        float jumpTo = far ? 100f : 5f;
        sync.Receive(At(0.5f, jumpTo, 0f), counted ? 1 : 0, 0.53f);
        Assert.Equal(1, sync.Buffered);
        Assert.True(sync.Sample(0.54f, out var at));
        Assert.Equal(jumpTo, at.Position.X, 3);
        Assert.Equal(new Vector2(jumpTo, 1f), sync.Transform.Position2);
    }

    [Fact]
    public void Late_and_non_finite_updates_are_ignored()
    {
        var sync = MakeSync();
        Feed(sync, 10);
        sync.Receive(At(0.2f, -50f), 0, 0.6f);
        sync.Receive(At(0.6f, float.NaN), 0, 0.6f);
        Assert.Equal(NetPositionSync.BufferSize, sync.Buffered);
        Assert.True(sync.Sample(0.5f, out var at));
        Assert.Equal(3.7f, at.Position.X, 3);
    }

    [Theory]
    // Position, turn; then where the copy shows it: within half a step of 0.01 units and of 360/65536 degrees.
    [InlineData(-123.456f, 30.5f, 725f, -123.456f, 30.5f, 5f)]
    [InlineData(174.99f, -14f, -90f, 174.99f, -14f, 270f)]
    // Beyond the packed range (±327.67 units) a position is held at its edge.
    [InlineData(1000f, -1000f, 0f, 327.67f, -327.68f, 0f)]
    public void An_update_carries_position_and_turn_packed_to_their_steps(float x, float y, float angle, float shownX, float shownY, float shownAngle)
    {
        var owner = MakeSync();
        owner.Transform.Position2 = new Vector2(x, y);
        owner.Transform.Angle = angle;
        var written = StreamUpdate.Writing();
        ((INetStreamed)owner).OnNetStream(written);
        Assert.Equal(3, written.Written.Count);
        var update = StreamUpdate.Reading([.. written.Written]);
        var copy = MakeSync();
        ((INetStreamed)copy).OnNetStream(update);
        Assert.False(update.Failed);
        Assert.True(copy.Sample(0f, out var at));
        Assert.Equal(shownX, at.Position.X, 0.005f);
        Assert.Equal(shownY, at.Position.Y, 0.005f);
        Assert.Equal(shownAngle, at.Angle, 0.003f);
    }

    [Fact]
    public void Over_the_relay_a_copy_follows_its_owners_body()
    {
        using var pair = new NetPair();
        pair.Until(() => pair.ServiceA.State == NetClientState.Connected && pair.ServiceB.State == NetClientState.Connected, "both connected");
        Assert.True(pair.ServiceA.CreateRoom("sync", new NetRoomOptions()));
        pair.Until(() => pair.NetA.InRoom, "A in the room");
        pair.NetA.LoadRoomScene("Arena");
        Assert.True(pair.ServiceB.JoinRoom("sync"));
        pair.Until(() => pair.NetB.InRoom && pair.A.SceneName == "Arena", "B in the room");

        var view = pair.NetA.Instantiate("Mover", new Vector3(0, 0, 0), Quaternion.Identity)!;
        var body = view.GetComponent<Rigidbody2D>()!;
        body.GravityScale = 0f;
        body.Velocity = new Vector2(6f, 0f);
        pair.Until(() => pair.NetB.Find(view.ViewId) is { } copy && copy.GetComponent<NetPositionSync>()!.Buffered > 3, "B's copy and its updates");
        var copyBody = pair.NetB.Find(view.ViewId)!.GetComponent<Rigidbody2D>()!;
        pair.Until(() => body.Position.X > 4f, "the owner moving on");
        // Shown a little in the past: behind the owner by the delay and the way's time (frames race the relay here).
        float gap = body.Position.X - copyBody.Position.X;
        Assert.InRange(gap, -0.2f, 6f * 2f);
        Assert.Equal(0f, copyBody.Position.Y, 2);

        body.Position = new Vector2(50f, 3f);
        view.GetComponent<NetPositionSync>()!.Teleport();
        pair.Until(() => copyBody.Position.X > 40f, "the snap");
        // Straight to the new place (never through the way between), then on along the owner's path.
        Assert.InRange(copyBody.Position.X, 49.9f, body.Position.X + 0.5f);
        Assert.Equal(3f, copyBody.Position.Y, 2);
    }
}
