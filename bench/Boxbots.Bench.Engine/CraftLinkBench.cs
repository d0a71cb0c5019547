using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;
using Boxbots.Game.Workshop;

namespace Boxbots.Bench.Engine;

/// <summary>
/// The workshop's connectivity check on 300 placed parts: every holder's shape refreshed, the touching pairs
/// found, and the link walk from the core. A 20 x 15 block of touching parts (up to eight neighbours each, the
/// densest a robot gets), some of them turned and mirrored. Goal: well under a millisecond.
/// </summary>
public static class CraftLinkBench
{
    private const int Columns = 20;
    private const int Rows = 15;

    public static void Run()
    {
        var runtime = new Runtime();
        var holders = new List<PointItemCraft>();
        PointItemCraft? core = null;
        for (int i = 0; i < Columns * Rows; i++)
        {
            int x = i % Columns, y = i / Columns;
            var holder = runtime.CreateObject("holder" + i);
            holder.Transform.LocalPosition = new Vector3(x, y, 0);
            holder.Transform.LocalEulerAngles = new Vector3(0, (i % 3 == 0) ? 180 : 0, (i % 4) * 90);
            var part = runtime.CreateObject("part", holder.Transform);
            part.AddComponent<BoxCollider2D>();
            var box = part.AddComponent<box_>();
            bool isCore = x == Columns / 2 && y == Rows / 2;
            box.boxtype = isCore ? box_type.player : box_type.box;
            var h = holder.AddComponent<PointItemCraft>();
            h.boxtype = box.boxtype;
            holders.Add(h);
            if (isCore) core = h;
        }
        var links = new CraftLinks();
        int linked = 0;
        void Check()
        {
            for (int i = 0; i < holders.Count; i++) holders[i].at_player = holders[i].IsCore;
            links.Update(holders);
            core!.re_player();
        }
        Check();
        foreach (var h in holders) if (h.at_player) linked++;
        BenchTimer.Measure($"workshop connectivity check, {holders.Count} placed parts", Check, inMilliseconds: true);
        Console.WriteLine($"  {linked} of {holders.Count} parts linked to the core");
    }
}
