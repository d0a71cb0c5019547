namespace Boxbots.TestSupport;

/// <summary>Script steps many game tests start with.</summary>
public static class GameScripts
{
    /// <summary>Signs in as a guest from the login scene and waits for the menu and its first back-end reads.</summary>
    public const string GuestSignIn = """
        wait-scene Login
        click panel_Gust_Btn
        wait-backend
        wait-scene Menu
        wait-backend
        """;
}
