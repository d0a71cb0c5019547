/*
 * Holds the service's paths and the server key header as compile-time constants, which are copied
 * into each assembly that uses them, so client and service must both be rebuilt after a change.
 * The clients pass a path to their GET or POST helpers, which send it relative to the base
 * address. A path with a placeholder in braces is a template: the caller first replaces the
 * placeholder with the URL-escaped value.
 */
namespace Boxbots.Backend.Contracts;

/// <summary>The service's routes, shared by the client and the service so they cannot drift apart.</summary>
public static partial class BackendRoutes
{
    public const string Health = "/health";
    public const string LoginCustom = "/v1/login/custom";
    public const string LoginAndroid = "/v1/login/android";
    public const string LoginIos = "/v1/login/ios";
    public const string LoginEmail = "/v1/login/email";
    public const string LoginGoogle = "/v1/login/google";
    public const string LoginGoogleToken = "/v1/login/google-token";
    public const string LoginFacebook = "/v1/login/facebook";
    public const string RegisterEmail = "/v1/register/email";
    public const string Recovery = "/v1/recovery";
    public const string RecoveryReset = "/v1/recovery/reset";
    public const string RecoveryResetScript = "/v1/recovery/reset.js";
    public const string Logout = "/v1/logout";
    public const string Account = "/v1/me/account";
    public const string LinkEmail = "/v1/me/link-email";
    public const string DisplayName = "/v1/me/display-name";
    public const string Profile = "/v1/players/{playerId}/profile";
    public const string Inventory = "/v1/me/inventory";
    public const string Purchases = "/v1/me/purchases";
    public const string Catalog = "/v1/catalogs/{version}";
    public const string Store = "/v1/catalogs/{version}/stores/{storeId}";
    /// <summary>
    /// RunScriptAsync replaces the literal text "{name}", so "DropNod" gives
    /// "/v1/me/scripts/DropNod"; renaming the placeholder here alone would send the braces
    /// unreplaced.
    /// </summary>
    public const string Script = "/v1/me/scripts/{name}";
    /// <summary>
    /// One path for two calls: GET reads the statistics and POST updates them.
    /// </summary>
    public const string Statistics = "/v1/me/statistics";
    public const string Leaderboard = "/v1/leaderboards/{statistic}";
    public const string LeaderboardAroundMe = "/v1/leaderboards/{statistic}/around-me";
    /// <summary>
    /// The client adds "?keys=a,b" when keys are given, escaping each key before joining, so a
    /// comma inside a key cannot split it.
    /// </summary>
    public const string TitleData = "/v1/title-data";
    public const string GooglePlayReceipt = "/v1/me/receipts/google-play";
    public const string AdminCurrency = "/v1/admin/players/{playerId}/currency";
    public const string AdminItems = "/v1/admin/players/{playerId}/items";

    // Server-to-server routes of the relay, behind the server key.
    public const string ServerSessionCheck = "/v1/server/sessions/check";
    public const string ServerKills = "/v1/server/kills";

    /// <summary>Header that carries the server key on the admin and server-to-server routes.</summary>
    public const string ServerKeyHeader = "X-Server-Key";
}
