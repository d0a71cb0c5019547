using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Engine.Resources;
using Boxbots.Engine.Scripting;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.Data;
using Boxbots.Services;
using Boxbots.Services.Credentials;

namespace Boxbots.Game.Tests.Account;

/// <summary>
/// One run of the game as the desktop host makes it: a runtime over the repository's content and a data folder,
/// linked to the real back-end (an embedded service on loopback with its SQLite file in that folder, unless an
/// address is given), started at "Login".
/// </summary>
public sealed class GameRun : IAsyncDisposable
{
    private GameRun(Runtime runtime, GameServices services)
    {
        Runtime = runtime;
        Services = services;
    }

    public Runtime Runtime { get; }

    public GameServices Services { get; }

    public Backend_Control Account => Backend_Control.In ?? throw new InvalidOperationException("no account singleton");

    public static Task<GameRun> StartAsync(string dataFolder, string? backendUrl = null, Action<GameServicesOptions>? configure = null)
    {
        var runtime = new Runtime { DataDirectory = dataFolder };
        runtime.Platform.Kind = PlatformKind.Desktop;
        runtime.Resources.Root = RepoContent.Root;
        runtime.SceneSource = new DataSceneSource(runtime.Resources);
        GameBoot.Configure(runtime);
        var options = new GameServicesOptions { Credentials = new FileCredentialStore(dataFolder) };
        // Quick password hashes and no rate limits: these tests sign in often from one address.
        var settings = options.Embedded.Settings;
        settings["Passwords:MemoryKiB"] = "1024";
        settings["Passwords:Iterations"] = "1";
        settings["RateLimits:SignInPerAddress"] = "100000";
        settings["RateLimits:SignInPerIdentifier"] = "100000";
        settings["RateLimits:RecoveryPerAddress"] = "100000";
        settings["RateLimits:RecoveryPerIdentifier"] = "100000";
        options.Client.ConnectTimeout = TimeSpan.FromSeconds(3);
        options.Client.RequestTimeout = TimeSpan.FromSeconds(10);
        configure?.Invoke(options);
        var services = GameServices.Start(runtime, backendUrl, options);
        runtime.LoadSceneNow(Backend_Control.LoginScene);
        return Task.FromResult(new GameRun(runtime, services));
    }

    /// <summary>
    /// Runs the script to its end, frame by frame as the headless host does, and fails the test with its failing
    /// line. While the back-end is busy, frames run at 60 a second of real time, so game time waits no faster than
    /// the answers come (as in the game); otherwise as fast as they can. At most 60 s in all.
    /// </summary>
    public void Script(string script)
    {
        var runner = new ScriptRunner(Runtime, script) { Output = _ => { } };
        Services.AddScriptCommands(runner);
        var until = DateTime.UtcNow.AddSeconds(60);
        do
        {
            Assert.True(DateTime.UtcNow < until, "the script did not end within 60 s\nlog:\n" + string.Join("\n", Runtime.Log.Recent));
            Runtime.Tick(1f / 60f);
            if (!Services.Queue.IsIdle) Thread.Sleep(16);
        }
        while (runner.Step() == ScriptStatus.Running);
        Assert.True(runner.Result!.Success, runner.Result + "\nlog:\n" + string.Join("\n", Runtime.Log.Recent));
    }

    /// <summary>Runs frames until the condition holds, for at most <paramref name="seconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"{what} did not happen within {seconds} s\nlog:\n" + string.Join("\n", Runtime.Log.Recent));
            Runtime.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Services.DisposeAsync();
        Runtime.Prefs.Save();
    }
}
