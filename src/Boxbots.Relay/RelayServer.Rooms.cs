using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

public sealed partial class RelayServer
{
    private readonly Dictionary<(string AppVersion, string Name), RelayLobby> lobbies = [];
    private readonly Dictionary<(string AppVersion, string Name), RelayRoom> rooms = [];
    private const int RoomsPerListMessage = 200;

    // Lobbies and rooms are kept apart per application version, as clients of different builds cannot play together.
    private static (string, string) Key(ClientSession session, string name) => (session.AppVersion, name);

    private void OnJoinLobby(ClientSession session, ref WireReader r)
    {
        var name = r.ReadString();
        r.ExpectEnd();
        if (TooLong(session, OperationKind.JoinLobby, (name, "Lobby name")))
            return;
        if (session.Room is not null)
        {
            Fail(session, OperationKind.JoinLobby, FailureCode.AlreadyInRoom, "Leave the room before joining a lobby.");
            return;
        }
        LeaveLobby(session, notify: false);
        var lobby = GetLobby(session, name);
        lobby.Members.Add(session);
        session.Lobby = lobby;
        Begin(MessageCode.LobbyJoined).WriteString(name);
        SendReliable(session);

        var listed = lobby.Rooms.Where(room => room.IsListed).ToList();
        for (var start = 0; start == 0 || start < listed.Count; start += RoomsPerListMessage)
        {
            WriteRoomList(listed.Skip(start).Take(RoomsPerListMessage).ToList());
            SendReliable(session);
        }
    }

    /// <summary>Answers a request whose player-typed names are too long with a failure the game can show.</summary>
    private bool TooLong(ClientSession session, OperationKind operation, params (string Value, string What)[] names)
    {
        foreach (var (value, what) in names)
        {
            if (value.Length > settings.MaxNameLength)
            {
                Fail(session, operation, FailureCode.InvalidRequest, $"{what} is longer than {settings.MaxNameLength} characters.");
                return true;
            }
        }
        return false;
    }

    private RelayLobby GetLobby(ClientSession session, string name)
    {
        var key = Key(session, name);
        if (!lobbies.TryGetValue(key, out var lobby))
        {
            lobby = new RelayLobby(name);
            lobbies.Add(key, lobby);
        }
        return lobby;
    }

    private void LeaveLobby(ClientSession session, bool notify)
    {
        if (session.Lobby is not { } lobby)
            return;
        lobby.Members.Remove(session);
        session.Lobby = null;
        if (notify)
        {
            Begin(MessageCode.LobbyLeft);
            SendReliable(session);
        }
    }

    private void WriteRoomList(IReadOnlyList<RelayRoom> rooms)
    {
        var w = Begin(MessageCode.RoomListUpdate);
        w.WriteCount(rooms.Count);
        foreach (var room in rooms)
        {
            w.WriteString(room.Name);
            w.WriteByte((byte)room.Players.Count);
            w.WriteByte((byte)room.MaxPlayers);
            w.WriteBool(!room.IsListed);
            w.WriteBool(room.IsOpen);
            w.WriteBool(room.Password.Length > 0);
            w.WriteProperties(room.ListedProperties);
        }
    }

    /// <summary>Sends each lobby's members the rooms that changed since the last flush.</summary>
    private void FlushRoomLists()
    {
        foreach (var lobby in lobbies.Values)
        {
            if (lobby.Changed.Count == 0)
                continue;
            var changed = lobby.Changed.ToList();
            lobby.Changed.Clear();
            for (var start = 0; start < changed.Count; start += RoomsPerListMessage)
            {
                WriteRoomList(changed.Skip(start).Take(RoomsPerListMessage).ToList());
                foreach (var member in lobby.Members)
                    SendReliable(member);
            }
        }
    }

    private void MarkChanged(RelayRoom room)
    {
        // Rooms never listed (invisible, created closed) are never reported, not even as removed.
        if (room.IsVisible && room.IsOpen)
            room.Lobby.Changed.Add(room);
    }

    private void OnCreateRoom(ClientSession session, ref WireReader r, OperationKind operation)
    {
        var name = r.ReadString();
        var lobbyName = r.ReadString();
        var visible = r.ReadBool();
        var open = r.ReadBool();
        int maxPlayers = r.ReadByte();
        var cleanup = r.ReadBool();
        var properties = r.ReadProperties();
        var listedKeys = r.ReadStrings();
        var password = r.ReadString();
        r.ExpectEnd();

        if (TooLong(session, operation, (name, "Room name"), (lobbyName, "Lobby name"), (password, "Password")))
            return;
        if (session.Room is not null)
        {
            Fail(session, operation, FailureCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        if (name.Length == 0)
            name = Guid.NewGuid().ToString("N");
        if (rooms.TryGetValue(Key(session, name), out var existing))
        {
            if (operation == OperationKind.JoinOrCreateRoom)
                TryJoin(session, existing, password, operation);
            else
                Fail(session, operation, FailureCode.RoomExists, $"A room named \"{name}\" exists already.");
            return;
        }
        if (properties.Count > settings.MaxRoomProperties || listedKeys.Length > settings.MaxRoomProperties)
        {
            Fail(session, operation, FailureCode.LimitReached, $"A room may have at most {settings.MaxRoomProperties} properties.");
            return;
        }
        if (rooms.Count >= settings.MaxRooms)
        {
            Fail(session, operation, FailureCode.LimitReached, "The relay cannot host more rooms.");
            return;
        }
        var listed = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var key in listedKeys)
        {
            if (properties.TryGetValue(key, out var value))
                listed[key] = value;
        }
        var room = new RelayRoom(Key(session, name), name, GetLobby(session, lobbyName))
        {
            IsVisible = visible,
            IsOpen = open,
            MaxPlayers = Math.Clamp(maxPlayers == 0 ? settings.MaxPlayersPerRoom : maxPlayers, 1, settings.MaxPlayersPerRoom),
            CleanupOnLeave = cleanup,
            Properties = properties,
            ListedKeys = listedKeys,
            ListedProperties = listed,
            Password = password,
        };
        rooms.Add(room.Key, room);
        room.Lobby.Rooms.Add(room);
        log($"room created: \"{name}\" in lobby \"{lobbyName}\" by {session}, max {room.MaxPlayers}{(password.Length > 0 ? ", with password" : "")}");
        Enter(session, room, created: true);
    }

    private void OnJoinRoom(ClientSession session, ref WireReader r)
    {
        var name = r.ReadString();
        var password = r.ReadString();
        r.ExpectEnd();
        if (TooLong(session, OperationKind.JoinRoom, (name, "Room name"), (password, "Password")))
            return;
        if (session.Room is not null)
        {
            Fail(session, OperationKind.JoinRoom, FailureCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        if (!rooms.TryGetValue(Key(session, name), out var room))
        {
            Fail(session, OperationKind.JoinRoom, FailureCode.RoomNotFound, $"Room \"{name}\" does not exist.");
            return;
        }
        TryJoin(session, room, password, OperationKind.JoinRoom);
    }

    private void TryJoin(ClientSession session, RelayRoom room, string password, OperationKind operation)
    {
        if (!room.IsOpen)
            Fail(session, operation, FailureCode.RoomClosed, $"Room \"{room.Name}\" is closed.");
        else if (room.IsFull || room.NextActor > ProtocolInfo.MaxActorNumber)
            Fail(session, operation, FailureCode.RoomFull, $"Room \"{room.Name}\" is full.");
        else if (!PasswordMatches(room.Password, password))
            Fail(session, operation, FailureCode.WrongPassword, "Wrong password.");
        else
            Enter(session, room, created: false);
    }

    private static bool PasswordMatches(string expected, string given) =>
        expected.Length == 0 || System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(given));

    private void OnJoinRandomRoom(ClientSession session, ref WireReader r)
    {
        var lobbyName = r.ReadString();
        var filter = r.ReadProperties();
        int expectedMax = r.ReadByte();
        r.ExpectEnd();
        if (TooLong(session, OperationKind.JoinRandomRoom, (lobbyName, "Lobby name")))
            return;
        if (session.Room is not null)
        {
            Fail(session, OperationKind.JoinRandomRoom, FailureCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        var candidates = new List<RelayRoom>();
        if (lobbies.TryGetValue(Key(session, lobbyName), out var lobby))
        {
            foreach (var room in lobby.Rooms)
            {
                if (room.IsListed && !room.IsFull && room.Password.Length == 0
                    && (expectedMax == 0 || room.MaxPlayers == expectedMax) && Matches(room, filter))
                    candidates.Add(room);
            }
        }
        if (candidates.Count == 0)
        {
            Fail(session, OperationKind.JoinRandomRoom, FailureCode.NoMatchFound, "No open room matches.");
            return;
        }
        Enter(session, candidates[Random.Shared.Next(candidates.Count)], created: false);
    }

    private static bool Matches(RelayRoom room, Dictionary<string, NetValue> filter)
    {
        foreach (var (key, value) in filter)
        {
            if (!room.ListedProperties.TryGetValue(key, out var actual) || actual != value)
                return false;
        }
        return true;
    }

    private void Enter(ClientSession session, RelayRoom room, bool created)
    {
        LeaveLobby(session, notify: false);
        session.Room = room;
        session.Actor = room.NextActor++;
        session.ObjectCount = 0;
        room.Players.Add(session);
        if (room.Players.Count == 1)
            room.MasterActor = session.Actor;

        var w = Begin(MessageCode.RoomJoined);
        w.WriteBool(created);
        w.WriteString(room.Name);
        w.WriteString(room.Lobby.Name);
        w.WriteBool(room.IsVisible);
        w.WriteBool(room.IsOpen);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteBool(room.CleanupOnLeave);
        w.WriteProperties(room.Properties);
        w.WriteStrings(room.ListedKeys);
        w.WriteString(room.Password);
        w.WriteUShort((ushort)settings.SendRate);
        w.WriteInt(session.Actor);
        w.WriteInt(room.MasterActor);
        w.WriteString(room.Scene);
        w.WriteCount(room.Players.Count);
        foreach (var player in room.Players)
        {
            w.WriteInt(player.Actor);
            w.WriteString(player.Nickname);
        }
        w.WriteCount(room.Objects.Count);
        foreach (var obj in room.Objects.Values)
            WriteObject(w, obj);
        SendReliable(session);

        w = Begin(MessageCode.PlayerJoined);
        w.WriteInt(session.Actor);
        w.WriteString(session.Nickname);
        SendToRoom(room, w, LiteNetLib.DeliveryMethod.ReliableOrdered, session);
        MarkChanged(room);
    }

    private void LeaveRoom(ClientSession session, bool notify)
    {
        if (session.Room is not { } room)
            return;
        room.Players.Remove(session);
        session.Room = null;
        var actor = session.Actor;
        session.Actor = 0;
        session.ObjectCount = 0;
        if (notify)
        {
            Begin(MessageCode.RoomLeft);
            SendReliable(session);
        }

        // Clients apply the same rule when they hear of the leave, so no message per object is needed.
        foreach (var obj in room.Objects.Values.Where(o => o.OwnerActor == actor).ToList())
        {
            if (room.CleanupOnLeave)
            {
                room.Objects.Remove(obj.Id);
            }
            else
            {
                obj.OwnerActor = 0;
                room.RoomObjectCount++;
            }
        }

        if (room.Players.Count == 0)
        {
            room.IsClosedDown = true;
            rooms.Remove(room.Key);
            room.Lobby.Rooms.Remove(room);
            MarkChanged(room);
            log($"room closed: \"{room.Name}\"");
            return;
        }
        Begin(MessageCode.PlayerLeft).WriteInt(actor);
        SendToRoom(room, writer, LiteNetLib.DeliveryMethod.ReliableOrdered, null);
        if (room.MasterActor == actor)
            ChangeMaster(room, room.Players[0].Actor);
        MarkChanged(room);
    }

    private void ChangeMaster(RelayRoom room, int actor)
    {
        room.MasterActor = actor;
        Begin(MessageCode.MasterChanged).WriteInt(actor);
        SendToRoom(room, writer, LiteNetLib.DeliveryMethod.ReliableOrdered, null);
    }

    private void OnSetMaster(ClientSession session, ref WireReader r)
    {
        var actor = r.ReadInt();
        r.ExpectEnd();
        if (session.Room is not { } room)
            Fail(session, OperationKind.SetMaster, FailureCode.NotInRoom, "Not in a room.");
        else if (room.MasterActor != session.Actor)
            Fail(session, OperationKind.SetMaster, FailureCode.NotAllowed, "Only the master client may hand over the master role.");
        else if (room.FindPlayer(actor) is null)
            Fail(session, OperationKind.SetMaster, FailureCode.InvalidRequest, $"Player {actor} is not in the room.");
        else if (actor != room.MasterActor)
            ChangeMaster(room, actor);
    }

    private void OnLoadScene(ClientSession session, ref WireReader r)
    {
        var scene = ReadName(ref r, "scene name");
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Fail(session, OperationKind.LoadScene, FailureCode.NotInRoom, "Not in a room.");
            return;
        }
        if (room.MasterActor != session.Actor)
        {
            Fail(session, OperationKind.LoadScene, FailureCode.NotAllowed, "Only the master client loads scenes for the room.");
            return;
        }
        room.Scene = scene;
        Begin(MessageCode.SceneLoad).WriteString(scene);
        SendToRoom(room, writer, LiteNetLib.DeliveryMethod.ReliableOrdered, session);
    }
}
