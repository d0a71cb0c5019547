namespace Boxbots.Relay;

/// <summary>The game's network templates and remote calls that the relay checks, by the names the game uses.</summary>
internal static class GameRules
{
    public const string PlayerTemplate = "Player";
    public const string AiTemplate = "AI";
    public const string BossTemplate = "Boss";
    public const string PartTemplatePrefix = "box/";
    public const string MissileTemplate = "amm_missi";

    /// <summary>The battle scene's match controller: one room object per room, made by the master.</summary>
    public const string MatchTemplate = "Match";

    public const string KillCall = "kill_player";
    public const string BlastCall = "DesBoom";
    public const string GameEndCall = "game_End";
    public const string ChatCall = "Chat";
}
