using System.Text.Json;
using System.Text.Json.Nodes;

namespace Boxbots.Desktop.Tests;

/// <summary>
/// A copy of the shipped content with a short team match authored in: the lives of a team, a spawn area in which the
/// robots meet at once, the arena's walls just outside it (the computer pilots wander over the whole arena
/// otherwise, and can stay apart for minutes) with a floor below every spawn height and no platforms between them,
/// four computer robots beside two players, and parts a twentieth as tough, so a battle between processes ends in
/// test time.
/// </summary>
internal static class BattleContent
{
    private static readonly JsonDocumentOptions Read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static TempContent Make(int redLives, int blueLives, int seconds, int spawnHalfWidth)
    {
        var content = new TempContent();
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content.Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        Edit(Path.Combine(content.Root, "scenes", "GameDeadMap.json"), scene =>
        {
            var fields = Component(scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Control_GameDeadMap")!, "Control_GameDeadMap");
            fields["red_mapMAX"] = redLives;
            fields["red_map"] = redLives;
            fields["blue_mapMAX"] = blueLives;
            fields["blue_map"] = blueLives;
            fields["time_mapMAX"] = seconds;
            fields["time_map"] = seconds;
            fields["spawnMinX"] = -spawnHalfWidth;
            fields["spawnMaxX"] = spawnHalfWidth;
            // Computer robots come while the scene holds at most this many robots: with two players, four of them.
            fields["botLimit"] = 5;
            var arena = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Arena")!["children"]!.AsArray();
            double pen = spawnHalfWidth + 3.5;
            foreach (var (wall, side) in new[] { ("WallLeft", -1), ("WallRight", 1) })
                arena.Single(o => (string?)o!["name"] == wall)!["position"]![0] = side * pen;
            // The shipped floor's top is at y 0, the lowest spawn height: a robot made there starts inside it and is
            // pushed through (to the arena's lower bound) or held fast. Three units lower, every robot lands on it.
            var floor = arena.Single(o => (string?)o!["name"] == "Floor")!["position"]!;
            floor[1] = (double)floor[1]! - 3;
            // No low platforms in the pen to spawn into or to stick under.
            foreach (var platform in arena.Where(o => ((string?)o!["name"])!.StartsWith("Platform", StringComparison.Ordinal) && Math.Abs((double)o!["position"]![0]!) < pen).ToList())
                arena.Remove(platform);
        });
        foreach (var part in Directory.EnumerateFiles(Path.Combine(content.Root, "box"), "*.json"))
            Edit(part, template =>
            {
                var fields = Component(template, "box_");
                if (fields["box_hp_max"] is { } hp) fields["box_hp_max"] = Math.Max(1, (int)hp / 20);
            });
        return content;
    }

    private static JsonObject Component(JsonNode owner, string type)
    {
        var component = owner["components"]!.AsArray().Single(c => (string?)c!["type"] == type)!;
        return component["fields"] as JsonObject ?? (JsonObject)(component["fields"] = new JsonObject());
    }

    private static void Edit(string file, Action<JsonNode> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: Read)!;
        change(root);
        File.WriteAllText(file, root.ToJsonString());
    }
}
