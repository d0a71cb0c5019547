namespace Boxbots.Backend.Api;

/// <summary>A refusal that reaches the player: HTTP status, stable code and a readable message.</summary>
public sealed class ApiException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;
}
