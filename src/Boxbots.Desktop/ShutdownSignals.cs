using System.Runtime.InteropServices;

namespace Boxbots.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the run the ordinary way: the handler only asks the session to stop, so the
/// frame under way finishes, its preferences are written, and the host then stops the embedded servers as it
/// does on any exit. A second signal while that runs is not held back, so a stuck shutdown can still be ended.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private readonly Action stop;
    private int received;

    private ShutdownSignals(Action stop)
    {
        this.stop = stop;
        registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        };
    }

    /// <summary>Calls <paramref name="stop"/> (on a signal thread) at the first SIGTERM or SIGINT until disposed.</summary>
    public static ShutdownSignals Watch(Action stop) => new(stop);

    /// <summary>The signal that asked the run to end, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref received, 1) == 1) return;
        context.Cancel = true;
        Received = context.Signal;
        stop();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
