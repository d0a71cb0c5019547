namespace Boxbots.Game.Platform;

/// <summary>A player of the current room.</summary>
/// <param name="Actor">The relay's number for the player in the room (1 for the first, never reused).</param>
public sealed record NetPlayer(int Actor, string Nickname, bool IsLocal, bool IsMaster);
