namespace Boxbots.Game.Platform;

/// <summary>One row of the kill leaderboard; <see cref="Position"/> counts from 0, <see cref="Gem100"/> is the reward (0: none).</summary>
public sealed record KillBoardRow(int Position, string PlayerId, string DisplayName, long Kills, int Gem100);
