/*
 * Carries a run from parsed options to its exit code, with or without a window. Both entry points
 * take the data folder, start a session, tie shutdown signals to its stop, then hand over to a
 * host loop. Leaving disposes these in reverse order: signals first, folder last.
 */
using Boxbots.Engine;

namespace Boxbots.Desktop;

/// <summary>Starts a session and runs it in the chosen host.</summary>
public static class HostMain
{
    public static int RunHeadless(HostOptions options)
    {
        using var folder = DataFolderLock.Acquire(options.DataDir ?? Runtime.DefaultDataDirectory());
        using var session = Start(options, folder);
        using var signals = ShutdownSignals.Watch(session.Stop);
        return HeadlessHost.Run(session, options.Realtime);
    }

    public static int RunWindow(HostOptions options)
    {
        using var folder = AcquireForWindow(options);
        using var session = Start(options, folder);
        using var signals = ShutdownSignals.Watch(session.Stop);
        try
        {
            using var game = new DesktopGame(session, options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException or PlatformNotSupportedException)
        {
            // Of what opening or running the game throws, these three types become a
            // HostException, so the run ends with a one-line message and exit code 2.
            throw new HostException($"the window could not be opened ({e.Message}); --headless runs without one");
        }
    }

    // A run driven by a script or a screenshot is unattended: it only reports on the console.
    private static DataFolderLock AcquireForWindow(HostOptions options)
    {
        try
        {
            return DataFolderLock.Acquire(options.DataDir ?? Runtime.DefaultDataDirectory());
        }
        catch (HostException e) when (options.Script == null && options.Screenshot == null)
        {
            StartupMessage.Show("Boxbots", "Boxbots cannot start: " + e.Message);
            // Rethrown so the message still reaches stderr and the exit code is 2.
            throw;
        }
    }

    private static GameSession Start(HostOptions options, DataFolderLock folder)
    {
        var session = GameSession.Start(options, Console.Out, Console.Error);
        // A folder with a problem does not stop the run: it is logged and play goes on.
        if (folder.Problem != null) session.Runtime.Log.Error($"Nothing can be saved: {folder.Problem}");
        return session;
    }
}
