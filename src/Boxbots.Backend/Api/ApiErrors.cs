/*
 * Builds the exceptions that carry a refusal's HTTP status, stable code and readable text. The
 * methods only return an ApiException; the caller has to throw it, often as "?? throw" after a
 * lookup that gave null. Several refusals share a status and some share a code as well, so a
 * client should branch on the code, and a changed code changes what clients see.
 */
using Boxbots.Backend.Contracts;
using static Microsoft.AspNetCore.Http.StatusCodes;

namespace Boxbots.Backend.Api;

/// <summary>Every refusal of the service, with the message the player reads.</summary>
public static class ApiErrors
{
    public static ApiException BadRequest(string message) => new(Status400BadRequest, ErrorCodes.BadRequest, message);

    /// <summary>
    /// Goes through BadRequest and so shares its code; Missing("email") reads: The request lacks
    /// "email".
    /// </summary>
    public static ApiException Missing(string field) => BadRequest($"The request lacks \"{field}\".");

    public static ApiException Unauthorized() =>
        new(Status401Unauthorized, ErrorCodes.Unauthorized, "Your session has expired. Please sign in again.");

    public static ApiException NotFound(string message) => new(Status404NotFound, ErrorCodes.NotFound, message);

    /// <summary>
    /// SignInLimiter throws this whichever of its three bounds is used up, so the answer does not
    /// tell which one it was.
    /// </summary>
    public static ApiException TooManyRequests() =>
        new(Status429TooManyRequests, ErrorCodes.TooManyRequests, "Too many attempts. Please wait a few minutes and try again.");

    public static ApiException TitleMismatch() =>
        new(Status400BadRequest, ErrorCodes.TitleMismatch, "This game version does not belong to this server.");

    public static ApiException AccountNotFound() =>
        new(Status404NotFound, ErrorCodes.AccountNotFound, "No account was found for this sign-in.");

    /// <summary>
    /// RecoveryService throws this before it creates a token, so an unknown address leaves no row
    /// and sends no mail.
    /// </summary>
    public static ApiException UnknownEmail() =>
        new(Status404NotFound, ErrorCodes.UnknownEmail, "No account uses this e-mail address.");

    /// <summary>
    /// Shares status 401 with Unauthorized and InvalidToken; only the code tells a wrong password
    /// from an expired session.
    /// </summary>
    public static ApiException WrongPassword() =>
        new(Status401Unauthorized, ErrorCodes.WrongPassword, "The password is not correct.");

    public static ApiException EmailTaken() =>
        new(Status409Conflict, ErrorCodes.EmailTaken, "This e-mail address is already used by another account.");

    public static ApiException UsernameTaken() =>
        new(Status409Conflict, ErrorCodes.UsernameTaken, "This user name is already used by another account.");

    public static ApiException InvalidEmail() =>
        new(Status400BadRequest, ErrorCodes.InvalidEmail, "The e-mail address is not valid.");

    /// <summary>
    /// The caller passes the minimum it enforces, so text and check stay in step.
    /// </summary>
    public static ApiException WeakPassword(int minimum) =>
        new(Status400BadRequest, ErrorCodes.WeakPassword,
            $"The password is too weak: use at least {minimum} characters and avoid common passwords.");

    /// <summary>
    /// The limits 3 and 40 are fixed in the text, unlike those of InvalidDisplayName, so they must
    /// be changed together with the check on user names.
    /// </summary>
    public static ApiException InvalidUsername() =>
        new(Status400BadRequest, ErrorCodes.InvalidUsername,
            "The user name must be 3 to 40 letters, digits, dots, dashes or underscores.");

    public static ApiException AccountAlreadyLinked() =>
        new(Status409Conflict, ErrorCodes.AccountAlreadyLinked, "This account already has an e-mail address.");

    public static ApiException InvalidDisplayName(int min, int max) =>
        new(Status400BadRequest, ErrorCodes.InvalidDisplayName,
            $"The name must be {min} to {max} characters long, without control characters.");

    public static ApiException InvalidIdentifier() =>
        new(Status400BadRequest, ErrorCodes.InvalidIdentifier, "The device identifier is not valid.");

    /// <summary>
    /// The argument opens the sentence, so pass a capitalised noun: "Mail" gives "Mail is not
    /// configured on this server."
    /// </summary>
    public static ApiException NotConfigured(string what) =>
        new(Status501NotImplemented, ErrorCodes.NotConfigured, $"{what} is not configured on this server.");

    /// <summary>
    /// Has the same status and code as NotConfigured and differs only in its text. RecoveryService
    /// throws it when no IMailSender was injected.
    /// </summary>
    public static ApiException MailNotSetUp() =>
        new(Status501NotImplemented, ErrorCodes.NotConfigured,
            "E-mail is not set up on this server, so no recovery e-mail can be sent.");

    public static ApiException InvalidToken(string provider) =>
        new(Status401Unauthorized, ErrorCodes.InvalidToken, $"The {provider} sign-in could not be verified. Please try again.");

    /// <summary>
    /// ProviderHttp throws this for network failures, timeouts, unreadable JSON and unsuccessful
    /// statuses outside 4xx, unless the caller itself cancelled. A 4xx answer gives null there
    /// instead.
    /// </summary>
    public static ApiException ProviderUnavailable(string provider) =>
        new(Status502BadGateway, ErrorCodes.ProviderUnavailable, $"{provider} sign-in is unavailable right now. Please try again later.");

    /// <summary>
    /// One answer covers an empty, unknown, used or expired token: the UPDATE in
    /// RecoveryService.ResetAsync matches no row for the last three and does not tell them apart.
    /// </summary>
    public static ApiException InvalidRecoveryToken() =>
        new(Status400BadRequest, ErrorCodes.InvalidRecoveryToken,
            "This recovery link is not valid or has expired. Please ask for a new one.");

    public static ApiException CatalogNotFound(string version) =>
        new(Status404NotFound, ErrorCodes.CatalogNotFound, $"The catalogue \"{version}\" does not exist.");

    /// <summary>
    /// The text names only the store, although EconomyApi looks it up by catalogue version and
    /// store id together.
    /// </summary>
    public static ApiException StoreNotFound(string storeId) =>
        new(Status404NotFound, ErrorCodes.StoreNotFound, $"The store \"{storeId}\" does not exist.");

    /// <summary>
    /// ProductNotSold and EconomyErrors.NotLucky use the same status and code, so only the text
    /// separates the three.
    /// </summary>
    public static ApiException ItemNotFound() =>
        new(Status404NotFound, ErrorCodes.ItemNotFound, "This item is not for sale.");

    public static ApiException CurrencyNotAccepted() =>
        new(Status400BadRequest, ErrorCodes.CurrencyNotAccepted, "This item cannot be bought with that currency.");

    public static ApiException PriceMismatch() =>
        new(Status409Conflict, ErrorCodes.PriceMismatch, "The price has changed. Please open the store again.");

    /// <summary>
    /// The name lands at the end of the sentence: "gold" gives "You do not have enough gold."
    /// </summary>
    public static ApiException InsufficientFunds(string currencyName) =>
        new(Status409Conflict, ErrorCodes.InsufficientFunds, $"You do not have enough {currencyName}.");

    public static ApiException UnknownCurrency() =>
        new(Status400BadRequest, ErrorCodes.UnknownCurrency, "This currency does not exist.");

    public static ApiException RequestIdReused() =>
        new(Status409Conflict, ErrorCodes.RequestIdReused, "This request id was already used for another operation.");

    public static ApiException ScriptNotFound(string name) =>
        new(Status404NotFound, ErrorCodes.ScriptNotFound, $"The server script \"{name}\" does not exist.");

    /// <summary>
    /// Carries the script's name but not the cause. ApiException takes no inner exception, so the
    /// caller has to log the cause if it is to be kept.
    /// </summary>
    public static ApiException ScriptFailed(string name) =>
        new(Status500InternalServerError, ErrorCodes.ScriptFailed, $"The server script \"{name}\" failed. Please try again later.");

    public static ApiException StatisticNotFound(string name) =>
        new(Status404NotFound, ErrorCodes.StatisticNotFound, $"The statistic \"{name}\" does not exist.");

    public static ApiException ReceiptInvalid() =>
        new(Status400BadRequest, ErrorCodes.ReceiptInvalid, "The purchase receipt could not be verified.");

    /// <summary>
    /// Shares its code with ReceiptInvalid but adds the reason. The full stop is already in the
    /// text, so "no signature" ends as "not valid: no signature."
    /// </summary>
    public static ApiException ReceiptMalformed(string reason) =>
        new(Status400BadRequest, ErrorCodes.ReceiptInvalid, $"The purchase receipt is not valid: {reason}.");

    public static ApiException ProductNotSold() =>
        new(Status404NotFound, ErrorCodes.ItemNotFound, "This product is not sold for real money.");

    /// <summary>
    /// The cap is the most uses one item may hold, not the size of the refused grant.
    /// </summary>
    public static ApiException UsesOverCap(long cap) =>
        new(Status409Conflict, ErrorCodes.UsesOverCap, $"An item can hold at most {cap} uses; this grant would go over it.");

    /// <summary>
    /// Its own code lets a client tell an uncompleted purchase from a receipt that failed
    /// verification.
    /// </summary>
    public static ApiException ReceiptNotPurchased() =>
        new(Status400BadRequest, ErrorCodes.ReceiptNotPurchased, "The purchase was not completed.");

    public static ApiException ReceiptAlreadyUsed() =>
        new(Status409Conflict, ErrorCodes.ReceiptAlreadyUsed, "This purchase was already redeemed.");
}
