namespace Boxbots.Backend.Contracts;

/// <summary>
/// Server-to-server: a relay reports one kill that passed its rules. The back-end counts kills only from these
/// records, once per <paramref name="RecordId"/>; a client's own claim of a kill changes nothing.
/// </summary>
/// <param name="RecordId">Unique per kill, chosen by the relay; a repeated report is answered but not counted again.</param>
/// <param name="Room">Name of the room the kill happened in.</param>
/// <param name="KillerPlayerId">Back-end player id bound to the killer's connection.</param>
/// <param name="VictimPlayerId">Back-end player id of the dead robot's owner, or null for a room robot (computer or boss).</param>
/// <param name="AtUtc">When the relay accepted the kill.</param>
public sealed record KillRecordRequest(
    string RecordId, string Room, string KillerPlayerId, string? VictimPlayerId, DateTimeOffset AtUtc);
