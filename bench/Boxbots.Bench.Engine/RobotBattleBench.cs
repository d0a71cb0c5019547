using System.Diagnostics;
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Resources;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Relay;
using Boxbots.Services.Multiplayer;

namespace Boxbots.Bench.Engine;

/// <summary>
/// The battle scene in a room of an embedded relay with 10 computer robots of 40 parts each (a shipped robot topped
/// up with guns and armour), their guns firing all the time and their launchers launching, bullets and missiles in flight, run frame by frame at 60 frames
/// per second. Reports the time of a whole frame (simulation, robots, pool, streams) and bytes allocated per
/// steady frame. Goals: under 2 ms a frame, 0 bytes per steady frame.
/// </summary>
public static class RobotBattleBench
{
    private const int Robots = 10;
    private const int WarmFrames = 600;
    private const int Frames = 1200;

    public static void Run()
    {
        string content = FindContent();
        string data = Path.Combine(Path.GetTempPath(), "boxbots-bench-" + Guid.NewGuid().ToString("N"));
        using var relay = EmbeddedRelay.Start();
        using var service = new RelayMultiplayer(relay.Host, relay.Port);
        var runtime = new Runtime { DataDirectory = data };
        runtime.Resources.Root = content;
        runtime.SceneSource = new DataSceneSource(runtime.Resources);
        GameBoot.Configure(runtime);
        var platform = GamePlatform.For(runtime);
        platform.Multiplayer = service;
        platform.Random.UseSeed(1);
        var pump = runtime.CreateObject("pump");
        pump.AddComponent<MultiplayerPump>().Service = service;
        runtime.DontDestroyOnLoad(pump);
        service.Connect(new NetConnectSettings("boxbots", "bench", "", "bench"));
        Until(service, () => service.State == NetClientState.Connected);
        service.CreateRoom("bench", new NetRoomOptions());
        Until(service, () => service.InRoom);
        platform.Net.LoadRoomScene("GameDeadMap");
        runtime.Run(2, 1f / 60f);
        if (runtime.Find("Control_GameDeadMap") is { } match) runtime.DestroyImmediate(match);

        // Computer robots (room objects, as many as a room holds) from the shipped blueprints, each topped up to
        // 40 parts with rows of guns and armour above it, created over the network as their owner does.
        var robots = new List<Player_>();
        for (int i = 0; i < Robots; i++)
        {
            var obj = RobotNet.Create(runtime, "AI", new Vector3(-45 + i * 10, 4, 0), 0f, ["bot" + i, "bot_ez", ""], roomObject: true)!;
            robots.Add(obj.GetComponent<Player_>()!);
        }
        runtime.Run(2, 1f / 60f);
        foreach (var robot in robots)
        {
            int id = RobotNet.ViewId(robot.GameObject);
            int have = robot.Transform.ChildCount;
            for (int k = 0; have + k < 40 + 2; k++)
            {
                string part = k % 3 == 0 ? "gun1" : "box1";
                var at = new Vector3(k % 7 - 3, 3 + k / 7, 0);
                NetData[] item = [id, at, Quaternion.Identity, 1];
                RobotNet.Create(runtime, "box/" + part, new Vector3(0, 10, 0), 0f, item, roomObject: true);
            }
        }
        void Fire()
        {
            foreach (var r in robots)
                if (r.Exists())
                {
                    r.on_Gun = runtime.Time.Time + 10f;
                    if (runtime.Time.FrameCount % 60 == 0) r.atk_miss();
                }
        }
        for (int f = 0; f < WarmFrames; f++)
        {
            Fire();
            runtime.Run(1, 1f / 60f);
        }
        var times = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int bulletsSeen = 0, missilesSeen = 0;
        for (int f = 0; f < Frames; f++)
        {
            Fire();
            long start = Stopwatch.GetTimestamp();
            runtime.Run(1, 1f / 60f);
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        bulletsSeen = runtime.FindObjectsOfType<Amm_>().Count(b => b.GameObject.ActiveSelf);
        missilesSeen = runtime.FindObjectsOfType<Misssi_>().Count;
        Array.Sort(times);
        int parts = robots.Where(r => r.Exists()).Sum(r => r.list_Boxs.Count);
        Console.WriteLine($"robot battle: {Robots} robots, {parts} parts attached, {bulletsSeen} bullets and {missilesSeen} missiles in flight at the end");
        Console.WriteLine($"  frame: mean {times.Average():F3} ms, median {times[Frames / 2]:F3} ms, p99 {times[Frames * 99 / 100]:F3} ms (goal < 2 ms)");
        Console.WriteLine($"  bytes allocated per steady frame: {(double)bytes / Frames:F1} (goal 0)");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private static void Until(RelayMultiplayer service, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the embedded relay did not answer");
            service.Pump();
            Thread.Sleep(1);
        }
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "GameSetting.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
