namespace Boxbots.Game.Platform;

/// <summary>What a sign-in asks the back-end to include in its answer besides the player identifier.</summary>
public sealed record LoginInfo(bool Profile, bool AccountInfo)
{
    public static readonly LoginInfo ProfileOnly = new(true, false);
    public static readonly LoginInfo ProfileAndAccount = new(true, true);
}
