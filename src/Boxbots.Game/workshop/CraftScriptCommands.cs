using System.Globalization;
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Input;
using Boxbots.Engine.Scripting;
using Boxbots.Engine.Security;
using Boxbots.Game.Account;

namespace Boxbots.Game.Workshop;

/// <summary>
/// Script commands for the workshop, in world units on the building plane:
/// "point X Y", "press [left|right]", "place X Y" (point, press, let the recount run),
/// "expect-count N [ID]", "expect-linked X Y on|off", "expect-parts TEXT", "print-parts", and
/// "craft-inventory ID:N,..." (for runs without a back-end: sets the inventory of an account singleton that is not
/// signed in through its public map, making the singleton when there is none, and opens "Craft" again so the
/// workshop copies it).
/// </summary>
public static class CraftScriptCommands
{
    /// <summary>Adds the commands for scripts on <paramref name="runtime"/>.</summary>
    public static void AddTo(Runtime runtime)
    {
        ScriptExtensions.Add(runtime, "point", Point);
        ScriptExtensions.Add(runtime, "press", Press);
        ScriptExtensions.Add(runtime, "place", Place);
        ScriptExtensions.Add(runtime, "expect-count", ExpectCount);
        ScriptExtensions.Add(runtime, "expect-linked", ExpectLinked);
        ScriptExtensions.Add(runtime, "expect-parts", ExpectParts);
        ScriptExtensions.Add(runtime, "print-parts", PrintParts);
        ScriptExtensions.Add(runtime, "craft-inventory", CraftInventory);
    }

    /// <summary>The placed parts in listing order, one "id@x,y/ry,rz" each (world place, two decimals), separated by spaces.</summary>
    public static string DescribeParts(Control_Craft craft)
    {
        var words = new List<string>();
        foreach (var h in craft.Holders)
        {
            if (!h.IsLiveHolder || !h.IsPlaced) continue;
            var t = h.Transform;
            var p = t.Position2;
            words.Add(string.Create(CultureInfo.InvariantCulture,
                $"{h.box_id}@{Round(p.X)},{Round(p.Y)}/{(t.Mirrored ? 180 : 0)},{Round(Data.BlueprintCodec.NormalTurn(t.Angle))}"));
        }
        return string.Join(" ", words);
    }

    private static string Round(float v)
    {
        var text = MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }

    internal static ScriptStep Point(ScriptContext c)
    {
        if (c.Args.Count != 2 || !TryWorld(c, 0, out var world)) return Usage("point X Y");
        if (c.Step == 0)
        {
            if (!FeedPointer(c, world, out var failure)) return failure;
            return ScriptStep.Wait;
        }
        return ScriptStep.Done;
    }

    private static ScriptStep Press(ScriptContext c)
    {
        if (c.Args.Count > 1) return Usage("press [left|right]");
        var button = c.Args.Count == 1 && c.Args[0].Equals("right", StringComparison.OrdinalIgnoreCase) ? MouseButton.Right : MouseButton.Left;
        return Click(c, button, 0);
    }

    private static ScriptStep Place(ScriptContext c)
    {
        if (c.Args.Count != 2 || !TryWorld(c, 0, out var world)) return Usage("place X Y");
        var craft = Control_Craft.In;
        if (craft == null) return ScriptStep.Fail("not in the workshop");
        if (c.Step == 0)
        {
            if (!craft.HandHolds) return ScriptStep.Fail("the hand is empty: take a part from the palette first");
            if (!FeedPointer(c, world, out var failure)) return failure;
            return ScriptStep.Wait;
        }
        if (c.Step == 1) c.Runtime.Input.FeedMouseButton(MouseButton.Left, true);
        else if (c.Step == 2) c.Runtime.Input.FeedMouseButton(MouseButton.Left, false);
        if (c.Step <= 2) return ScriptStep.Wait;
        // Let the recount and the new part's own set-up run.
        return c.Elapsed >= 0.15f ? ScriptStep.Done : ScriptStep.Wait;
    }

    private static ScriptStep ExpectCount(ScriptContext c)
    {
        if (c.Args.Count is < 1 or > 2 || !int.TryParse(c.Args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int want))
            return Usage("expect-count N [ID]");
        var craft = Control_Craft.In;
        if (craft == null) return ScriptStep.Fail("not in the workshop");
        string? id = c.Args.Count == 2 ? c.Args[1] : null;
        int n = 0;
        foreach (var h in craft.Holders)
            if (h.IsLiveHolder && h.IsPlaced && (id == null || h.box_id == id)) n++;
        return n == want ? ScriptStep.Done : ScriptStep.Fail($"{n} placed parts{(id == null ? "" : " of " + id)}, expected {want}");
    }

    private static ScriptStep ExpectLinked(ScriptContext c)
    {
        if (c.Args.Count != 3 || !TryWorld(c, 0, out var world)) return Usage("expect-linked X Y on|off");
        bool want = c.Args[2].Equals("on", StringComparison.OrdinalIgnoreCase);
        var craft = Control_Craft.In;
        if (craft == null) return ScriptStep.Fail("not in the workshop");
        var h = craft.PlacedUnder(world);
        if (h == null) return ScriptStep.Fail($"no placed part at {c.Args[0]}, {c.Args[1]}");
        return h.at_player == want ? ScriptStep.Done : ScriptStep.Fail($"'{h.box_id}' at {c.Args[0]}, {c.Args[1]} is {(h.at_player ? "linked" : "not linked")}");
    }

    private static ScriptStep ExpectParts(ScriptContext c)
    {
        var craft = Control_Craft.In;
        if (craft == null) return ScriptStep.Fail("not in the workshop");
        string shown = DescribeParts(craft), want = c.Rest(0);
        return shown == want ? ScriptStep.Done : ScriptStep.Fail($"parts are '{shown}', expected '{want}'");
    }

    private static ScriptStep PrintParts(ScriptContext c)
    {
        var craft = Control_Craft.In;
        if (craft == null) return ScriptStep.Fail("not in the workshop");
        c.Print("parts: " + DescribeParts(craft));
        return ScriptStep.Done;
    }

    private static ScriptStep CraftInventory(ScriptContext c)
    {
        if (c.Step == 0)
        {
            var items = new Dictionary<string, GuardedInt>(StringComparer.Ordinal);
            foreach (var entry in c.Rest(0).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = entry.Split(':');
                if (parts.Length != 2 || parts[0].Length == 0 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    return Usage("craft-inventory ID:N,...");
                items[parts[0]] = n;
            }
            var account = Backend_Control.In ?? c.Runtime.CreateObject("Backend_Control").AddComponent<Backend_Control>();
            // A signed-in account's inventory is the back-end's to say; this is for runs without one.
            if (account.backend_ID.Length > 0) return ScriptStep.Fail("the account is signed in: its inventory comes from the back-end");
            account.Dic_List_Item_Invi.Clear();
            foreach (var (id, n) in items) account.Dic_List_Item_Invi[id] = n;
            if (!c.Runtime.LoadScene("Craft")) return ScriptStep.Fail("there is no scene 'Craft'");
            return ScriptStep.Wait;
        }
        // The scene is opened again at the end of the frame; its set-up runs in the next.
        return c.Step < 3 ? ScriptStep.Wait : ScriptStep.Done;
    }

    private static bool FeedPointer(ScriptContext c, Vector2 world, out ScriptStep failure)
    {
        var camera = Control_Craft.In?.mainCamera ?? c.Runtime.Rendering.MainCamera;
        failure = ScriptStep.Fail("there is no camera to point through");
        if (camera == null) return false;
        c.Runtime.Input.FeedMousePosition(camera.WorldToScreenPoint(world));
        return true;
    }

    // A press at step 'first', the release at the next, done at the one after.
    private static ScriptStep Click(ScriptContext c, MouseButton button, int first)
    {
        int step = c.Step - first;
        if (step == 0) c.Runtime.Input.FeedMouseButton(button, true);
        else if (step == 1) c.Runtime.Input.FeedMouseButton(button, false);
        return step < 2 ? ScriptStep.Wait : ScriptStep.Done;
    }

    private static bool TryWorld(ScriptContext c, int at, out Vector2 world)
    {
        world = default;
        if (!TryNumber(c.Args[at], out float x) || !TryNumber(c.Args[at + 1], out float y)) return false;
        world = new Vector2(x, y);
        return true;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static ScriptStep Usage(string usage) => ScriptStep.Fail($"usage: {usage}");
}
