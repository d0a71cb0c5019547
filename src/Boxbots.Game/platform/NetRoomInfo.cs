namespace Boxbots.Game.Platform;

/// <summary>One room as the lobby's room list reports it.</summary>
/// <param name="RemovedFromList">The room closed or was hidden: drop it from the list.</param>
/// <param name="HasPassword">Joining asks for a password; the lobby never reports the password itself.</param>
/// <param name="Properties">The room's lobby-listed custom properties.</param>
public sealed record NetRoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool RemovedFromList,
    bool HasPassword,
    IReadOnlyDictionary<string, NetData> Properties);
