using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;

namespace Boxbots.Game.Platform;

/// <summary>
/// Carries the place of a network object (a robot, a missile) to the clients that do not run it. The owner streams
/// its body's position, turn and turning speed with its own clock, packed to fixed steps; the others take the
/// velocity from the way between two updates, keep the last few updates and show the
/// object <see cref="interpolationDelay"/> seconds in the past, between two updates, so it moves smoothly through
/// lost and late packets. Past the newest update it goes on along the last velocity for at most
/// <see cref="maxExtrapolation"/> seconds, then waits. A teleport (<see cref="Teleport"/>, or a jump of more than
/// <see cref="snapDistance"/> between two updates) snaps it to the new place. Nothing is allocated per frame.
/// </summary>
public sealed class NetPositionSync : Behaviour, INetStreamed, INetReused
{
    /// <summary>Updates kept; at 20 updates a second a little more than a third of a second.</summary>
    public const int BufferSize = 8;

    /// <summary>How far behind the newest update the object is shown, seconds (two send periods at 20 a second).</summary>
    public float interpolationDelay = 0.1f;

    /// <summary>Longest time it moves on past the newest update, seconds.</summary>
    public float maxExtrapolation = 0.25f;

    /// <summary>A jump longer than this between two updates is a teleport, world units.</summary>
    public float snapDistance = 10f;

    // Made with the first update received: the owner of a missile or robot never needs it.
    private Snapshot[]? buffer;
    private int count;
    private int newest = -1;
    private double clockOffset;
    private bool haveOffset;
    private int teleports;
    private int seenTeleports = -1;
    private NetView? view;
    private Rigidbody2D? body;

    /// <summary>One update as it arrived: the owner's time and the body's state then.</summary>
    public struct Snapshot
    {
        public float Time;
        public Vector2 Position;
        public float Angle;
        public Vector2 Velocity;
        public float AngularVelocity;
    }

    /// <summary>Updates held now (for tests).</summary>
    public int Buffered => count;

    /// <summary>Snaps on the other clients: call it on the owner when the object jumps (respawn, a teleport).</summary>
    public void Teleport() => teleports++;

    /// <summary>A kept missile made again: the updates and the clock of its last life are not this one's.</summary>
    void INetReused.OnNetReused(GameObject template)
    {
        count = 0;
        newest = -1;
        clockOffset = 0;
        haveOffset = false;
        teleports = 0;
        seenTeleports = -1;
    }

    protected override void Awake()
    {
        view = GetComponent<NetView>();
        body = GetComponent<Rigidbody2D>();
    }

    protected override void Update()
    {
        if (view == null || view.IsMine || view.IsRemoved || count == 0) return;
        if (!Sample(Time.UnscaledTime, out var at)) return;
        Apply(at);
    }

    void INetStreamed.OnNetStream(NetStream stream)
    {
        // Every update of every moving object carries this, so it goes packed: the owner's time, then two 32-bit
        // words (position; turn with its speed and the teleport count). The velocity is not sent: the reader takes
        // it from the way between the last two updates.
        if (stream.IsWriting)
        {
            var now = Current();
            stream.Write(Time.UnscaledTime);
            stream.Write(PackPosition(now.Position));
            stream.Write(PackTurn(now.Angle, now.AngularVelocity, teleports));
            return;
        }
        var s = new Snapshot();
        int position = 0, turn = 0;
        if (!(stream.Read(ref s.Time) && stream.Read(ref position) && stream.Read(ref turn))) return;
        s.Position = UnpackPosition(position);
        UnpackTurn(turn, out s.Angle, out s.AngularVelocity, out int jump);
        if (count > 0 && jump == seenTeleports)
        {
            var last = buffer![newest];
            float dt = s.Time - last.Time;
            if (dt > 0.001f && dt < MaxVelocityGap && Vector2.Distance(s.Position, last.Position) <= snapDistance)
                s.Velocity = (s.Position - last.Position) / dt;
        }
        Receive(s, jump, Time.UnscaledTime);
    }

    /// <summary>Resolution of a streamed position, world units (16 bits an axis: ±327 units).</summary>
    public const float PositionStep = 0.01f;

    /// <summary>Longest time between two updates that a velocity is taken from, seconds.</summary>
    public const float MaxVelocityGap = 0.5f;

    /// <summary>Resolution of a streamed turning speed, degrees a second (12 bits: ±2047 degrees a second).</summary>
    public const float AngularVelocityStep = 1f;

    private static int PackPosition(Vector2 v) =>
        (ushort)Quantize(v.X / PositionStep, short.MinValue, short.MaxValue) | Quantize(v.Y / PositionStep, short.MinValue, short.MaxValue) << 16;

    private static Vector2 UnpackPosition(int packed) => new((short)(packed & 0xFFFF) * PositionStep, (short)(packed >> 16) * PositionStep);

    // Turn in 16 bits of a full circle, turning speed in 12 signed bits, the teleport count modulo 16 in 4.
    private static int PackTurn(float angle, float angularVelocity, int teleportCount)
    {
        float wrapped = angle % 360f;
        if (wrapped < 0) wrapped += 360f;
        int turn = (int)MathF.Round(wrapped / 360f * 65536f) & 0xFFFF;
        int spin = Quantize(angularVelocity / AngularVelocityStep, -2048, 2047) & 0xFFF;
        return turn | spin << 16 | (teleportCount & 0xF) << 28;
    }

    private static void UnpackTurn(int packed, out float angle, out float angularVelocity, out int teleportCount)
    {
        angle = (packed & 0xFFFF) * (360f / 65536f);
        angularVelocity = (packed << 4 >> 20) * AngularVelocityStep;
        teleportCount = (packed >> 28) & 0xF;
    }

    private static int Quantize(float value, int min, int max) =>
        float.IsFinite(value) ? (int)Math.Clamp(MathF.Round(value), min, max) : 0;

    /// <summary>Takes in one update that arrived at <paramref name="localTime"/> (seconds of this client's clock).</summary>
    public void Receive(Snapshot s, int teleportCount, float localTime)
    {
        if (!float.IsFinite(s.Time) || !float.IsFinite(s.Position.X) || !float.IsFinite(s.Position.Y) || !float.IsFinite(s.Angle)
            || !float.IsFinite(s.Velocity.X) || !float.IsFinite(s.Velocity.Y) || !float.IsFinite(s.AngularVelocity)) return;
        if (count > 0 && s.Time <= buffer![newest].Time) return;
        bool snap = count > 0 && (teleportCount != seenTeleports || Vector2.Distance(s.Position, buffer![newest].Position) > snapDistance);
        seenTeleports = teleportCount;
        // The owner's clock against ours: the fastest arrival marks it, creeping up slowly when the way gets longer.
        double offset = localTime - s.Time;
        if (!haveOffset || offset < clockOffset) clockOffset = offset;
        else clockOffset += (offset - clockOffset) * 0.02;
        haveOffset = true;
        if (snap) count = 0;
        buffer ??= new Snapshot[BufferSize];
        newest = (newest + 1) % BufferSize;
        buffer[newest] = s;
        if (count < BufferSize) count++;
        if (snap) Apply(s);
    }

    /// <summary>
    /// The state to show at <paramref name="localTime"/>: between the two updates around the render time, or past the
    /// newest along its velocity for at most <see cref="maxExtrapolation"/> seconds. False with nothing received.
    /// </summary>
    public bool Sample(float localTime, out Snapshot at)
    {
        at = default;
        if (count == 0) return false;
        float render = (float)(localTime - clockOffset) - interpolationDelay;
        var last = buffer![newest];
        if (render >= last.Time)
        {
            float ahead = MathF.Min(render - last.Time, maxExtrapolation);
            at = last;
            at.Position = last.Position + last.Velocity * ahead;
            at.Angle = last.Angle + last.AngularVelocity * ahead;
            return true;
        }
        // Newest to oldest: the first update at or before the render time and the one after it.
        int later = newest;
        for (int i = 1; i < count; i++)
        {
            int index = (newest - i + BufferSize) % BufferSize;
            var earlier = buffer![index];
            if (earlier.Time <= render)
            {
                var next = buffer![later];
                float t = (render - earlier.Time) / (next.Time - earlier.Time);
                at.Time = render;
                at.Position = Vector2.Lerp(earlier.Position, next.Position, t);
                at.Angle = earlier.Angle + DeltaAngle(earlier.Angle, next.Angle) * t;
                at.Velocity = Vector2.Lerp(earlier.Velocity, next.Velocity, t);
                at.AngularVelocity = earlier.AngularVelocity + (next.AngularVelocity - earlier.AngularVelocity) * t;
                return true;
            }
            later = index;
        }
        at = buffer![later];
        return true;
    }

    private Snapshot Current()
    {
        if (body != null)
            return new Snapshot { Position = body.Position, Angle = body.Rotation, Velocity = body.Velocity, AngularVelocity = body.AngularVelocity };
        return new Snapshot { Position = Transform.Position2, Angle = Transform.Angle };
    }

    private void Apply(in Snapshot s)
    {
        if (body != null)
        {
            body.Position = s.Position;
            body.Rotation = s.Angle;
            body.Velocity = s.Velocity;
            body.AngularVelocity = s.AngularVelocity;
            return;
        }
        Transform.Position2 = s.Position;
        Transform.Angle = s.Angle;
    }

    /// <summary>The shortest turn from <paramref name="from"/> to <paramref name="to"/>, degrees.</summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
