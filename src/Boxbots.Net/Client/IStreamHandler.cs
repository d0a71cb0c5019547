namespace Boxbots.Net.Client;

/// <summary>Writes an object's state stream on its controlling client and reads it on the others.</summary>
public interface IStreamHandler
{
    /// <summary>
    /// Called at the room's send rate with a writing stream when this client controls <paramref name="obj"/>,
    /// and with a reading stream when an update for it arrives. Values must be read in the order and with
    /// the types they were written.
    /// </summary>
    void OnStream(NetworkObject obj, StateStream stream);
}
