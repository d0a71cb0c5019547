/*
 * Maps the routes a player can call before holding a session. Handlers take their shared services
 * from a Context built for each request. Sign-in and registration check the title and count the
 * attempt before they reach a verifier or AccountService, so failed attempts count too. Provider
 * sign-ins then turn the credential into the provider's user id and sign in under that id.
 * Refusals are thrown and become JSON errors in ErrorMiddleware.
 */
using Boxbots.Backend.Accounts;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Options;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Api;

/// <summary>Sign-in, registration and recovery: the only routes that need no session.</summary>
public static class LoginApi
{
    public static void MapLoginApi(this IEndpointRouteBuilder app)
    {
        // The kind goes to both the limiter and SignInAsync, so the same id sent to the custom and
        // Android routes arrives as two different pairs.
        app.MapPost(BackendRoutes.LoginCustom, (LoginCustomIdRequest r, Context c) =>
            c.Device("custom", r.CustomId, r.CreateAccount, r.TitleId));
        app.MapPost(BackendRoutes.LoginAndroid, (LoginDeviceRequest r, Context c) =>
            c.Device("android", r.DeviceId, r.CreateAccount, r.TitleId));
        app.MapPost(BackendRoutes.LoginIos, (LoginDeviceRequest r, Context c) =>
            c.Device("ios", r.DeviceId, r.CreateAccount, r.TitleId));

        app.MapPost(BackendRoutes.LoginEmail, (LoginEmailRequest r, Context c) =>
        {
            // Counted under the key form of the address that AccountRules makes, not under the
            // text as typed.
            c.Check(r.TitleId, "email", AccountRules.EmailKey(r.Email));
            return c.Accounts.SignInWithEmailAsync(r.Email, r.Password, c.Aborted);
        });

        app.MapPost(BackendRoutes.LoginGoogle, async (LoginGoogleServerCodeRequest r, Context c, GoogleVerifier google) =>
        {
            // The limiter gets a hash instead of the code itself. The fallback for a missing code
            // serves the hash only; the verifier still receives the null.
            c.Check(r.TitleId, "google-code", Secrets.Hash(r.ServerAuthCode ?? ""));
            var subject = await google.VerifyServerCodeAsync(r.ServerAuthCode, c.Aborted);
            // Both Google routes sign in under the kind "google", so one subject leads to one
            // identity whichever credential proved it, while the limiter counts "google-code" and
            // "google-token" apart.
            return await c.Accounts.SignInAsync("google", subject, r.CreateAccount, c.Aborted);
        });
        app.MapPost(BackendRoutes.LoginGoogleToken, async (LoginAccessTokenRequest r, Context c, GoogleVerifier google) =>
        {
            c.Check(r.TitleId, "google-token", Secrets.Hash(r.AccessToken ?? ""));
            var subject = await google.VerifyAccessTokenAsync(r.AccessToken, c.Aborted);
            return await c.Accounts.SignInAsync("google", subject, r.CreateAccount, c.Aborted);
        });
        app.MapPost(BackendRoutes.LoginFacebook, async (LoginAccessTokenRequest r, Context c, FacebookVerifier facebook) =>
        {
            c.Check(r.TitleId, "facebook-token", Secrets.Hash(r.AccessToken ?? ""));
            var userId = await facebook.VerifyAccessTokenAsync(r.AccessToken, c.Aborted);
            return await c.Accounts.SignInAsync("facebook", userId, r.CreateAccount, c.Aborted);
        });

        app.MapPost(BackendRoutes.RegisterEmail, (RegisterEmailRequest r, Context c) =>
        {
            // The identifier is the caller's address, not the e-mail, so trying many e-mails from
            // one address adds up under one identifier.
            c.Check(r.TitleId, "register", c.Address ?? "");
            return c.Accounts.RegisterEmailAsync(r, c.Aborted);
        });

        app.MapPost(BackendRoutes.Recovery, async (RecoveryRequest r, Context c, SignInLimiter limiter, RecoveryService recovery) =>
        {
            c.CheckTitle(r.TitleId);
            limiter.Recovery(c.Address, AccountRules.EmailKey(r.Email));
            await recovery.RequestAsync(r.Email, c.Aborted);
            // The outcome of RequestAsync is not passed on: the caller sees true unless it throws.
            return true;
        });
        app.MapPost(BackendRoutes.RecoveryReset, async (ResetPasswordRequest r, Context c, SignInLimiter limiter, RecoveryService recovery) =>
        {
            // The prefix keeps token hashes apart from the e-mail keys that the recovery route
            // gives to the same limiter method. There is no title check here, as the page's script
            // sends only the token and the new password.
            limiter.Recovery(c.Address, "reset:" + Secrets.Hash(r.Token ?? ""));
            await recovery.ResetAsync(r.Token, r.NewPassword, c.Aborted);
            return true;
        });
    }

    /// <summary>What every sign-in handler needs, bound from the request's services.</summary>
    public sealed class Context(HttpContext http, AccountService accounts, SignInLimiter limiter, IOptions<BackendOptions> options)
    {
        public AccountService Accounts => accounts;

        public CancellationToken Aborted => http.RequestAborted;

        public string? Address => http.Connection.RemoteIpAddress?.ToString();

        /// <summary>
        /// Minimal APIs find this method by its name and signature and call it for each handler
        /// that takes a Context. The JSON body is already taken by the request record, so Context
        /// has to be bound this way.
        /// </summary>
        public static ValueTask<Context?> BindAsync(HttpContext http) => ValueTask.FromResult<Context?>(new Context(
            http,
            http.RequestServices.GetRequiredService<AccountService>(),
            http.RequestServices.GetRequiredService<SignInLimiter>(),
            http.RequestServices.GetRequiredService<IOptions<BackendOptions>>()));

        /// <summary>
        /// A missing or empty title passes. A given one must match exactly, case included: with
        /// "AB12" configured, "ab12" is refused.
        /// </summary>
        public void CheckTitle(string? titleId)
        {
            if (!string.IsNullOrEmpty(titleId) && titleId != options.Value.TitleId)
            {
                throw ApiErrors.TitleMismatch();
            }
        }

        /// <summary>Checks the title and counts the attempt against the address and the identifier.</summary>
        public void Check(string? titleId, string kind, string identifier)
        {
            // The title comes first, so a request for another title is refused without being
            // counted.
            CheckTitle(titleId);
            limiter.SignIn(Address, kind, identifier);
        }

        public Task<LoginResult> Device(string kind, string? id, bool createAccount, string? titleId)
        {
            // The checked key, not the raw id, is both counted and signed in, so the two steps
            // agree on one form.
            var key = AccountRules.CheckIdentifier(id);
            Check(titleId, kind, key);
            return accounts.SignInAsync(kind, key, createAccount, Aborted);
        }
    }
}
