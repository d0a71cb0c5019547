/*
 * Adds the codes of the game's economy to the shared set. ReadError copies a code unchanged from
 * the service's error body into BackendError.Code, so callers can compare it with these strings.
 */
namespace Boxbots.Backend.Contracts;

public static partial class ErrorCodes
{
    // Match rewards, kills, lucky boxes and payments.
    public const string NoOpenMatch = "no_open_match";
    public const string DropNotReady = "drop_not_ready";
    public const string DailyCapReached = "daily_cap_reached";
    public const string StatisticReadOnly = "statistic_read_only";
    public const string ValueOutOfRange = "value_out_of_range";
    public const string LuckyUnavailable = "lucky_unavailable";
    /// <summary>
    /// CheckSessionAsync gives this for a ticket without a live session.
    /// </summary>
    public const string SessionNotFound = "session_not_found";
    public const string OrderNotFound = "order_not_found";
    public const string OrderAlreadyPaid = "order_already_paid";
    public const string PaymentSignatureInvalid = "payment_signature_invalid";
    public const string PaymentMismatch = "payment_mismatch";
}
