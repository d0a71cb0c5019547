using Boxbots.Engine.Resources;

namespace Boxbots.Bench.Fuzz;

/// <summary>
/// The content data reader, seeded with the shipped part and missile templates, the game-data record and the
/// scenes. Rule: a bad file gives a <see cref="ResourceException"/> naming the file, and nothing else escapes.
/// </summary>
public sealed class ContentTarget : IFuzzTarget
{
    private readonly ResourceStore store = FuzzContent.NewStore();

    public ContentTarget()
    {
        var samples = new List<string>();
        samples.AddRange(FuzzContent.Files("box", ".json"));
        samples.AddRange(FuzzContent.Files("amm", ".json"));
        samples.Add(File.ReadAllText(Path.Combine(FuzzContent.Root, "GameSetting.json")));
        samples.AddRange(FuzzContent.Files("effect", ".json"));
        // Scenes are large: each is one sample among the many small templates, so the run stays mostly quick.
        samples.AddRange(FuzzContent.Files("scenes", ".json"));
        Samples = samples;
        Tokens = new[] { "{", "}", "[", "]", "\"", ",", ":", "null", "true", "false", "-1", "1e39", "NaN", "\"#GGHHII\"", "\"#FF00FF\"",
            "{\"ref\": \"nope\"}", "{\"ref\": \"\"}", "{\"resource\": \"none/such\"}", "{\"resource\": \"../../etc/passwd\"}", "\"template\": \"box/box1\"",
            "\"type\": \"Nope\"", "\"type\": \"Transform\"", "\"components\": [", "\"children\": [", "\"record\": \"ScrGameData\"", "[1, 2]", "[1e39, -1e39, 0]",
            new string('[', 100), "// comment\n", "/*", "\"\\ud800\"" };
    }

    public string Name => "content";

    public IReadOnlyList<string> Samples { get; }

    public IReadOnlyList<string> Tokens { get; }

    public void Run(string input)
    {
        var reader = new DataReader(store, "fuzz.json", "fuzz/input");
        try
        {
            if (input.Contains("\"objects\"", StringComparison.Ordinal)) reader.ReadScene(input);
            else reader.ReadResource(input);
        }
        catch (ResourceException e) when (e.Message.StartsWith("fuzz.json", StringComparison.Ordinal) || e.Message.Contains("no resource", StringComparison.Ordinal))
        {
        }
    }
}
