namespace Boxbots.Backend.Contracts;

public static partial class BackendRoutes
{
    /// <summary>Opens lucky boxes: the service draws, grants and answers what was added.</summary>
    public const string LuckyOpen = "/v1/me/lucky/open";

    /// <summary>The kill leaderboard with its reward tiers and the caller's own row.</summary>
    public const string KillBoard = "/v1/kill-board";

    /// <summary>The payment provider's signed notifications (a web hook).</summary>
    public const string PaymentNotification = "/v1/payments/notification";

    /// <summary>Path of a pay page, followed by "?access_token=" and the token; the built-in test provider serves it here.</summary>
    public const string PayStation = "/paystation3/";

    /// <summary>The test provider's Pay button posts the token here.</summary>
    public const string SandboxPay = "/paystation3/pay";

    /// <summary>Script names of the game's server scripts.</summary>
    public static class Scripts
    {
        public const string PlayerStartGame = "PlayerStartGame";
        public const string PlayerEndGame = "PlayerEndGame";
        public const string DropNodCoin = "DropNodCoin";
        public const string DropNod = "DropNod";
        public const string BuyBoxCraftGold = "BuyBoxCraftGold";
        public const string LoginXsolla2 = "Login_xsolla2";
    }
}
