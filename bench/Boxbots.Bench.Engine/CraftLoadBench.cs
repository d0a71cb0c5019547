using System.Diagnostics;
using Boxbots.Engine;
using Boxbots.Engine.Resources;
using Boxbots.Engine.Security;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Workshop;

namespace Boxbots.Bench.Engine;

/// <summary>
/// Loading a slot into the shipped workshop scene, headless: the load and the frame in which every loaded part
/// takes its unit and the budget removes what does not fit (budget 300). Texts of 250 to 1,000 parts, and one of
/// 20,001 records, which reading cuts at 1,000. Goal: the time grows in step with the parts, not with their square.
/// </summary>
public static class CraftLoadBench
{
    public static void Run()
    {
        string data = Path.Combine(Path.GetTempPath(), "boxbots-bench-craft-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runtime = new Runtime { DataDirectory = data };
            runtime.Resources.Root = ContentRoot();
            GameBoot.Configure(runtime);
            runtime.SceneSource = new DataSceneSource(runtime.Resources);
            var account = runtime.CreateObject("Backend_Control").AddComponent<Backend_Control>();
            account.Dic_List_Item_Invi["player1"] = new GuardedInt(1);
            account.Dic_List_Item_Invi["box1"] = new GuardedInt(30000);
            account.Dic_List_Item_Invi["boxcraft_gold"] = new GuardedInt(250);
            runtime.LoadSceneNow("Craft");
            runtime.Run(3, 1f / 60f);
            var craft = Control_Craft.In!;
            foreach (int records in new[] { 250, 500, 1000, 20_001 })
            {
                string text = "player1_0_0_0.00_0.00_" + string.Concat(Enumerable.Range(0, records - 1).Select(i => $"box1_{i % 100}.00_{i / 100 + 1}.00_0.00_0.00_"));
                craft.Slots.Save("slot9", text);
                var times = new List<double>();
                for (int run = 0; run < 7; run++)
                {
                    var clock = Stopwatch.StartNew();
                    craft.Load("slot9");
                    runtime.Run(2, 1f / 60f);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                times.Sort();
                int placed = craft.Holders.Count(h => h.IsPlaced && !h.IsDestroyed);
                Console.WriteLine($"workshop slot load, {records} records: median {times[times.Count / 2]:0.0} ms ({placed} parts kept by the budget)");
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boxbots.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Boxbots.slnx above " + AppContext.BaseDirectory);
    }
}
