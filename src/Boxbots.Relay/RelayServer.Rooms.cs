/*
 * Keeps this node's lobbies and rooms and serves the requests to list, create, join and leave
 * them, to pass on the master role and to load a scene. Create, join and random join all end in
 * Enter for a room held here, or in a hand-over when another node holds it; LeaveRoom undoes what
 * Enter did. MarkChanged collects changed rooms, which FlushRoomLists sends to lobby members and
 * PublishRooms to the directory. The cluster loop uses the same dictionaries under gate, so
 * callers here must hold it too. Messages are built in one shared writer, so each must be sent
 * before the next Begin.
 */
using System.Diagnostics;
using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

public sealed partial class RelayServer
{
    private readonly Dictionary<(string AppVersion, string Name), RelayLobby> lobbies = [];
    private readonly Dictionary<(string AppVersion, string Name), RelayRoom> rooms = [];
    /// <summary>
    /// Open lobbies per application version. GetLobby and DropIfEmpty keep it in step with lobbies,
    /// and a version with none has no entry.
    /// </summary>
    private readonly Dictionary<string, int> lobbiesPerVersion = [];
    /// <summary>
    /// Lobbies with rooms waiting in their Changed set for the next FlushRoomLists.
    /// </summary>
    private readonly HashSet<RelayLobby> changedLobbies = [];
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
        // The old lobby is left first, which may drop it and free a place under the lobby limit.
        // If the new one then cannot be opened, the client is in no lobby at all.
        LeaveLobby(session, notify: false);
        if (GetLobby(session, name) is not { } lobby)
        {
            Fail(session, OperationKind.JoinLobby, FailureCode.LimitReached, "The relay cannot open more lobbies.");
            return;
        }
        lobby.Members.Add(session);
        session.Lobby = lobby;
        Begin(MessageCode.LobbyJoined).WriteString(name);
        SendReliable(session);

        // Sent even when empty, so the client always gets a first list from this node; the other
        // nodes' rooms follow only if some are known.
        SendRoomLists(lobby.Rooms.Where(room => room.IsListed).ToList(), [session], always: true);
        SendRemoteRooms(lobby, session);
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

    /// <summary>The lobby of that name, opened when needed; null when the version has all the lobbies it may have.</summary>
    private RelayLobby? GetLobby(ClientSession session, string name)
    {
        // A new lobby counts against the limit at once, before it has a member or room. A caller
        // that then gives up must call DropIfEmpty, as OnCreateRoom does, or the empty lobby
        // stays.
        var key = Key(session, name);
        if (!lobbies.TryGetValue(key, out var lobby))
        {
            var count = lobbiesPerVersion.GetValueOrDefault(session.AppVersion);
            if (count >= settings.MaxLobbiesPerVersion)
                return null;
            lobby = new RelayLobby(key, name);
            lobbies.Add(key, lobby);
            lobbiesPerVersion[session.AppVersion] = count + 1;
        }
        return lobby;
    }

    /// <summary>A lobby with no members and no rooms is dropped, so names sent once are not kept for ever.</summary>
    private void DropIfEmpty(RelayLobby lobby)
    {
        // Remove comes last in the test and is false for a lobby already dropped, so a second call
        // cannot lower the version's count again.
        if (lobby.Members.Count > 0 || lobby.Rooms.Count > 0 || !lobbies.Remove(lobby.Key))
            return;
        changedLobbies.Remove(lobby);
        var count = lobbiesPerVersion.GetValueOrDefault(lobby.Key.AppVersion) - 1;
        if (count <= 0)
            lobbiesPerVersion.Remove(lobby.Key.AppVersion);
        else
            lobbiesPerVersion[lobby.Key.AppVersion] = count;
    }

    private void LeaveLobby(ClientSession session, bool notify)
    {
        if (session.Lobby is not { } lobby)
            return;
        // The member must be out before DropIfEmpty looks, or the lobby would still count as
        // occupied.
        lobby.Members.Remove(session);
        session.Lobby = null;
        DropIfEmpty(lobby);
        if (notify)
        {
            Begin(MessageCode.LobbyLeft);
            SendReliable(session);
        }
    }

    /// <summary>
    /// Sends room list updates to <paramref name="members"/>, split so that no message exceeds the message limit
    /// or <see cref="RoomsPerListMessage"/> rooms; with <paramref name="always"/>, an empty list is sent too.
    /// </summary>
    private void SendRoomLists(List<RelayRoom> rooms, IReadOnlyCollection<ClientSession> members, bool always) =>
        SendRoomLists(rooms, WriteRoomEntry, members, always);

    /// <summary>As above for entries of any kind, each written by <paramref name="write"/>.</summary>
    private void SendRoomLists<T>(List<T> entries, Action<WireWriter, T> write, IReadOnlyCollection<ClientSession> members, bool always)
    {
        // With always set, the loop runs once for an empty list and then stops, as the flag is
        // cleared at the end of the pass. If the byte limit does not cut in earlier, 450 entries
        // go out as 200, 200 and 50.
        var at = 0;
        while (at < entries.Count || (always && at == 0))
        {
            var w = Begin(MessageCode.RoomListUpdate);
            var countAt = w.ReserveUShort();
            var count = 0;
            while (at < entries.Count && count < RoomsPerListMessage)
            {
                var entryStart = w.Length;
                write(w, entries[at]);
                // An entry's size is known only once it is written, so one that does not fit is
                // cut off again and starts the next message. The first entry stays even if it is
                // over the limit by itself; otherwise at would not advance and the loop would not
                // end.
                if (count > 0 && w.Length > settings.MaxMessageBytes)
                {
                    w.Truncate(entryStart);
                    break;
                }
                count++;
                at++;
            }
            w.PatchUShort(countAt, (ushort)count);
            foreach (var member in members)
                SendReliable(member);
            always = false;
        }
    }

    /// <summary>
    /// The same bytes go to lobby members and, through Entry, to the directory. The order of fields
    /// must match WriteRemoteEntry and the reads in RemoteCandidates, where the first flag means
    /// removed. Of the password, only whether there is one is shown.
    /// </summary>
    private static void WriteRoomEntry(WireWriter w, RelayRoom room)
    {
        w.WriteString(room.Name);
        w.WriteByte((byte)room.Players.Count);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteBool(!room.IsListed);
        w.WriteBool(room.IsOpen);
        w.WriteBool(room.Password.Length > 0);
        w.WriteProperties(room.ListedProperties);
    }

    /// <summary>Sends the members of each lobby with changes the rooms that changed since the last flush.</summary>
    private void FlushRoomLists()
    {
        if (changedLobbies.Count == 0)
            return;
        foreach (var lobby in changedLobbies)
        {
            // Copied and cleared even when the lobby has no members left: whoever joins later gets
            // the full list from OnJoinLobby, so old changes are of no use.
            var changed = lobby.Changed.ToList();
            lobby.Changed.Clear();
            if (lobby.Members.Count > 0)
                SendRoomLists(changed, lobby.Members, always: false);
        }
        changedLobbies.Clear();
    }

    private void MarkChanged(RelayRoom room)
    {
        // Queued before the lobby test, because members of the lobby on other nodes need the
        // change even when this node has none. Add below returns false for a room already waiting,
        // whose lobby is then noted already.
        QueuePublish(room);
        // Rooms never listed (invisible, created closed) are never reported, not even as removed.
        if (room.IsVisible && room.IsOpen && room.Lobby.Members.Count > 0 && room.Lobby.Changed.Add(room))
            changedLobbies.Add(room.Lobby);
    }

    /// <summary>Takes a join token, or answers that the client joins too often.</summary>
    private bool TakeJoin(ClientSession session, OperationKind operation)
    {
        // The callers test name lengths and whether the client is in a room first, so a request
        // refused for those takes no token.
        if (session.TakeJoinToken())
            return true;
        Fail(session, operation, FailureCode.LimitReached, "Too many joins. Wait a moment.");
        Refuse(session, "join rate exceeded");
        return false;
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

        // Serves both CreateRoom and JoinOrCreateRoom. The steps go from local checks to the
        // shared directory, so that a request refused early leaves no claim to give back.
        if (TooLong(session, operation, (name, "Room name"), (lobbyName, "Lobby name"), (password, "Password")))
            return;
        if (session.Room is not null)
        {
            Fail(session, operation, FailureCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        // "" asks the relay for a name; a name of blanks only is a typing slip, not a room.
        if (name.Length == 0 && operation == OperationKind.CreateRoom)
            name = Guid.NewGuid().ToString("N");
        // Join-or-create with an empty name ends here too, since only a plain create is given a
        // generated one.
        if (string.IsNullOrWhiteSpace(name))
        {
            Fail(session, operation, FailureCode.InvalidRequest, "The room name is blank.");
            return;
        }
        if (!TakeJoin(session, operation))
            return;
        // A room on this node settles the request without asking the directory. The property and
        // room limits below are for new rooms, so joining an existing one does not meet them.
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
            // A listed key without a property of that name is skipped here, though ListedKeys
            // keeps it.
            if (properties.TryGetValue(key, out var value))
                listed[key] = value;
        }
        if (GetLobby(session, lobbyName) is not { } lobby)
        {
            Fail(session, operation, FailureCode.LimitReached, "The relay cannot open more lobbies.");
            return;
        }
        // ClaimRoom has already answered the client when it returns false, with a failure or a
        // hand-over, so only the lobby that GetLobby may have opened has to be undone.
        if (!ClaimRoom(session, name, operation))
        {
            DropIfEmpty(lobby);
            return;
        }
        // A maximum of 0 asks for the relay's own. With a relay limit of 8, a request for 0 gives
        // 8, 20 gives 8 and 3 gives 3.
        var room = new RelayRoom(Key(session, name), name, lobby)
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
        // Enter registers the room only after its checks pass, so on a refusal the room is in no
        // dictionary yet and just the claim and the lobby are undone.
        if (!Enter(session, room, operation, created: true))
        {
            ReleaseRoom(room);
            DropIfEmpty(lobby);
            return;
        }
        log($"room created: \"{name}\" in lobby \"{lobbyName}\" by {session}, max {room.MaxPlayers}{(password.Length > 0 ? ", with password" : "")}");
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
        if (!TakeJoin(session, OperationKind.JoinRoom))
            return;
        if (!rooms.TryGetValue(Key(session, name), out var room))
        {
            // True also covers a directory failure that has already been answered. False means
            // that no other node holds the name, so the client still needs the answer below.
            if (HandOverToHolder(session, name, OperationKind.JoinRoom))
                return;
            Fail(session, OperationKind.JoinRoom, FailureCode.RoomNotFound, $"Room \"{name}\" does not exist.");
            return;
        }
        TryJoin(session, room, password, OperationKind.JoinRoom);
    }

    private void TryJoin(ClientSession session, RelayRoom room, string password, OperationKind operation)
    {
        // Closed and full are tested before the password, so a try at such a room does not touch
        // the password back-off. CheckPassword and Enter answer the client themselves, which is
        // why their results are not used further here.
        if (!room.IsOpen)
            Fail(session, operation, FailureCode.RoomClosed, $"Room \"{room.Name}\" is closed.");
        else if (room.IsFull)
            Fail(session, operation, FailureCode.RoomFull, $"Room \"{room.Name}\" is full.");
        else if (room.Password.Length > 0 && !CheckPassword(session, room, password, operation))
            return;
        else
            Enter(session, room, operation, created: false);
    }

    /// <summary>
    /// Checks a room password under a back-off per connection: each wrong one doubles the wait before the next
    /// try and counts as a bad message, so guessing gets a client disconnected.
    /// </summary>
    private bool CheckPassword(ClientSession session, RelayRoom room, string password, OperationKind operation)
    {
        var now = Stopwatch.GetTimestamp();
        // The block belongs to the connection and not to the room, so trying another room does not
        // shorten it. During the wait even the right password is refused, without being compared.
        if (session.PasswordBlockedUntil > now)
        {
            // Rounded up to whole seconds, so 1.2 s left is shown as 2.
            var wait = Math.Max(1, (int)Math.Ceiling((session.PasswordBlockedUntil - now) / (double)Stopwatch.Frequency));
            Fail(session, operation, FailureCode.WrongPassword, $"Too many wrong passwords. Try again in {wait} s.");
            Refuse(session, "password try during back-off");
            return false;
        }
        if (PasswordMatches(room.Password, password))
            return true;
        session.WrongPasswords++;
        // With a base of 500 ms the waits are 500, 1000, 2000 and so on; the seventh would be
        // 32,000 and is cut to 30,000. The shift stops at 15 because a long uses only the low six
        // bits of a shift count, so an uncapped one would wrap round to short waits.
        var delayMs = Math.Min(30_000L, (long)settings.WrongPasswordBackoffMs << Math.Min(session.WrongPasswords - 1, 15));
        // Milliseconds become Stopwatch ticks. Multiplying first keeps the integer division from
        // losing precision: at 10,000,000 ticks a second, 500 ms is 5,000,000 ticks.
        session.PasswordBlockedUntil = now + delayMs * Stopwatch.Frequency / 1000;
        Fail(session, operation, FailureCode.WrongPassword, "Wrong password.");
        Refuse(session, $"wrong password for room \"{room.Name}\"");
        return false;
    }

    /// <summary>
    /// FixedTimeEquals takes the same time wherever two passwords of equal length differ. An empty
    /// expected password accepts whatever is given.
    /// </summary>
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
        if (!TakeJoin(session, OperationKind.JoinRandomRoom))
            return;
        var candidates = new List<RelayRoom>();
        // A lobby unknown here is not opened; it only means no local candidates, and other nodes
        // may still have some.
        if (lobbies.TryGetValue(Key(session, lobbyName), out var lobby))
        {
            foreach (var room in lobby.Rooms)
            {
                // Rooms with a password are left out because this request carries none. An
                // expectedMax of 0 accepts rooms of whatever size.
                if (room.IsListed && !room.IsFull && room.Password.Length == 0
                    && (expectedMax == 0 || room.MaxPlayers == expectedMax) && Matches(room, filter))
                    candidates.Add(room);
            }
        }
        var elsewhere = RemoteCandidates(session, lobbyName, filter, expectedMax);
        if (candidates.Count + elsewhere.Count == 0)
        {
            Fail(session, OperationKind.JoinRandomRoom, FailureCode.NoMatchFound, "No open room matches.");
            return;
        }
        // One draw over both lists gives every candidate the same chance. With 3 rooms here and 2
        // elsewhere, picks 0 to 2 are local, and 3 and 4 become elsewhere[0] and elsewhere[1].
        var pick = Random.Shared.Next(candidates.Count + elsewhere.Count);
        if (pick >= candidates.Count)
        {
            // The owner is looked up afresh, since the room may have gone after it was listed; the
            // client is then told that nothing matches.
            if (!HandOverToHolder(session, elsewhere[pick - candidates.Count], OperationKind.JoinRandomRoom))
                Fail(session, OperationKind.JoinRandomRoom, FailureCode.NoMatchFound, "No open room matches.");
            return;
        }
        // Goes straight to Enter, as the filter above has already covered what TryJoin would test.
        Enter(session, candidates[pick], OperationKind.JoinRandomRoom, created: false);
    }

    /// <summary>
    /// Only listed properties are compared, so a filter on an unlisted one finds nothing, while an
    /// empty filter matches every room.
    /// </summary>
    private static bool Matches(RelayRoom room, Dictionary<string, NetValue> filter)
    {
        foreach (var (key, value) in filter)
        {
            if (!room.ListedProperties.TryGetValue(key, out var actual) || actual != value)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Puts a client in a room (registering the room when <paramref name="created"/>) and sends it the room's
    /// state: settings and players first, then the objects in messages within the size limit. Everything is
    /// checked before anything changes, so a refused join leaves no trace.
    /// </summary>
    private bool Enter(ClientSession session, RelayRoom room, OperationKind operation, bool created)
    {
        if (FreeActor(room) is not { } actor)
        {
            Fail(session, operation, FailureCode.RoomFull, $"Room \"{room.Name}\" is full.");
            return false;
        }
        // Counts what is still queued for this client plus all object bodies of the room, and
        // allows half the budget. With a budget of 1,000,000 bytes, 400,000 queued and 150,000 of
        // state are refused, as 550,000 is over 500,000.
        if (QueuedBytes(session) + room.StateBytes > settings.SendQueueBudgetBytes / 2)
        {
            Fail(session, operation, FailureCode.LimitReached, "The relay is still sending earlier data. Try again in a moment.");
            return false;
        }
        var nameInRoom = UniqueName(room, session.Nickname);
        // The first player in becomes master. The value is kept in a local for the message and
        // stored in the room only after the last check.
        var master = room.Players.Count == 0 ? actor : room.MasterActor;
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
        w.WriteInt(actor);
        w.WriteInt(master);
        w.WriteString(room.Scene);
        // Players in actor order, the joiner among them (numbers are reused, so it need not be last).
        w.WriteCount(room.Players.Count + 1);
        var joinerWritten = false;
        // Relies on Players being sorted by actor, which the Sort below upholds. With players 1
        // and 3 present and the joiner getting 2, the loop writes 1, 2, 3; a joiner with the
        // highest number is written after it.
        foreach (var player in room.Players)
        {
            if (!joinerWritten && player.Actor > actor)
            {
                w.WriteInt(actor);
                w.WriteString(nameInRoom);
                joinerWritten = true;
            }
            w.WriteInt(player.Actor);
            w.WriteString(player.NameInRoom);
        }
        if (!joinerWritten)
        {
            w.WriteInt(actor);
            w.WriteString(nameInRoom);
        }
        // The total for the whole room; SendObjects then gives each message a count of its own.
        w.WriteInt(room.Objects.Count);
        // The last check: from here on nothing refuses the join, and the changes begin.
        if (w.Length > OutgoingLimit(settings))
        {
            Fail(session, operation, FailureCode.LimitReached, "The room's settings are too large to send.");
            return false;
        }

        // The room must be in its lobby before LeaveLobby runs. If the creator is the last member
        // of that same lobby, it would otherwise be dropped and the room would belong to a lobby
        // no longer in lobbies.
        if (created)
        {
            rooms.Add(room.Key, room);
            room.Lobby.Rooms.Add(room);
        }
        // Must not notify: LobbyLeft would be begun in the shared writer and wipe out the join
        // answer that is still being built there.
        LeaveLobby(session, notify: false);
        session.Room = room;
        session.Actor = actor;
        session.NameInRoom = nameInRoom;
        session.ObjectCount = 0;
        session.HasRobot = false;
        room.Players.Add(session);
        // Keeps the actor order that the loop above and the choice of a new master in LeaveRoom
        // depend on.
        room.Players.Sort((a, b) => a.Actor.CompareTo(b.Actor));
        room.MasterActor = master;
        // Finishes and sends the join answer, so it has to come before the next Begin.
        SendObjects(session, room, w);

        w = Begin(MessageCode.PlayerJoined);
        w.WriteInt(session.Actor);
        w.WriteString(session.NameInRoom);
        SendToRoom(room, w, LiteNetLib.DeliveryMethod.ReliableOrdered, session);
        MarkChanged(room);
        return true;
    }

    /// <summary>
    /// Ends the join answer in <paramref name="w"/> with as many objects as fit, and sends the rest in
    /// <see cref="MessageCode.RoomObjects"/> messages, each within the message limit.
    /// </summary>
    private void SendObjects(ClientSession session, RelayRoom room, WireWriter w)
    {
        var countAt = w.ReserveUShort();
        var count = 0;
        foreach (var obj in room.Objects.Values)
        {
            // The 8 is the id and owner that WriteObject puts before the body. With a limit of
            // 1000 and 600 bytes written, a body of 400 makes 1008 and starts a new message. The
            // count test puts at least one object in each message while objects remain.
            if (count > 0 && w.Length + 8 + obj.Body.Length > settings.MaxMessageBytes)
            {
                w.PatchUShort(countAt, (ushort)count);
                SendReliable(session);
                w = Begin(MessageCode.RoomObjects);
                countAt = w.ReserveUShort();
                count = 0;
            }
            WriteObject(w, obj);
            count++;
        }
        // Sends the last message, which for a room without objects is the join answer itself with
        // a count of 0.
        w.PatchUShort(countAt, (ushort)count);
        SendReliable(session);
    }

    /// <summary>
    /// The lowest actor number that no player holds and whose id block holds no object (objects keep the ids
    /// of the player who made them), so numbers come back as players leave.
    /// </summary>
    private static int? FreeActor(RelayRoom room)
    {
        // With id blocks of 1000, say, if players 1 and 3 are present and player 2 left behind
        // object 2005, the next joiner gets 4; given 2, it could not create 2005 again. Numbers
        // start at 1 because owner 0 means the room.
        var used = new HashSet<int>();
        foreach (var player in room.Players)
            used.Add(player.Actor);
        foreach (var id in room.Objects.Keys)
            used.Add(id / ProtocolInfo.IdBlock);
        for (var actor = 1; actor <= ProtocolInfo.MaxActorNumber; actor++)
        {
            if (!used.Contains(actor))
                return actor;
        }
        return null;
    }

    /// <summary>The nickname, or with " (2)", " (3)"... after it when another player of the room has it.</summary>
    private string UniqueName(RelayRoom room, string nickname)
    {
        bool Taken(string name) => room.Players.Any(p => p.NameInRoom == name);
        if (!Taken(nickname))
            return nickname;
        for (var n = 2; ; n++)
        {
            // The nickname is shortened so that the suffix fits the limit: with a limit of 10,
            // "Boxbuilder" becomes "Boxbui (2)". The limit must be at least as long as the suffix,
            // or the slice throws.
            var suffix = $" ({n})";
            var name = nickname[..Math.Min(nickname.Length, settings.MaxNameLength - suffix.Length)] + suffix;
            if (!Taken(name))
                return name;
        }
    }

    private void LeaveRoom(ClientSession session, bool notify)
    {
        if (session.Room is not { } room)
            return;
        room.Players.Remove(session);
        session.Room = null;
        // Kept before the session's number is cleared, since the object loop, the PlayerLeft
        // message and the master test below still need it.
        var actor = session.Actor;
        session.Actor = 0;
        session.ObjectCount = 0;
        session.HasRobot = false;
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
                room.StateBytes -= obj.Body.Length;
            }
            else
            {
                // Without cleanup the objects pass to the room and so to its master, and are
                // counted there. Their ids stay in the leaver's block, which keeps FreeActor from
                // giving out that number.
                obj.OwnerActor = 0;
                room.RoomObjectCount++;
            }
        }

        if (room.Players.Count == 0)
        {
            // Set before the rest because MarkChanged queues the room again after ReleaseRoom has
            // taken it out. PublishRooms skips a closed-down room, so the released name is not
            // listed again.
            room.IsClosedDown = true;
            ReleaseRoom(room);
            rooms.Remove(room.Key);
            room.Lobby.Rooms.Remove(room);
            MarkChanged(room);
            DropIfEmpty(room.Lobby);
            log($"room closed: \"{room.Name}\"");
            return;
        }
        Begin(MessageCode.PlayerLeft).WriteInt(actor);
        SendToRoom(room, writer, LiteNetLib.DeliveryMethod.ReliableOrdered, null);
        // Players is sorted and the leaver is already out, so the role goes to the lowest
        // remaining actor number.
        if (room.MasterActor == actor)
            ChangeMaster(room, room.Players[0].Actor);
        MarkChanged(room);
    }

    /// <summary>
    /// Does not check the actor: callers must pass one that is in the room, or its room objects
    /// would have no controller.
    /// </summary>
    private void ChangeMaster(RelayRoom room, int actor)
    {
        room.MasterActor = actor;
        Begin(MessageCode.MasterChanged).WriteInt(actor);
        SendToRoom(room, writer, LiteNetLib.DeliveryMethod.ReliableOrdered, null);
    }

    /// <summary>
    /// A master that has sent nothing for <see cref="RelaySettings.MasterSilenceMs"/> has a stalled game loop (its
    /// link lives on in a network thread): the role goes to the first other player in the room's order that is
    /// not silent itself, as when a master leaves. A master alone keeps it, and so does one whose room is all silent.
    /// </summary>
    private void MoveSilentMasters()
    {
        // Players last heard before this moment count as silent. The setting is turned into
        // Stopwatch ticks, the unit of LastHeardAt.
        var silentSince = Stopwatch.GetTimestamp() - settings.MasterSilenceMs * Stopwatch.Frequency / 1000;
        foreach (var room in rooms.Values)
        {
            // Skips rooms with fewer than two players, as there is no one to take over, and rooms
            // whose master was heard from in time.
            if (room.Players.Count < 2 || room.FindPlayer(room.MasterActor) is not { } master || master.LastHeardAt >= silentSince)
                continue;
            foreach (var player in room.Players)
            {
                if (player != master && player.LastHeardAt >= silentSince)
                {
                    log($"room \"{room.Name}\": master {master} silent for over {settings.MasterSilenceMs} ms, player {player.Actor} takes over");
                    ChangeMaster(room, player.Actor);
                    break;
                }
            }
        }
    }

    private void OnSetMaster(ClientSession session, ref WireReader r)
    {
        var actor = r.ReadInt();
        r.ExpectEnd();
        // Naming the present master passes every test but changes nothing and sends no message.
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
        // Stored as well as sent, because Enter gives the scene to players who join later.
        room.Scene = scene;
        Begin(MessageCode.SceneLoad).WriteString(scene);
        SendToRoom(room, writer, LiteNetLib.DeliveryMethod.ReliableOrdered, session);
    }
}
