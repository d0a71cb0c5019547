using System.Collections;
using Boxbots.Relay;

var environment = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
    .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
var settings = RelaySettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), environment);
using var relay = new RelayServer(settings, line => Console.WriteLine($"{DateTime.UtcNow:O} {line}"));
relay.Start();

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
