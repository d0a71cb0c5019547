/*
 * Builds the refusals for matches, statistics, lucky boxes, sessions and payment orders in the
 * same way as ApiErrors: each method returns an ApiException for the caller to throw. Some reuse a
 * code that ApiErrors also uses, so clients see one code with different texts.
 */
using Boxbots.Backend.Contracts;
using static Microsoft.AspNetCore.Http.StatusCodes;

namespace Boxbots.Backend.Api;

/// <summary>Refusals of match rewards, kills, lucky boxes and payments, with the message the player reads.</summary>
public static class EconomyErrors
{
    public static ApiException NoOpenMatch() =>
        new(Status409Conflict, ErrorCodes.NoOpenMatch, "No match is under way.");

    /// <summary>
    /// Status 429 as for StartTooSoon, but with its own code, so a client can tell an early reward
    /// request from an early match start.
    /// </summary>
    public static ApiException DropNotReady() =>
        new(Status429TooManyRequests, ErrorCodes.DropNotReady, "No reward is due yet.");

    /// <summary>
    /// A 409 rather than DropNotReady's 429: waiting a moment does not help, as the text sends the
    /// player to the next day.
    /// </summary>
    public static ApiException DailyCapReached() =>
        new(Status409Conflict, ErrorCodes.DailyCapReached, "You have collected every reward of today. Come back tomorrow.");

    /// <summary>
    /// Uses the same status and code as ApiErrors.TooManyRequests; only the text differs.
    /// </summary>
    public static ApiException StartTooSoon() =>
        new(Status429TooManyRequests, ErrorCodes.TooManyRequests, "A match was started moments ago.");

    public static ApiException StatisticReadOnly(string name) =>
        new(Status403Forbidden, ErrorCodes.StatisticReadOnly, $"The statistic \"{name}\" is kept by the server.");

    /// <summary>
    /// The range is symmetric and the minus sign is part of the text, so pass the positive bound:
    /// 1000 reads "between -1000 and 1000".
    /// </summary>
    public static ApiException ValueOutOfRange(long max) =>
        new(Status400BadRequest, ErrorCodes.ValueOutOfRange, $"A statistic value must lie between -{max} and {max}.");

    /// <summary>
    /// Answers with the item-not-found code, so a client handles it like an item that is not for
    /// sale.
    /// </summary>
    public static ApiException NotLucky() =>
        new(Status404NotFound, ErrorCodes.ItemNotFound, "This is not a lucky box.");

    public static ApiException LuckyUnavailable() =>
        new(Status503ServiceUnavailable, ErrorCodes.LuckyUnavailable, "Lucky boxes are not available right now.");

    public static ApiException SessionNotFound() =>
        new(Status404NotFound, ErrorCodes.SessionNotFound, "No live session has this ticket.");

    /// <summary>
    /// One refusal covers both a missing and an expired order.
    /// </summary>
    public static ApiException OrderNotFound() =>
        new(Status404NotFound, ErrorCodes.OrderNotFound, "This payment does not exist or has expired.");

    public static ApiException OrderAlreadyPaid() =>
        new(Status409Conflict, ErrorCodes.OrderAlreadyPaid, "This payment is already complete.");

    public static ApiException PaymentSignatureInvalid() =>
        new(Status400BadRequest, ErrorCodes.PaymentSignatureInvalid, "The notification signature is not valid.");

    public static ApiException PaymentMismatch() =>
        new(Status400BadRequest, ErrorCodes.PaymentMismatch, "The payment does not match its order.");

    /// <summary>
    /// Has the same status and code as the method of this name in ApiErrors, but takes no provider
    /// name because its text speaks of the payment service.
    /// </summary>
    public static ApiException ProviderUnavailable() =>
        new(Status502BadGateway, ErrorCodes.ProviderUnavailable, "The payment service is unavailable right now. Please try again later.");
}
