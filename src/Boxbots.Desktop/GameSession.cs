using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Engine.Resources;
using Boxbots.Engine.Scripting;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Web;
using Boxbots.Services;

namespace Boxbots.Desktop;

/// <summary>
/// One run of the game as both hosts share it: the runtime over the content folder, the start scene, the
/// log on the console, and the engine's host loop with the frame limit and the script. The window calls
/// <see cref="Step"/> with its frame times; the headless host calls <see cref="RunHeadless"/>.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly HostOptions options;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private bool reported;

    private GameSession(HostOptions options, Runtime runtime, TextWriter output, TextWriter errors)
    {
        this.options = options;
        Runtime = runtime;
        this.output = output;
        this.errors = errors;
    }

    public Runtime Runtime { get; }

    /// <summary>The bundled font, measuring the interface's text; null when the content has no font (text is then laid out by a stand-in).</summary>
    public FontTextMeasurer? Fonts { get; private set; }

    /// <summary>The content folder in use.</summary>
    public string ContentRoot => Runtime.Resources.Root;

    /// <summary>The game's back-end and credential storage (the embedded service starts at the first sign-in).</summary>
    public GameServices? Services { get; private set; }

    /// <summary>The script driving this run, if one was given.</summary>
    public ScriptRunner? Script => Loop.Script;

    /// <summary>The frames, the script and the frame limit, as the engine runs them for every host.</summary>
    public HostLoop Loop { get; private set; } = null!;

    /// <summary>Frames run so far.</summary>
    public int Frames => Loop.Frames;

    /// <summary>True once the run should end: the frame limit is reached or the script has finished.</summary>
    public bool Finished => Loop.Finished;

    /// <summary>0 when the run went well, 1 when a script line failed or the script had not ended at the frame limit.</summary>
    public int ExitCode => Loop.Result is { Success: false } ? 1 : 0;

    /// <summary>
    /// Sets up the runtime and loads the start scene. Throws <see cref="HostException"/> with a clear message
    /// for a missing content folder, an unknown scene or a scene file that cannot be read.
    /// </summary>
    public static GameSession Start(HostOptions options, TextWriter output, TextWriter errors)
    {
        string content = Path.GetFullPath(options.Content ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!Directory.Exists(content)) throw new HostException($"content folder '{content}' does not exist (give one with --content DIR)");

        var runtime = new Runtime();
        var session = new GameSession(options, runtime, output, errors);
        runtime.Log.Written += session.WriteLog;
        if (options.DataDir != null) runtime.DataDirectory = options.DataDir;
        runtime.Platform.Kind = options.Platform;
        runtime.Resources.Root = content;
        var scenes = new DataSceneSource(runtime.Resources);
        runtime.SceneSource = scenes;
        GameBoot.Configure(runtime);
        GamePlatform.For(runtime).Random.UseSeed(options.Seed);
        try
        {
            session.Services = GameServices.Start(runtime, options.Backend,
                new GameServicesOptions { SiteAddress = options.Site ?? "", Relay = options.Relay });
        }
        catch (ArgumentException e)
        {
            throw new HostException($"--backend, --site or --relay: {e.Message}");
        }
        var platform = GamePlatform.For(runtime);
        platform.Arguments = options.Arguments;
        if (options.Join != null)
            platform.RoomLink = ShareLink.RoomLinkOf(options.Join) ?? throw new HostException($"--join: '{options.Join}' names no room");
        session.Fonts = FontTextMeasurer.FromContent(content);
        if (session.Fonts != null) runtime.Ui.TextMeasurer = session.Fonts;

        string scene = options.Scene ?? GameBoot.StartScene;
        if (!scenes.Exists(scene)) throw new HostException($"unknown scene '{scene}': there is no {Path.Combine(content, "scenes", scene + ".json")}");
        try
        {
            if (scene == QuickBattle.BattleScene) EnterBattleRoom(runtime, session.Services);
            runtime.LoadSceneNow(scene);
        }
        catch (InvalidOperationException)
        {
            // The runtime has logged why the scene file could not be built; that line is the message.
            throw new HostException(LastError(runtime) ?? $"scene '{scene}' could not be loaded");
        }
        ScriptRunner? script = null;
        if (options.Script != null)
        {
            script = LoadScript(runtime, options.Script, output);
            session.Services.AddScriptCommands(script);
        }
        session.Loop = new HostLoop(runtime, script, options.FrameLimit);
        return session;
    }

    /// <summary>Longest wait for the battle room at start-up.</summary>
    public static readonly TimeSpan RoomWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A run that starts in the battle scene starts it as the menu does, in a quick-created room. The room is joined
    /// before the first frame, so a battle's frames are the same from run to run whatever the network's timing.
    /// </summary>
    private static void EnterBattleRoom(Runtime runtime, GameServices services)
    {
        var quick = QuickBattle.For(runtime);
        string? failure = null;
        quick.Failed += message => failure = message;
        if (!quick.Start()) throw new HostException(failure ?? "the battle room could not be asked for");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (quick.Starting)
        {
            if (waited.Elapsed > RoomWait) throw new HostException($"no battle room after {RoomWait.TotalSeconds} s (relay {services.Multiplayer.Client.State})");
            services.Multiplayer.Pump();
            Thread.Sleep(1);
        }
        if (failure != null) throw new HostException($"the battle room could not be joined: {failure}");
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> seconds of game time, then the script's next steps and the frame limit.</summary>
    public void Step(float frameSeconds)
    {
        Loop.Step(frameSeconds);
        Report();
    }

    /// <summary>The headless loop (<see cref="HostLoop.RunHeadless"/>) until the run ends or <paramref name="cancel"/> is set; returns the exit code.</summary>
    public int RunHeadless(bool realtime, CancellationToken cancel = default)
    {
        Loop.RunHeadless(realtime, cancel);
        Report();
        // A run of the battle from its start ends with what happened in it, the same line for the same seed and build.
        if (options.Scene == QuickBattle.BattleScene) output.WriteLine(MatchRecord.SummaryLine(Runtime));
        return ExitCode;
    }

    /// <summary>Prints how the script ended, once.</summary>
    private void Report()
    {
        if (reported || !Finished || Loop.Result is not { } result) return;
        reported = true;
        if (result.Success)
        {
            output.WriteLine(result.Message);
            return;
        }
        errors.WriteLine(result.LineNumber > 0 ? $"script failed at line {result.LineNumber}: {result.Line}\n  {result.Message}" : $"script failed: {result.Message}");
    }

    private static ScriptRunner LoadScript(Runtime runtime, string path, TextWriter output)
    {
        ScriptRunner runner;
        try
        {
            runner = ScriptRunner.FromFile(runtime, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"script '{path}' could not be read: {e.Message}");
        }
        runner.Output = output.WriteLine;
        return runner;
    }

    /// <summary>Ends the run from outside (window closed, Ctrl+C).</summary>
    public void Stop() => Loop.Stop();

    /// <summary>Lets the back-end finish what is under way (a few seconds at most) and stops it.</summary>
    public void Dispose() => Services?.Dispose();

    private void WriteLog(LogLevel level, string message)
    {
        if (level == LogLevel.Info) output.WriteLine(message);
        else errors.WriteLine($"{(level == LogLevel.Error ? "error" : "warning")}: {message}");
    }

    private static string? LastError(Runtime runtime)
    {
        string? last = null;
        foreach (var line in runtime.Log.Recent)
            if (line.StartsWith("Error: ", StringComparison.Ordinal)) last = line["Error: ".Length..];
        return last;
    }
}
