namespace Boxbots.Game.Account;

/// <summary>The platforms the account sign-in tells apart: where the device identifier comes from and which sign-in a guest uses.</summary>
public enum LoginPlatform
{
    Android,
    IOS,
    Windows,
    Web,
    Other,
}
