using System.Diagnostics;

namespace Boxbots.Game.Tests.Account;

/// <summary>
/// A private D-Bus session with an unlocked GNOME keyring in it, for testing the Secret Service store for real;
/// null where dbus-daemon, gnome-keyring-daemon or secret-tool is not installed. While it lives, child processes
/// of the test reach this session (DBUS_SESSION_BUS_ADDRESS); both daemons are stopped with it.
/// </summary>
public sealed class SecretServiceSession : IDisposable
{
    private readonly Process bus;
    private readonly Process keyring;
    private readonly string? previousAddress;
    private readonly string home;

    private SecretServiceSession(Process bus, Process keyring, string? previousAddress, string home)
    {
        this.bus = bus;
        this.keyring = keyring;
        this.previousAddress = previousAddress;
        this.home = home;
    }

    public static SecretServiceSession? TryStart()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/dbus-daemon") || !File.Exists("/usr/bin/gnome-keyring-daemon")
            || !File.Exists("/usr/bin/secret-tool")) return null;
        var bus = Process.Start(new ProcessStartInfo("/usr/bin/dbus-daemon", ["--session", "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var address = bus.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        if (string.IsNullOrEmpty(address))
        {
            bus.Kill();
            return null;
        }
        var start = new ProcessStartInfo("/usr/bin/gnome-keyring-daemon", ["--foreground", "--unlock", "--components=secrets"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        // A keyring of its own in a temp home: the user's keyrings are never touched.
        var home = Path.Combine(Path.GetTempPath(), "boxbots-keyring-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment["XDG_RUNTIME_DIR"] = home;
        var keyring = Process.Start(start)!;
        keyring.StandardInput.Write("test-keyring-password");
        keyring.StandardInput.Close();
        var previous = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", address);
        var session = new SecretServiceSession(bus, keyring, previous, home);
        // The keyring serves once it owns the Secret Service's name on the bus; a busy machine may take a while.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!SecretsNameOwned(address))
        {
            if (DateTime.UtcNow > until || keyring.HasExited)
            {
                session.Dispose();
                throw new InvalidOperationException("the keyring daemon did not take the Secret Service's name on the test bus within 60 s");
            }
            Thread.Sleep(50);
        }
        return session;
    }

    private static bool SecretsNameOwned(string address)
    {
        if (!File.Exists("/usr/bin/dbus-send")) return true;
        var ask = new ProcessStartInfo("/usr/bin/dbus-send",
            ["--session", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:org.freedesktop.secrets"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        ask.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        using var process = Process.Start(ask)!;
        var reply = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 && reply.Contains("boolean true", StringComparison.Ordinal);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", previousAddress);
        foreach (var process in new[] { keyring, bus })
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
        Directory.Delete(home, recursive: true);
    }
}
