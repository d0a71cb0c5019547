namespace Boxbots.Backend.Contracts;

/// <summary>Sign in with an Android or iOS device identifier.</summary>
public sealed record LoginDeviceRequest(string DeviceId, bool CreateAccount, string? TitleId);
