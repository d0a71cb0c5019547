/*
 * Gives callers fixed strings to compare with BackendError.Code. The clients create the first
 * group themselves, from their catch blocks and checks, while ReadError passes on the service's
 * codes when an error body has both a code and a message.
 */
namespace Boxbots.Backend.Contracts;

/// <summary>Stable error codes of the service and of the client itself; the message beside them is for the player.</summary>
public static partial class ErrorCodes
{
    // Produced by the client when no answer of the service arrives.
    public const string ConnectionFailed = "connection_failed";
    /// <summary>
    /// Set when the client's own limit (15 seconds by default for BackendClient) ends the call. The
    /// service may still have handled the request, so a retry should reuse its request id where
    /// there is one.
    /// </summary>
    public const string Timeout = "timeout";
    /// <summary>
    /// Covers an unreadable or null answer and an error body without a code or message. The status
    /// beside it varies: 0 for unreadable JSON, 200 for a script result of the wrong shape,
    /// otherwise the real HTTP status.
    /// </summary>
    public const string BadResponse = "bad_response";
    /// <summary>
    /// Tested before the time-out, so it wins when the caller's token is cancelled as well.
    /// </summary>
    public const string Cancelled = "cancelled";
    /// <summary>
    /// Returned before anything is sent when no session is held; an expired ticket is still sent,
    /// and the service answers it.
    /// </summary>
    public const string NotSignedIn = "not_signed_in";

    // Produced by the service.
    public const string BadRequest = "bad_request";
    /// <summary>
    /// BackendClient keeps its session on this error, so IsSignedIn stays true until
    /// ForgetCredentials or a new session.
    /// </summary>
    public const string Unauthorized = "unauthorized";
    public const string Forbidden = "forbidden";
    public const string NotFound = "not_found";
    public const string MethodNotAllowed = "method_not_allowed";
    public const string UnsupportedMediaType = "unsupported_media_type";
    public const string RequestTooLarge = "request_too_large";
    /// <summary>
    /// Passed on without waiting or retrying; the caller decides when to try again.
    /// </summary>
    public const string TooManyRequests = "too_many_requests";
    public const string Internal = "internal_error";
    /// <summary>The service was too busy to answer in time (HTTP 503); nothing was changed, so the call may be sent again.</summary>
    public const string ServerBusy = "server_busy";
    public const string TitleMismatch = "title_mismatch";
    public const string AccountNotFound = "account_not_found";
    public const string UnknownEmail = "unknown_email";
    public const string WrongPassword = "wrong_password";
    public const string EmailTaken = "email_taken";
    public const string UsernameTaken = "username_taken";
    public const string InvalidEmail = "invalid_email";
    public const string WeakPassword = "weak_password";
    public const string InvalidUsername = "invalid_username";
    public const string AccountAlreadyLinked = "account_already_linked";
    public const string InvalidDisplayName = "invalid_display_name";
    public const string InvalidIdentifier = "invalid_identifier";
    public const string NotConfigured = "not_configured";
    public const string InvalidToken = "invalid_token";
    public const string ProviderUnavailable = "provider_unavailable";
    public const string InvalidRecoveryToken = "invalid_recovery_token";
    public const string ItemNotFound = "item_not_found";
    public const string StoreNotFound = "store_not_found";
    public const string CatalogNotFound = "catalog_not_found";
    public const string CurrencyNotAccepted = "currency_not_accepted";
    public const string PriceMismatch = "price_mismatch";
    public const string InsufficientFunds = "insufficient_funds";
    public const string UnknownCurrency = "unknown_currency";
    public const string RequestIdReused = "request_id_reused";
    public const string ScriptNotFound = "script_not_found";
    public const string ScriptFailed = "script_failed";
    public const string StatisticNotFound = "statistic_not_found";
    public const string ReceiptInvalid = "receipt_invalid";
    public const string ReceiptNotPurchased = "receipt_not_purchased";
    public const string ReceiptAlreadyUsed = "receipt_already_used";
    public const string UsesOverCap = "uses_over_cap";
}
