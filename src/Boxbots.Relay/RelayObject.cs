namespace Boxbots.Relay;

/// <summary>A live network object of a room.</summary>
/// <param name="Body">Its creation as sent (template, position, turn, group, creation data), re-sent to later joiners.</param>
internal sealed class RelayObject(int id, int ownerActor, byte[] body)
{
    public int Id { get; } = id;

    /// <summary>Owning actor, 0 for a room object.</summary>
    public int OwnerActor { get; set; } = ownerActor;

    public byte[] Body { get; } = body;
}
