namespace Boxbots.Engine.Audio;

/// <summary>Sound sources of the runtime and the global volume; the host plays what they ask for.</summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;

    internal AudioSystem(Runtime runtime) => this.runtime = runtime;

    internal void EndFrame() => _ = runtime;
}
