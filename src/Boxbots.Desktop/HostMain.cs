namespace Boxbots.Desktop;

/// <summary>Starts a session and runs it in the chosen host.</summary>
public static class HostMain
{
    public static int RunHeadless(HostOptions options)
    {
        using var session = GameSession.Start(options, Console.Out, Console.Error);
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        return HeadlessHost.Run(session, options.Realtime, cancel.Token);
    }

    public static int RunWindow(HostOptions options)
    {
        using var session = GameSession.Start(options, Console.Out, Console.Error);
        try
        {
            using var game = new DesktopGame(session, options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException or PlatformNotSupportedException)
        {
            throw new HostException($"the window could not be opened ({e.Message}); --headless runs without one");
        }
    }
}
