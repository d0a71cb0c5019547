namespace Boxbots.Engine.Scripting;

/// <summary>
/// Runs a script of one command a line against a runtime, driving the real widgets as a player would. The host
/// calls <see cref="Step"/> between frames (after each <see cref="Runtime.Tick"/>); blank lines and lines
/// starting with # are skipped. <see cref="Commands"/> can be extended with commands of one's own.
/// </summary>
public sealed class ScriptRunner
{
    private readonly string[] lines;
    private readonly ScriptContext context;
    private int index;
    private bool lineStarted;
    private int commandLines;

    public ScriptRunner(Runtime runtime, string script)
    {
        Runtime = runtime;
        lines = script.Replace("\r\n", "\n").Split('\n');
        context = new ScriptContext(this);
        Output = runtime.Log.Info;
        ScriptCommands.AddBuiltIns(Commands);
    }

    /// <summary>Reads a script file; a missing file throws with its path.</summary>
    public static ScriptRunner FromFile(Runtime runtime, string path) => new(runtime, File.ReadAllText(path));

    public Runtime Runtime { get; }

    /// <summary>Commands by name (case-insensitive).</summary>
    public Dictionary<string, ScriptCommand> Commands { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Where "print" and notes go; the runtime's log unless the host sets it.</summary>
    public Action<string> Output { get; set; }

    /// <summary>Saves the drawn picture to a file; null when the host draws nothing (the command then only notes it).</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Wall-clock seconds "wait-scene" waits when the line gives no time.</summary>
    public float DefaultTimeout { get; set; } = 10f;

    /// <summary>The clock of the script's deadlines ("wait-scene", "wait-backend", the waiting "expect-" commands); "wait" counts game time instead.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>The 1-based number of the line being worked on (0 before the first).</summary>
    public int LineNumber => context.LineNumber;

    /// <summary>The line being worked on, as written.</summary>
    public string Line => context.Line;

    /// <summary>The pointer id the script presses with (a simulated pointer, see <see cref="UI.UiSystem.FeedPointer"/>).</summary>
    public int PointerId { get; set; } = -2;

    public ScriptStatus Status { get; private set; } = ScriptStatus.Running;

    /// <summary>Set once the script has ended.</summary>
    public ScriptResult? Result { get; private set; }

    /// <summary>Works through the script until a command has to wait for a frame, or the script ends.</summary>
    public ScriptStatus Step()
    {
        using var scope = Runtime.Enter();
        while (Status == ScriptStatus.Running)
        {
            if (index >= lines.Length)
            {
                Finish(ScriptResult.Passed(commandLines));
                break;
            }
            if (!lineStarted && !StartLine()) continue;
            ScriptStep step;
            if (parseError != null)
            {
                step = ScriptStep.Fail(parseError);
            }
            else if (!Commands.TryGetValue(currentCommand, out var command) && !ScriptExtensions.TryGet(Runtime, currentCommand, out command))
            {
                step = ScriptStep.Fail($"unknown command '{currentCommand}'");
            }
            else
            {
                try
                {
                    step = command(context);
                }
                catch (Exception e)
                {
                    step = ScriptStep.Fail(e.Message);
                }
            }
            context.Step++;
            if (step.Status == ScriptStatus.Running) break;
            if (step.Status == ScriptStatus.Failed)
            {
                Finish(new ScriptResult(false, context.LineNumber, context.Line, step.Message ?? "failed"));
                break;
            }
            index++;
            lineStarted = false;
        }
        return Status;
    }

    private string currentCommand = "";
    private string? parseError;

    /// <summary>Parses the line at <see cref="index"/>; false (and moves on) for a blank line or a comment.</summary>
    private bool StartLine()
    {
        string raw = lines[index];
        string line = raw.Trim();
        if (line.Length == 0 || line[0] == '#')
        {
            index++;
            return false;
        }
        commandLines++;
        context.LineNumber = index + 1;
        context.Line = line;
        context.Step = 0;
        context.State = null;
        context.startTime = Runtime.Time.UnscaledTime;
        context.wallStart = WallClock.GetTimestamp();
        int space = line.IndexOfAny(new[] { ' ', '\t' });
        currentCommand = space < 0 ? line : line[..space];
        context.argText = space < 0 ? "" : line[(space + 1)..];
        parseError = null;
        try
        {
            Tokenize(context.argText, context.args, context.argEnds);
        }
        catch (FormatException e)
        {
            parseError = e.Message;
        }
        lineStarted = true;
        return true;
    }

    private static void Tokenize(string text, List<string> words, List<int> ends)
    {
        words.Clear();
        ends.Clear();
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length) break;
            if (text[i] == '"')
            {
                int close = text.IndexOf('"', i + 1);
                if (close < 0) throw new FormatException("a quote is not closed");
                words.Add(text[(i + 1)..close]);
                i = close + 1;
            }
            else
            {
                int start = i;
                while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
                words.Add(text[start..i]);
            }
            ends.Add(i);
        }
    }

    private void Finish(ScriptResult result)
    {
        Result = result;
        Status = result.Success ? ScriptStatus.Succeeded : ScriptStatus.Failed;
    }

    /// <summary>
    /// Runs the script in the headless loop (<see cref="Platform.HostLoop.RunHeadless"/>) with frames of
    /// <paramref name="frameSeconds"/>, until it ends or <paramref name="maxSeconds"/> of wall time have passed (then
    /// it fails on the line it was at). For tests and tools.
    /// </summary>
    public ScriptResult RunToEnd(float frameSeconds = 1f / 60f, float maxSeconds = 600f)
    {
        var loop = new Platform.HostLoop(Runtime, this, wallClock: WallClock) { FrameSeconds = frameSeconds };
        using (var guard = new CancellationTokenSource(TimeSpan.FromSeconds(maxSeconds), WallClock))
            loop.RunHeadless(realtime: false, guard.Token);
        if (Status == ScriptStatus.Running)
            Finish(new ScriptResult(false, context.LineNumber, context.Line, $"the script did not end within {maxSeconds} s"));
        return Result!;
    }
}
