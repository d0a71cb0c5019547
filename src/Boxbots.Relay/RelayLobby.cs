namespace Boxbots.Relay;

/// <summary>A named lobby of one application version: who is in it, and which listed rooms changed since the last update.</summary>
internal sealed class RelayLobby((string AppVersion, string Name) key, string name)
{
    public (string AppVersion, string Name) Key { get; } = key;
    public string Name { get; } = name;
    public HashSet<ClientSession> Members { get; } = [];
    public HashSet<RelayRoom> Rooms { get; } = [];
    public HashSet<RelayRoom> Changed { get; } = [];
}
