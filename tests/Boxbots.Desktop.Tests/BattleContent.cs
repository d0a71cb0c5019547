using System.Text.Json;
using System.Text.Json.Nodes;

namespace Boxbots.Desktop.Tests;

/// <summary>
/// A copy of the shipped content with a short team match authored in: a few lives a team, a spawn area in which the
/// robots meet at once, the arena's walls just outside it (the computer pilots wander over the whole arena
/// otherwise, and can stay apart for minutes), four computer robots beside two players, and parts a twentieth as
/// tough, so a battle between processes ends in test time.
/// </summary>
internal static class BattleContent
{
    private static readonly JsonDocumentOptions Read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static TempContent Make(int lives, int seconds, int spawnHalfWidth)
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
            foreach (var name in new[] { "red_mapMAX", "blue_mapMAX", "red_map", "blue_map" }) fields[name] = lives;
            fields["time_mapMAX"] = seconds;
            fields["time_map"] = seconds;
            fields["spawnMinX"] = -spawnHalfWidth;
            fields["spawnMaxX"] = spawnHalfWidth;
            // Computer robots come while the scene holds at most this many robots: with two players, four of them.
            fields["botLimit"] = 5;
            var arena = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Arena")!["children"]!.AsArray();
            foreach (var (wall, side) in new[] { ("WallLeft", -1), ("WallRight", 1) })
                arena.Single(o => (string?)o!["name"] == wall)!["position"]![0] = side * (spawnHalfWidth + 3.5);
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
