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
/// address is given, and already started unless told otherwise), started at "Login".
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

    /// <summary>This run's account singleton (looked up in its own runtime, whichever runtime is current).</summary>
    public Backend_Control Account => Runtime.Singletons.Get<Backend_Control>() ?? throw new InvalidOperationException("no account singleton");

    /// <param name="startBackend">false leaves the embedded service to start at the first request, as the game does</param>
    public static Task<GameRun> StartAsync(string dataFolder, string? backendUrl = null, Action<GameServicesOptions>? configure = null, bool startBackend = true)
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
        settings["RateLimits:SignInPerAccount"] = "100000";
        settings["RateLimits:RecoveryPerAddress"] = "100000";
        settings["RateLimits:RecoveryPerIdentifier"] = "100000";
        settings["RateLimits:RecoveryPerAccount"] = "100000";
        options.Client.ConnectTimeout = TimeSpan.FromSeconds(3);
        options.Client.RequestTimeout = TimeSpan.FromSeconds(10);
        configure?.Invoke(options);
        var services = GameServices.Start(runtime, backendUrl, options);
        // The embedded service (a web server and its database) starts here rather than inside the script's first
        // "wait-backend", whose deadline is meant for the sign-in, not for that start on a busy machine.
        var ready = startBackend ? services.StartBackendAsync().WaitAsync(TimeSpan.FromSeconds(120)) : Task.CompletedTask;
        runtime.LoadSceneNow(Backend_Control.LoginScene);
        var run = new GameRun(runtime, services);
        // Not an async method: the runtime made current above must stay current for the caller, and an async
        // method's changes to the current runtime do not flow back out of it.
        return ready.ContinueWith(t =>
        {
            t.GetAwaiter().GetResult();
            return run;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Frames at most in one run of <see cref="Script"/> or <see cref="RunUntil"/>: a guard, the scripts' own deadlines come first.</summary>
    public const int FrameGuard = 200_000;

    /// <summary>
    /// Runs the script to its end in the headless loop the executable runs (flat out, slowed to the wall clock
    /// only while a back-end answer is pending), and fails the test with its failing line.
    /// </summary>
    public void Script(string script)
    {
        var runner = new ScriptRunner(Runtime, script) { Output = _ => { } };
        Services.AddScriptCommands(runner);
        var loop = new HostLoop(Runtime, runner, FrameGuard);
        loop.RunHeadless(realtime: false);
        Assert.True(loop.Result!.Success, loop.Result + "\nlog:\n" + string.Join("\n", Runtime.Log.Recent));
    }

    /// <summary>Runs frames in the same loop until the condition holds, for at most <paramref name="seconds"/> of wall time.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var runner = new ScriptRunner(Runtime, "until") { Output = _ => { } };
        runner.Commands["until"] = c => condition() ? ScriptStep.Done
            : c.WallElapsed > seconds ? ScriptStep.Fail($"{what} did not happen within {seconds} s")
            : ScriptStep.Wait;
        var loop = new HostLoop(Runtime, runner, FrameGuard);
        loop.RunHeadless(realtime: false);
        Assert.True(loop.Result!.Success, loop.Result + "\nlog:\n" + string.Join("\n", Runtime.Log.Recent));
    }

    public async ValueTask DisposeAsync()
    {
        await Services.DisposeAsync();
        Runtime.Prefs.Save();
    }
}
