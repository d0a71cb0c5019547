using System.Text.RegularExpressions;
using Boxbots.Engine.Scripting;
using Boxbots.Engine.UI;
using Boxbots.Game.Account;
using Boxbots.Services.Backend;

namespace Boxbots.Services.Scripting;

/// <summary>
/// Script commands for the account screens. Their time limits are deadlines on the script's wall clock, not game
/// time: how long an answer of the back-end takes has nothing to do with how fast the frames run.
/// </summary>
public static class AccountScriptCommands
{
    public const float DefaultWaitSeconds = 15f;

    public static void AddTo(ScriptRunner runner, MainThreadQueue queue)
    {
        runner.Commands["wait-backend"] = c => WaitBackend(c, queue);
        runner.Commands["expect-text-match"] = c => ExpectTextMatch(c, queue);
        runner.Commands["print-account"] = PrintAccount;
    }

    /// <summary>wait-backend [seconds]: until no request is under way and every answer has been handled.</summary>
    private static ScriptStep WaitBackend(ScriptContext c, MainThreadQueue queue)
    {
        if (c.Args.Count > 1 || !TrySeconds(c, 0, out float limit)) return ScriptStep.Fail("usage: wait-backend [seconds]");
        // One frame at least, so that answers queued just now are handled before the next line.
        if (c.Step > 0 && queue.IsIdle) return ScriptStep.Done;
        return c.WallElapsed > limit
            ? ScriptStep.Fail($"the back-end still had {queue.InFlight} request(s) under way after {limit:0.#} s")
            : ScriptStep.Wait;
    }

    /// <summary>expect-text-match PATH REGEX [seconds]: the widget's text matches, waiting up to the limit for it.</summary>
    private static ScriptStep ExpectTextMatch(ScriptContext c, MainThreadQueue queue)
    {
        if (c.Args.Count is < 2 or > 3 || !TrySeconds(c, 2, out float limit)) return ScriptStep.Fail("usage: expect-text-match PATH REGEX [seconds]");
        var obj = c.Find(c.Args[0], out var failure);
        string? shown = obj?.GetComponent<InputField>()?.Text ?? obj?.GetComponent<Text>()?.Value ?? obj?.GetComponentInChildren<Text>()?.Value;
        Regex regex;
        try
        {
            regex = new Regex(c.Args[1], RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        }
        catch (ArgumentException e)
        {
            return ScriptStep.Fail($"'{c.Args[1]}' is not a regular expression: {e.Message}");
        }
        if (shown != null && regex.IsMatch(shown)) return ScriptStep.Done;
        if (c.WallElapsed <= limit) return ScriptStep.Wait;
        if (obj == null) return failure;
        return ScriptStep.Fail(shown == null
            ? $"'{c.Args[0]}' shows no text"
            : $"'{c.Args[0]}' shows '{shown}', which does not match '{c.Args[1]}' (after {limit:0.#} s, {queue.InFlight} request(s) under way)");
    }

    /// <summary>print-account: the signed-in player's id and display name.</summary>
    private static ScriptStep PrintAccount(ScriptContext c)
    {
        var account = Backend_Control.In;
        c.Print(account == null ? "account: none" : $"account: id={account.backend_ID} name={account.display_name}");
        return ScriptStep.Done;
    }

    private static bool TrySeconds(ScriptContext c, int index, out float seconds)
    {
        seconds = DefaultWaitSeconds;
        return c.Args.Count <= index
            || float.TryParse(c.Args[index], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds >= 0;
    }
}
