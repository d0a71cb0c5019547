namespace Boxbots.Engine.Input;

/// <summary>Keys, pointer, touches, named axes and buttons, and on-screen controls, as of this frame.</summary>
public sealed class InputState
{
    internal void BeginFrame(float realDelta) => _ = realDelta;

    internal void EndFrame()
    {
    }
}
