/*
 * Runs short text scripts through the headless host against a small temporary scene and checks
 * exit code, output, errors and frame count. Run writes the script into the content folder, starts
 * a GameSession on it and hands that to HeadlessHost. xUnit builds a new instance for each test
 * case, so the content folder and both writers start fresh and are not shared between cases.
 */
namespace Boxbots.Desktop.Tests;

public sealed class ScriptRunTests : IDisposable
{
    /// <summary>
    /// The scripts depend on these names: Canvas/label and plain label both address the text
    /// object, and hidden starts inactive, which lets one script expect off and another fail by
    /// expecting on.
    /// </summary>
    private const string LabelScene = """
        {
          "objects": [
            { "name": "cam", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "IsMain": true } } ] },
            { "name": "Canvas",
              "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "Canvas" } ],
              "children": [
                { "name": "label", "components": [
                    { "type": "RectTransform", "fields": { "SizeDelta": [300, 40] } },
                    { "type": "Text", "fields": { "Value": "hello there" } } ] },
                { "name": "hidden", "active": false, "components": [ { "type": "RectTransform" } ] } ] }
          ]
        }
        """;

    private readonly TempContent content = TinyContent.Make();
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    /// <summary>
    /// Write creates no folders; this works because scenes already exists in the content folder.
    /// </summary>
    public ScriptRunTests() => content.Write("scenes/Label.json", LabelScene);

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Extra arguments go after the fixed ones. The session is returned with the exit code so that
    /// a test can also read its frame count.
    /// </summary>
    private (int Code, GameSession Session) Run(string script, params string[] more)
    {
        string file = Path.Combine(content.Root, "run.txt");
        File.WriteAllText(file, script);
        var args = new[] { "--headless", "--content", content.Root, "--scene", "Label", "--script", file }.Concat(more).ToArray();
        var session = GameSession.Start(HostOptions.Parse(args), output, errors);
        // Without realtime, a scripted wait need not cost the same wall-clock time.
        return (HeadlessHost.Run(session, realtime: false), session);
    }

    [Fact]
    public void A_script_whose_lines_all_hold_exits_0_and_prints_what_it_was_asked()
    {
        var (code, session) = Run("wait-scene Label\nwait 0.5\nexpect-text Canvas/label \"hello there\"\nexpect-active hidden off\nprint label\n");
        // Passing the error text as the message makes a failure show which script line broke, not
        // just a wrong code.
        Assert.True(code == 0, errors.ToString());
        Assert.Contains("hello there", output.ToString());
        // Half a second of fixed 1/60 s frames, and a little more for the lines that take a frame.
        Assert.InRange(session.Frames, 30, 36);
    }

    [Theory]
    [InlineData("expect-text label goodbye", "line 1: expect-text label goodbye", "hello there")]
    [InlineData("wait 0.1\nclick nothing/here", "line 2: click nothing/here", "no object named 'nothing/here'")]
    [InlineData("fly away", "line 1: fly away", "unknown command 'fly'")]
    [InlineData("expect-active hidden on", "line 1", "hidden")]
    public void A_failing_line_exits_1_naming_the_line_and_what_it_saw(string script, string line, string saw)
    {
        var (code, _) = Run(script);
        Assert.Equal(1, code);
        Assert.Contains(line, errors.ToString());
        Assert.Contains(saw, errors.ToString());
    }

    [Fact]
    public void A_script_still_running_at_the_frame_limit_fails()
    {
        // At 1/60 s a frame, 30 s needs about 1800 frames, so the limit of 10 is reached first.
        var (code, session) = Run("wait 30", "--frames", "10");
        Assert.Equal(1, code);
        Assert.Equal(10, session.Frames);
        Assert.Contains("had not ended after 10 frames", errors.ToString());
    }

    [Fact]
    public void A_missing_script_file_is_a_start_error()
    {
        // Calls Start directly because Run would write the script file first; the exception must
        // come from starting, before any frame is run.
        var e = Assert.Throws<HostException>(() => GameSession.Start(
            HostOptions.Parse(new[] { "--headless", "--content", content.Root, "--scene", "Label", "--script", Path.Combine(content.Root, "none.txt") }), output, errors));
        Assert.Contains("none.txt", e.Message);
    }
}
