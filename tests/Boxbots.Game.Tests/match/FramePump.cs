using Boxbots.Engine;
using Boxbots.Services.Multiplayer;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>
/// Stands in for a runtime's <see cref="MultiplayerPump"/>: pumps the service in its update as that one does, and
/// when given a condition keeps pumping within that one update until it holds, so that traffic from the relay is
/// taken in in a frame the test chooses (after that frame's input).
/// </summary>
public sealed class FramePump : Behaviour
{
    private RelayMultiplayer? service;
    private Func<bool>? awaited;
    private string what = "";

    /// <summary>Takes over from the runtime's own pump.</summary>
    public static FramePump Replace(BattleRuntime side, RelayMultiplayer service)
    {
        var shipped = side.Runtime.FindObjectOfType<MultiplayerPump>() ?? throw new InvalidOperationException("no pump");
        shipped.Enabled = false;
        var pump = shipped.GameObject.AddComponent<FramePump>();
        pump.service = service;
        return pump;
    }

    /// <summary>The next update pumps until <paramref name="condition"/> holds (for at most 10 s).</summary>
    public void InNextFrame(Func<bool> condition, string description)
    {
        awaited = condition;
        what = description;
    }

    protected override void Update()
    {
        service!.Pump();
        if (awaited is not { } condition) return;
        awaited = null;
        WallClock.Until(condition, service.Pump, what);
    }
}
