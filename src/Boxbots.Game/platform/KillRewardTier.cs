namespace Boxbots.Game.Platform;

/// <summary>Positions <see cref="FirstPosition"/> to <see cref="LastPosition"/> (from 0, inclusive) earn <see cref="Gem100"/> "gem100" each.</summary>
public sealed record KillRewardTier(int FirstPosition, int LastPosition, int Gem100);
