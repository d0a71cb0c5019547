using System.Text.Json;
using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Services.Web;

/// <summary>
/// Stands in for the hosting page when the desktop game behaves as a web build: each call is written to the log,
/// its argument as a quoted text of its own.
/// </summary>
public sealed class LoggingHostPage(DebugLog log) : IHostPage
{
    public void CallFunction(string function, string argument) =>
        log.Info($"Page: {function}({JsonSerializer.Serialize(argument)})");

    public void RunScript(string script) => log.Info($"Page: run {script}");
}
