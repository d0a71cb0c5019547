/*
 * Wraps the rest of the pipeline in one try block and answers failures on two paths: thrown
 * exceptions are mapped by the catch clauses, and a bare error status is given a body after the
 * pipeline returns. Both paths end in WriteAsync, which rebuilds the response from scratch and so
 * needs one that has not started. It has to be registered before the middleware whose exceptions
 * it translates, as BackendApp does with SessionMiddleware.
 */
using System.Text.Json;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;

namespace Boxbots.Backend.Api;

/// <summary>
/// Turns every failure into the JSON error body {code, message}; unexpected ones are logged, never shown. Refusals
/// of the framework itself (no route, wrong method or content type, a body over the limit) get a body too.
/// </summary>
public sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
            // A missing content type marks an error nobody has described yet. The 404 page of
            // PaymentApi sets text/html, so it passes through untouched.
            if (!context.Response.HasStarted && context.Response.StatusCode >= 400 && context.Response.ContentType is null)
            {
                var (code, message) = Describe(context.Response.StatusCode);
                await WriteAsync(context, context.Response.StatusCode, code, message);
            }
        }
        catch (ApiException e) when (!context.Response.HasStarted)
        {
            await WriteAsync(context, e.Status, e.Code, e.Message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // The exception's status is kept, but its message is replaced because it can describe
            // binding details.
            await WriteAsync(context, e.StatusCode, ErrorCodes.BadRequest, "The request is not valid.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted && Database.IsBusy(e))
        {
            // An overload that passes, not a fault: the caller is told to try again shortly.
            log.LogWarning(e, "Store busy on {Method} {Path}", context.Request.Method, context.Request.Path);
            // This clause must stand before the general one below, which would match the same
            // exception and answer 500.
            await WriteAsync(context, StatusCodes.Status503ServiceUnavailable, ErrorCodes.ServerBusy,
                "The game server is busy. Please try again in a moment.", retryAfterSeconds: 1);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // Once the response has started, the filter fails and the exception travels on to the
            // server instead.
            log.LogError(e, "Unhandled error on {Method} {Path}", context.Request.Method, context.Request.Path);
            await WriteAsync(context, StatusCodes.Status500InternalServerError, ErrorCodes.Internal,
                "Something went wrong on the server. Please try again later.");
        }
    }

    /// <summary>
    /// The range arm must follow the specific ones. A 409 falls through to it and gets the
    /// BadRequest code, a 502 gets Internal; InvokeAsync still sends the original status.
    /// </summary>
    private static (string Code, string Message) Describe(int status) => status switch
    {
        StatusCodes.Status401Unauthorized => (ErrorCodes.Unauthorized, ApiErrors.Unauthorized().Message),
        StatusCodes.Status404NotFound => (ErrorCodes.NotFound, "This route does not exist."),
        StatusCodes.Status405MethodNotAllowed => (ErrorCodes.MethodNotAllowed, "This route does not take this method."),
        StatusCodes.Status413PayloadTooLarge => (ErrorCodes.RequestTooLarge, "The request is too large."),
        StatusCodes.Status415UnsupportedMediaType => (ErrorCodes.UnsupportedMediaType, "The request must be sent as JSON."),
        < 500 => (ErrorCodes.BadRequest, "The request is not valid."),
        _ => (ErrorCodes.Internal, "Something went wrong on the server. Please try again later."),
    };

    private static Task WriteAsync(HttpContext context, int status, string code, string message, int? retryAfterSeconds = null)
    {
        // Clear also resets the status and the headers, so it must come before they are set.
        context.Response.Clear();
        context.Response.StatusCode = status;
        if (retryAfterSeconds is { } seconds)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        // The Web options write camelCase names, which is what reset.js relies on when it reads
        // body.message.
        return context.Response.WriteAsync(JsonSerializer.Serialize(new ErrorBody(code, message), JsonSerializerOptions.Web));
    }
}
