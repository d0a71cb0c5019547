namespace Boxbots.Game.Platform;

/// <summary>The room request that a <see cref="NetRoomFailure"/> answers.</summary>
public enum NetRoomOperation
{
    Create,
    Join,
    JoinOrCreate,
    JoinRandom,
}
