using Boxbots.Bench.Engine;

// Suites by name (the table below): "frame" is the steady engine frame against bare physics; no name runs them all.
var suites = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameBench.Run,
    ["battle"] = BattleBench.Run,
    ["room"] = RoomBench.Run,
    ["triggers"] = FrameBench.RunTriggers,
    ["blueprint"] = BlueprintBench.Run,
    ["craft-links"] = CraftLinkBench.Run,
    ["craft-load"] = CraftLoadBench.Run,
};
// The battle suite measures bare physics in a process of its own: "battle-bare WORLD", fed on standard input.
if (args.Length == 2 && args[0] == BareProcess.Suite)
{
    BareProcess.Run(args[1]);
    return 0;
}
var chosen = args.Length == 0 ? suites.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!suites.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown suite '{name}'; suites: {string.Join(", ", suites.Keys)}");
        return 2;
    }
    run();
}
return 0;
