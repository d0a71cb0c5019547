using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

public sealed partial class RelayClient
{
    /// <summary>Joins a lobby by name; its room list updates follow.</summary>
    public bool JoinLobby(string name)
    {
        if (!IsConnected)
            return false;
        Begin(MessageCode.JoinLobby).WriteString(name);
        SendReliable();
        return true;
    }

    public bool LeaveLobby()
    {
        if (!IsConnected || Lobby is null)
            return false;
        Begin(MessageCode.LeaveLobby);
        SendReliable();
        return true;
    }

    /// <summary>Creates a new room; fails with <see cref="FailureCode.RoomExists"/> when the name is taken.</summary>
    /// <param name="lobby">Lobby to list the room in; null for the lobby this client is in, else the last one it
    /// joined, else "".</param>
    public bool CreateRoom(string name, RoomOptions options, string? lobby = null) =>
        SendCreate(MessageCode.CreateRoom, name, options, lobby);

    /// <summary>
    /// Joins the room of that name, or creates it with these options when there is none. Atomic on the relay:
    /// of two clients asking at once, the first creates and the second joins, and the first one's options win.
    /// The password is checked when the room exists.
    /// </summary>
    public bool JoinOrCreateRoom(string name, RoomOptions options, string? lobby = null) =>
        SendCreate(MessageCode.JoinOrCreateRoom, name, options, lobby);

    /// <summary>Joins an existing room by name, carrying its password ("" for none).</summary>
    public bool JoinRoom(string name, string password = "")
    {
        if (!CanJoin())
            return false;
        var w = Begin(MessageCode.JoinRoom);
        w.WriteString(name);
        w.WriteString(password);
        SendJoin();
        return true;
    }

    /// <summary>
    /// Joins a random open room of the lobby whose lobby-listed properties hold every filter value and,
    /// when <paramref name="expectedMaxPlayers"/> is not 0, whose maximum equals it. Rooms with a password are skipped.
    /// </summary>
    /// <param name="lobby">Lobby to search; null as for <see cref="CreateRoom"/>.</param>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, NetValue>? filter = null, int expectedMaxPlayers = 0, string? lobby = null)
    {
        if (!CanJoin())
            return false;
        var w = Begin(MessageCode.JoinRandomRoom);
        w.WriteString(lobby ?? Lobby ?? lastLobby ?? "");
        w.WriteProperties(filter);
        w.WriteByte((byte)Math.Clamp(expectedMaxPlayers, 0, 255));
        SendJoin();
        return true;
    }

    /// <summary>Leaves the room; <see cref="RoomLeft"/> follows. Not in a lobby afterwards.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom)
            return false;
        Begin(MessageCode.LeaveRoom);
        SendReliable();
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Hands the master role to another player; only the master client may.
    /// <see cref="MasterChanged"/> follows on every client.</summary>
    public bool SetMasterClient(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (Room is not { IsLocalMaster: true } || Room.FindPlayer(player.ActorNumber) is null)
            return false;
        Begin(MessageCode.SetMaster).WriteInt(player.ActorNumber);
        SendReliable();
        return true;
    }

    private bool CanJoin() => State == ClientState.Connected;

    private void SendJoin()
    {
        lastJoin = writer.WrittenSpan.ToArray();
        handOvers = 0;
        SendReliable();
        State = ClientState.Joining;
    }

    private bool SendCreate(MessageCode code, string name, RoomOptions options, string? lobby)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanJoin())
            return false;
        var w = Begin(code);
        w.WriteString(name);
        w.WriteString(lobby ?? Lobby ?? lastLobby ?? "");
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.IsOpen);
        w.WriteByte((byte)Math.Clamp(options.MaxPlayers, 1, 255));
        w.WriteBool(options.CleanupOnLeave);
        w.WriteProperties(options.CustomProperties);
        w.WriteStrings(options.LobbyListedKeys);
        w.WriteString(options.Password);
        SendJoin();
        return true;
    }
}
