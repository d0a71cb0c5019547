/*
 * Numbers the requests separately from MessageCode, so the two cannot be cast to each other:
 * JoinLobby is 1 here but 2 there.
 */
namespace Boxbots.Net.Protocol;

/// <summary>The request that an <see cref="MessageCode.OperationFailed"/> answers.</summary>
public enum OperationKind : byte
{
    Connect = 0,
    JoinLobby = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    JoinOrCreateRoom = 4,
    JoinRandomRoom = 5,
    LeaveRoom = 6,
    SetMaster = 7,
    CreateObject = 8,
    RemoveObject = 9,
    StreamWrite = 10,
    RemoteCall = 11,
    LoadScene = 12,
    SetNickname = 13,
}
