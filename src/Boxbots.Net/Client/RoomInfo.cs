using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

/// <summary>One room as a lobby's room list reports it.</summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool RemovedFromList,
    bool IsOpen,
    bool HasPassword,
    IReadOnlyDictionary<string, NetValue> CustomProperties);
