using System.Text.Json;
using System.Text.Json.Nodes;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Payments;

namespace Boxbots.Backend.Scripts;

/// <summary>
/// "Login_xsolla2": creates a pending order for the "item" argument at the server's price and answers the
/// provider's token: {"token", "order_id", "url"}. The "name" argument is only shown to the provider.
/// </summary>
public sealed class LoginXsolla2Script(PaymentService payments) : IServerScript
{
    public string Name => BackendRoutes.Scripts.LoginXsolla2;

    public async Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct)
    {
        var token = await payments.CreateOrderAsync(
            call.PlayerId, call.Args.GetValueOrDefault("name"), call.Args.GetValueOrDefault("item"), ct);
        return JsonSerializer.SerializeToNode(token);
    }
}
