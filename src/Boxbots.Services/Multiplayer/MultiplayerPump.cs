using Boxbots.Engine;

namespace Boxbots.Services.Multiplayer;

/// <summary>Pumps the multiplayer service once a frame, on the main thread. Lives on a persistent object.</summary>
public sealed class MultiplayerPump : Behaviour
{
    public RelayMultiplayer? Service { get; set; }

    protected override void Update() => Service?.Pump();
}
