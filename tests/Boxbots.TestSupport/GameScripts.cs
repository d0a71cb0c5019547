namespace Boxbots.TestSupport;

/// <summary>Script steps many game tests start with.</summary>
public static class GameScripts
{
    /// <summary>Signs in as a guest from the login scene and waits for the menu and its first back-end reads.</summary>
    public static readonly string GuestSignIn = GuestSignInWithin(10);

    /// <summary>The guest sign-in, allowing the menu <paramref name="menuSeconds"/> of real time to come.</summary>
    public static string GuestSignInWithin(int menuSeconds) => $"""
        wait-scene Login
        click panel_Gust_Btn
        wait-backend
        wait-scene Menu {menuSeconds}
        wait-backend
        """;
}
