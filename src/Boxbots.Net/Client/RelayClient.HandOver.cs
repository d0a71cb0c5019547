using System.Net;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Net.Client;

/// <summary>
/// Following a hand-over: when the room asked for is on another relay node, the relay answers the join with that
/// node's address and a one-time ticket. The client connects there, greets it with the ticket and repeats the join;
/// the game sees only the join's answer.
/// </summary>
public sealed partial class RelayClient
{
    // More hand-overs than this for one join mean the nodes disagree on where the room is.
    private const int MaxHandOvers = 3;

    private byte[]? lastJoin;
    private int handOvers;
    private string? handOverTicket;
    private string handOverRoom = "";
    private bool randomJoinHandedOver;
    private readonly List<byte[]> heldDuringHandOver = [];

    private void OnHandOver(ref WireReader r)
    {
        var host = r.ReadString();
        var port = r.ReadInt();
        var ticket = r.ReadString();
        var room = r.ReadString();
        r.ExpectEnd();
        if (State != ClientState.Joining || lastJoin is null || settings is null || port is < 1 or > 65535)
            return;
        if (++handOvers > MaxHandOvers)
        {
            State = ClientState.Connected;
            OperationFailed?.Invoke(new OperationFailure(JoinKind(lastJoin), FailureCode.ServerFull, $"Room \"{room}\" could not be reached. Try again."));
            return;
        }
        IPEndPoint endPoint;
        try
        {
            endPoint = new IPEndPoint(NetUtils.ResolveAddress(host), port);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            State = ClientState.Connected;
            OperationFailed?.Invoke(new OperationFailure(JoinKind(lastJoin), FailureCode.ServerFull, $"The relay node holding room \"{room}\" cannot be found."));
            return;
        }
        var old = peer;
        handOverTicket = ticket;
        handOverRoom = room;
        peer = net.Connect(endPoint, ConnectionRequest(settings));
        old?.Disconnect();
        Log?.Invoke($"handed over to {host}:{port} for room \"{room}\"");
    }

    /// <summary>The node handed over to took the ticket: back to the lobby the client was in, then the join again.</summary>
    private void ContinueHandOver(string playerId)
    {
        handOverTicket = null;
        PlayerId = playerId;
        if (Lobby is { } lobby)
        {
            Begin(MessageCode.JoinLobby).WriteString(lobby);
            SendReliable();
        }
        if (lastJoin is null)
            return;
        if ((MessageCode)lastJoin[0] == MessageCode.JoinRandomRoom)
        {
            // The first node made the random pick; the node holding that room is asked for it by name.
            Begin(MessageCode.JoinRoom).WriteString(handOverRoom);
            writer.WriteString("");
            randomJoinHandedOver = true;
            SendReliable();
        }
        else
        {
            peer?.Send(lastJoin, DeliveryMethod.ReliableOrdered);
            MarkSent();
        }
        foreach (var message in heldDuringHandOver)
            peer?.Send(message, DeliveryMethod.ReliableOrdered);
        heldDuringHandOver.Clear();
    }

    private static OperationKind JoinKind(byte[] join) => (MessageCode)join[0] switch
    {
        MessageCode.CreateRoom => OperationKind.CreateRoom,
        MessageCode.JoinOrCreateRoom => OperationKind.JoinOrCreateRoom,
        MessageCode.JoinRandomRoom => OperationKind.JoinRandomRoom,
        _ => OperationKind.JoinRoom,
    };
}
