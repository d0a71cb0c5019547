using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Resources;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Relay;
using Boxbots.Services.Multiplayer;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Boxbots.Bench.Engine;

/// <summary>
/// A battle frame: the shipped battle scene in a room of an embedded relay, ten robots of 40 parts (core, five guns,
/// two launchers, four wheels, 28 boxes) built by the game's own assembly, firing their guns without pause and a
/// missile from every robot every 2 s, so bullets and missiles are always in flight. Parts cannot die, so the frame
/// stays the same. Measured: the runtime's frame (one 0.02 s physics step, all battle behaviours, the relay pump and
/// streams) and the draw description (the sorted draw list the window draws from). Against it, in the same run, a
/// bare Aether world holding a copy of the battle's library world (bodies, fixtures, filters, wheel joints), copied
/// at the start of measuring and stepped in a process of its own between chunks of the battle's frames, each step
/// from the state the battle's own step started from; the same copy left to run alone; and the library's own
/// timing of its step inside each battle frame.
/// Goals: battle at most 1.3 times bare, 0 bytes per steady frame, under 2 ms for simulation plus draw list.
/// </summary>
public static class BattleBench
{
    public const int Robots = 10;
    /// <summary>Seconds of one physics step; one a frame, here and on the bare side.</summary>
    public const float Step = 0.02f;
    // 40 s: launchers first load 10 to 19 s into a battle and a missile flies up to 15 s, so only after that
    // have the pools of bullets, blasts and sounds grown to what the fight needs and the frame is steady.
    private const int WarmFrames = 2000;
    // BENCH_FRAMES measures longer, for a profiler; past about 3,000 the relay's limits on calls, which count real
    // time, refuse the bench's faster-than-real-time battle.
    private static readonly int Frames = int.TryParse(Environment.GetEnvironmentVariable("BENCH_FRAMES"), out int n) ? n : 2000;
    // Battle frames measured between two turns of the bare side.
    private const int Chunk = 100;
    private static readonly bool NoGuns = Environment.GetEnvironmentVariable("BENCH_NO_GUNS") == "1";

    public static void Run()
    {
        Console.WriteLine($"battle: {Robots} robots of 40 parts in the battle scene, guns firing, a missile from each every 2 s, one {Step} s step per frame");
        using var battle = new Setup();
        var replay = new BareReplay(Chunk, maxBodies: 512);
        battle.Tick(WarmFrames);
        using var types = new AllocationTypes();
        Console.WriteLine($"  in flight at the start of measuring: {battle.Bullets()} bullets, {battle.Missiles()} missiles "
            + $"(and {battle.MissileCopies() - battle.Missiles()} kept switched off for the next launches); {battle.Runtime.Physics.BodyCount} bodies");
        using var bareSide = new BareProcess(battle.WriteBare());
        types.On = Environment.GetEnvironmentVariable("BENCH_ALLOC_TYPES") == "1";
        int pooled = battle.PoolCopies();
        int missiles = battle.MissileCopies();
        var (sim, draw, inner, bytes, contacts) = battle.Measure(Frames, replay, bareSide);
        pooled = battle.PoolCopies() - pooled;
        missiles = battle.MissileCopies() - missiles;
        types.On = false;
        var (bare, bareContacts, free, freeContacts) = bareSide.Finish();
        Report("battle frame (simulation)", sim);
        Report("draw description", draw);
        Report("bare Aether step, same bodies from each step's start", bare);
        Report("bare Aether step, same bodies left to run alone", free);
        Report("Aether's own step inside the battle frame", inner);
        Console.WriteLine($"  library contacts per step, mean: battle {contacts:F1}, bare from each step's start {bareContacts:F1}, bare alone {freeContacts:F1}");
        Console.WriteLine($"  simulation + draw description: mean {sim.Mean + draw.Mean:F1} us, p99 {sim.P99 + draw.P99:F1} us (goal < 2000)");
        Console.WriteLine($"  ratio battle / bare: mean {sim.Mean / bare.Mean:F2}, median {sim.Median / bare.Median:F2} (goal <= 1.3)");
        Console.WriteLine($"  ratio battle / bare alone: mean {sim.Mean / free.Mean:F2}, median {sim.Median / free.Median:F2}");
        Console.WriteLine($"  ratio battle / its own Aether step: mean {sim.Mean / inner.Mean:F2}, median {sim.Median / inner.Median:F2}");
        Console.WriteLine($"  bytes allocated per steady frame (simulation + draw list): {bytes.PerFrame:F1} (goal 0), of which the draw list {bytes.DrawPerFrame:F1}; "
            + $"{bytes.FramesAllocating} of {Frames} frames allocated anything, {bytes.Collections} collections while measuring");
        Console.WriteLine($"  pooled copies made while measuring (the pool still growing): {pooled}; missiles made anew rather than from a finished one: {missiles}");
        if (Environment.GetEnvironmentVariable("BENCH_ALLOC_TYPES") == "1") types.Print(15);
        Console.WriteLine($"  parts in the battle: {battle.Runtime.FindObjectsOfType<box_>().Count}");
        Console.WriteLine($"  kills {BattleStats.For(battle.Runtime).Kills}, parts lost {BattleStats.For(battle.Runtime).PartsLost}");
    }

    /// <summary>Bytes allocated on the frame's thread: per frame, per frame in the draw list, frames that allocated at all, gen-0 collections.</summary>
    private readonly record struct Allocations(double PerFrame, double DrawPerFrame, int FramesAllocating, int Collections);

    private static void Report(string name, BenchResult r) =>
        Console.WriteLine($"  {name}: mean {r.Mean:F1} us, median {r.Median:F1} us, p99 {r.P99:F1} us");

    /// <summary>The 40 parts: four rows of nine above four wheels, the core in the bottom row's middle.</summary>
    public static string Blueprint()
    {
        var b = new StringBuilder();
        void Part(string id, int x, int y) => b.Append(CultureInfo.InvariantCulture, $"{id}_{x}.00_{y}.00_0.00_0.00_");
        string[] top = ["gun1", "box2", "gun1", "box2", "missi1", "box2", "gun1", "box2", "gun1"];
        for (int y = 0; y < 4; y++)
            for (int x = -4; x <= 4; x++)
            {
                string id = y == 0 && x == 0 ? "player1" : y == 3 ? top[x + 4] : y == 2 && x == 4 ? "missi1" : y == 2 && x == -4 ? "gun1" : "box2";
                Part(id, x, y);
            }
        foreach (int x in new[] { -3, -1, 1, 3 }) Part("wheel1", x, -1);
        return b.ToString();
    }

    /// <summary>
    /// The shipped content copied under <paramref name="dataDir"/>, every free robot and the boss made the bench's
    /// robot of 40 parts (so a player without a saved slot plays it too). Gives the content folder.
    /// </summary>
    public static string PrepareContent(string dataDir)
    {
        string content = Path.Combine(dataDir, "content");
        CopyFolder(FrameBench.ContentRoot(), content);
        foreach (var file in Directory.GetFiles(Path.Combine(content, "bot"), "*.txt", SearchOption.AllDirectories))
            File.WriteAllText(file, Blueprint());
        return content;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private sealed class Setup : IDisposable
    {
        private readonly EmbeddedRelay relay = EmbeddedRelay.Start();
        private readonly RelayMultiplayer service;
        private readonly List<Player_> robots = new();
        private readonly Driver driver;
        private readonly List<Renderer> drawList = new(4096);
        private readonly string dataDir = Path.Combine(Path.GetTempPath(), "boxbots-bench-" + Guid.NewGuid().ToString("N"));

        public Setup()
        {
            string content = PrepareContent(dataDir);
            Runtime = new Runtime { DataDirectory = dataDir };
            Runtime.Resources.Root = content;
            Runtime.SceneSource = new DataSceneSource(Runtime.Resources);
            GameBoot.Configure(Runtime);
            service = new RelayMultiplayer(relay.Host, relay.Port, line => Console.WriteLine("  relay: " + line));
            service.OperationFailed += m => Console.WriteLine("  refused: " + m);
            var platform = GamePlatform.For(Runtime);
            platform.Multiplayer = service;
            platform.Random.UseSeed(1);
            var pump = Runtime.CreateObject("pump");
            pump.AddComponent<MultiplayerPump>().Service = service;
            Runtime.DontDestroyOnLoad(pump);
            service.Connect(new NetConnectSettings("boxbots", "bench", "", "bench"));
            Until(() => service.State == NetClientState.Connected);
            service.CreateRoom("bench", new NetRoomOptions());
            Until(() => service.InRoom);
            platform.Net.LoadRoomScene("GameDeadMap");
            Until(() => Runtime.SceneName == "GameDeadMap" && platform.Net.SceneReady);
            // Only the bench's robots: the match controller would add its own.
            Runtime.DestroyImmediate(Runtime.Find("Control_GameDeadMap")!);

            // One robot of this client's own (the relay allows one a player) and nine computer robots of the room.
            for (int i = 0; i < Robots; i++)
            {
                var at = new Vector3(-45f + i * 10f, 2f, 0f);
                var obj = i == 0
                    ? platform.Net.Instantiate("Player", at, Quaternion.Identity, ["", "", ""])!
                    : platform.Net.Instantiate("AI", at, Quaternion.Identity, ["player" + i, "bot_ez", ""], roomObject: true)!;
                robots.Add(obj.GetComponent<Player_>()!);
            }
            driver = Runtime.CreateObject("driver").AddComponent<Driver>();
            driver.Robots = robots;
            Tick(60);
            foreach (var robot in robots)
                foreach (var part in robot.GameObject.GetComponentsInChildren<box_>())
                {
                    part.box_hp_max = 1e9f;
                    part.box_hp = 1e9f;
                }
        }

        public Runtime Runtime { get; }

        /// <summary>Writes the battle's library world as it is now to a file in the bench's data folder; gives its path.</summary>
        public string WriteBare()
        {
            string file = Path.Combine(dataDir, "bare-world.bin");
            var (bodies, fixtures, joints, skipped) = BareWorld.Write(LibraryWorld(), file);
            Console.WriteLine($"  bare copy: {bodies} bodies, {fixtures} fixtures, {joints} wheel joints{(skipped > 0 ? $", {skipped} other joints left out" : "")}");
            return file;
        }

        // The engine keeps its library world and the hook before each library step to itself; the bench reads them
        // once, outside the measured frames.
        private static readonly FieldInfo BeforeLibraryStep =
            typeof(PhysicsWorld).GetField("BeforeLibraryStep", BindingFlags.NonPublic | BindingFlags.Instance)!;

        private World LibraryWorld() =>
            (World)typeof(PhysicsWorld).GetField("World", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(Runtime.Physics)!;

        public int Bullets() => Runtime.FindObjectsOfType<Amm_>().Count;

        public int Missiles() => Runtime.FindObjectsOfType<Misssi_>().Count;

        public int PoolCopies() => Runtime.Singletons.Get<Pool_>()?.pools_list.Count ?? 0;

        /// <summary>Missile objects in the battle, flying or kept switched off for the next launch.</summary>
        public int MissileCopies() => Runtime.FindObjectsOfType<Misssi_>(includeInactive: true).Count;

        public void Tick(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Runtime.Tick(Step);
                Runtime.Rendering.BuildDrawList(drawList);
            }
        }

        /// <summary>
        /// Measures <paramref name="frames"/> frames. <paramref name="replay"/> records the state each library step
        /// starts from (its own time is taken out of the frame's), and after every chunk of frames the bare side
        /// steps from those states. Gives also the library's mean contact count.
        /// </summary>
        public (BenchResult Sim, BenchResult Draw, BenchResult Inner, Allocations Bytes, double Contacts) Measure(int frames, BareReplay replay, BareProcess bare)
        {
            var sim = new double[frames];
            var draw = new double[frames];
            var inner = new double[frames];
            var world = LibraryWorld();
            replay.Start(world);
            long recordTicks = 0;
            BeforeLibraryStep.SetValue(Runtime.Physics, (Action<World>)(w =>
            {
                long r0 = Stopwatch.GetTimestamp();
                replay.Record(w);
                recordTicks += Stopwatch.GetTimestamp() - r0;
            }));
            int stepsBefore = driver.Steps;
            double toUs = 1e6 / Stopwatch.Frequency;
            long frameBytes = 0;
            long drawBytes = 0;
            int allocating = 0;
            int collections = GC.CollectionCount(0);
            for (int i = 0; i < frames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                recordTicks = 0;
                long t0 = Stopwatch.GetTimestamp();
                Runtime.Tick(Step);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                Runtime.Rendering.BuildDrawList(drawList);
                long t2 = Stopwatch.GetTimestamp();
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                frameBytes += a2 - a0;
                drawBytes += a2 - a1;
                if (a2 != a0) allocating++;
                sim[i] = (t1 - t0 - recordTicks) * toUs;
                draw[i] = (t2 - t1) * toUs;
                // The library times its own step (in stopwatch ticks, though it hands them over as a time span);
                // every frame here runs exactly one.
                inner[i] = world.UpdateTime.Ticks * toUs;
                if (replay.Frames == replay.Capacity || i == frames - 1) bare.Step(replay);
            }
            var bytes = new Allocations(frameBytes / (double)frames, drawBytes / (double)frames, allocating, GC.CollectionCount(0) - collections);
            BeforeLibraryStep.SetValue(Runtime.Physics, null);
            Console.WriteLine($"  physics steps in {frames} measured frames: {driver.Steps - stepsBefore}");
            return (BenchResult.Of(sim), BenchResult.Of(draw), BenchResult.Of(inner), bytes, replay.MeanContacts);
        }

        private void Until(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("the relay did not answer");
                Runtime.Tick(1f / 60f);
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            service.Dispose();
            relay.Dispose();
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Keeps every robot's guns firing and launches a missile from each every 2 s, as pilots in a fight do.</summary>
    private sealed class Driver : Behaviour
    {
        public List<Player_> Robots = new();
        public int Steps;
        private int frame;

        protected override void FixedUpdate() => Steps++;

        protected override void Update()
        {
            frame++;
            for (int i = 0; i < Robots.Count; i++)
            {
                var robot = Robots[i];
                if (!NoGuns) robot.on_Gun = Time.Time + 1f;
                if ((frame + i * 10) % 100 == 0) robot.atk_miss();
            }
        }
    }
}
