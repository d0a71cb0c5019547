namespace Boxbots.Backend.Tests;

/// <summary>The real clock moved forward by a settable offset, to reach expiry times without waiting.</summary>
public sealed class TestClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}
