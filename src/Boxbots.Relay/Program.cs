using System.Collections;
using System.Runtime.InteropServices;
using Boxbots.Relay;

var environment = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
    .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
var settings = RelaySettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), environment);
using var relay = new RelayServer(settings, line => Console.WriteLine($"{DateTime.UtcNow:O} {line}"));
// LiteNetLib's own messages go through the relay's rate-limited log, not straight to the console.
LiteNetLib.NetDebug.Logger = relay.Log;
relay.Start();

// Ctrl+C and SIGTERM end the wait; the relay then disconnects its clients before the process exits.
using var stop = new ManualResetEventSlim();
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Set();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
stop.Wait();
