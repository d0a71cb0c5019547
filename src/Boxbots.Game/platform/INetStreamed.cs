namespace Boxbots.Game.Platform;

/// <summary>
/// A component of a network object with state to stream. On the client that runs the object it writes its
/// values at every send tick; on the others it reads them back in the same order and types. The object's
/// <see cref="NetView"/> calls every such component of its game object, in component order.
/// </summary>
public interface INetStreamed
{
    void OnNetStream(NetStream stream);
}
