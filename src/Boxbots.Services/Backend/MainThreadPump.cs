using Boxbots.Engine;

namespace Boxbots.Services.Backend;

/// <summary>Runs the back-end answers waiting in <see cref="Queue"/> every frame, on the main thread. Lives on a persistent object.</summary>
public sealed class MainThreadPump : Behaviour
{
    public MainThreadQueue? Queue { get; set; }

    protected override void Update() => Queue?.Drain(Runtime!.Log);
}
