/*
 * Sends hand-built requests to a test service through a plain HttpClient, since the game's own
 * client would not form them this way. Refusals is a table of requests with the status and error
 * code each must get; one theory runs every row against a fresh service and checks status, content
 * type and error body. The other theory covers a request that must be accepted, using a guest's
 * session ticket and different spellings of the scheme.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Tests;

/// <summary>Answers to malformed HTTP as a modified client would send it: each a status of its own with a JSON body.</summary>
public sealed class HttpTests
{
    /// <summary>
    /// The columns are method, path, content type, body, expected status and expected code. A null
    /// body sends no content and its content type is not used; a row with a body needs one. The
    /// 70,000 spaces before {} are legal JSON whitespace, so that row is not malformed, only too
    /// long.
    /// </summary>
    public static TheoryData<string, string, string?, string?, HttpStatusCode, string> Refusals => new()
    {
        { "GET", BackendRoutes.LoginCustom, null, null, HttpStatusCode.MethodNotAllowed, ErrorCodes.MethodNotAllowed },
        { "DELETE", BackendRoutes.Inventory, null, null, HttpStatusCode.MethodNotAllowed, ErrorCodes.MethodNotAllowed },
        { "POST", BackendRoutes.LoginCustom, "text/plain", "{\"customId\":\"x\"}", HttpStatusCode.UnsupportedMediaType, ErrorCodes.UnsupportedMediaType },
        { "POST", BackendRoutes.LoginCustom, "application/json", new string(' ', 70_000) + "{}", HttpStatusCode.RequestEntityTooLarge, ErrorCodes.RequestTooLarge },
        { "POST", BackendRoutes.LoginCustom, "application/json", "{not json", HttpStatusCode.BadRequest, ErrorCodes.BadRequest },
        { "GET", "/v1/nothing-here", null, null, HttpStatusCode.NotFound, ErrorCodes.NotFound },
        // No ticket: the session is refused before the body is read.
        { "POST", BackendRoutes.Purchases, "application/json", "{not json", HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized },
        // A content type no route takes is refused by routing, before any route's own checks.
        { "POST", BackendRoutes.Purchases, "text/plain", "{}", HttpStatusCode.UnsupportedMediaType, ErrorCodes.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Malformed_requests_get_their_own_status_and_a_json_error(
        string method, string path, string? contentType, string? body, HttpStatusCode status, string code)
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body is not null)
        {
            request.Content = new StringContent(body);
            // StringContent sets text/plain with a charset by itself; replacing the header sends
            // the row's type exactly.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType!);
        }

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        // ASP.NET Core by default answers an unmatched route or method with an empty body, so
        // these checks also show that an error body is written for those cases.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // The Web options ignore the case of property names, so camelCase JSON fills ErrorBody.
        var error = JsonSerializer.Deserialize<ErrorBody>(text, JsonSerializerOptions.Web)!;
        Assert.Equal(code, error.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message), text);
    }

    [Theory]
    [InlineData("Bearer")]
    [InlineData("bearer")]
    [InlineData("BEARER")]
    public async Task The_bearer_scheme_is_read_in_any_case(string scheme)
    {
        await using var backend = await TestBackend.StartAsync();
        var guest = await backend.GuestAsync();
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.Inventory);
        // Added without validation so that the scheme reaches the service spelled as the row gives
        // it.
        request.Headers.TryAddWithoutValidation("Authorization", $"{scheme} {guest.SessionTicket}");

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
