using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Robot;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boxbots.Bench.Engine;

/// <summary>
/// A steady frame: 1,000 objects whose behaviours do a little work every frame, and 20 compound robots of
/// 10 box parts each (200 colliders on 20 bodies) driven back and forth on a floor by a push every step.
/// The same robots and pushes are stepped in a bare physics world, with the same work done by a plain loop,
/// to give the engine's overhead. One frame is one 0.02 s physics step. The battle frame adds what a battle
/// keeps doing: pool hits ("effect/bin" every 4 frames and "effect/Eff_BoomSmok" every 10, 3 s each, from the
/// shipped content, timed out by the scheduler), 100 behaviours with a repeating operation and 100 with a
/// running waiting routine.
/// Goals: engine frame at most 1.3 times the bare frame, 0 bytes allocated per steady frame, pool hits included.
/// </summary>
public static class FrameBench
{
    public const int Workers = 1000;
    public const int Robots = 20;
    public const int PartsPerRobot = 10;
    private const float Step = 0.02f;
    private const int WarmFrames = 400;
    private const int Frames = 3000;

    public static void Run()
    {
        Console.WriteLine($"frame: {Workers} behaviours, {Robots} robots of {PartsPerRobot} parts on a floor, one {Step} s step per frame");
        // Rounds alternate the four set-ups so that drift of the machine touches them alike; each keeps its best round.
        Result bareDefault = default, bareStep = default, bare = default, physicsOnly = default, engine = default, battle = default;
        for (int round = 0; round < 3; round++)
        {
            bareDefault = Best(bareDefault, MeasureBare(withWork: false, sweepStatic: true));
            bareStep = Best(bareStep, MeasureBare(withWork: false, sweepStatic: false));
            bare = Best(bare, MeasureBare(withWork: true, sweepStatic: false));
            physicsOnly = Best(physicsOnly, MeasureEngine(workers: 0));
            engine = Best(engine, MeasureEngine(Workers));
            battle = Best(battle, MeasureEngine(Workers, battle: true));
        }
        Report("bare physics step, library defaults (static floor swept)", bareDefault);
        Report("bare physics step, engine's settings", bareStep);
        Report("bare physics step + plain work loop", bare);
        Report("engine frame, robots only", physicsOnly);
        Report("engine frame, robots + 1,000 behaviours", engine);
        Report("battle frame, + pool hits, schedules, routines", battle);
        Console.WriteLine($"  ratio engine / bare, robots only: mean {physicsOnly.Mean / bareStep.Mean:F2}, median {physicsOnly.Median / bareStep.Median:F2} (goal <= 1.3)");
        Console.WriteLine($"  ratio engine / bare, full frame:  mean {engine.Mean / bare.Mean:F2}, median {engine.Median / bare.Median:F2} (goal <= 1.3)");
        Console.WriteLine($"  ratio battle / bare, full frame:  mean {battle.Mean / bare.Mean:F2}, median {battle.Median / bare.Median:F2} (goal <= 1.3)");
        Console.WriteLine($"  bytes allocated per steady engine frame: {engine.BytesPerFrame:F1} (goal 0)");
        Console.WriteLine($"  bytes allocated per steady battle frame, pool hits included: {battle.BytesPerFrame:F1} (goal 0)");
        Console.WriteLine($"  battle: {poolCheck}");
        Console.WriteLine($"  same simulation? {check}; {bareCheck}");
    }

    private static string check = "";
    private static string bareCheck = "";
    private static string poolCheck = "";

    private static Result Best(Result kept, Result next) => kept.Mean == 0 || next.Mean < kept.Mean ? next : kept;

    private readonly record struct Result(double Mean, double Median, double P99, double BytesPerFrame);

    private static void Report(string name, Result r) =>
        Console.WriteLine($"  {name}: mean {r.Mean:F1} us, median {r.Median:F1} us, p99 {r.P99:F1} us, {r.BytesPerFrame:F1} bytes/frame");

    private static Vector2 PartOffset(int part) => new(part % 5 - 2f, part / 5);

    private static Vector2 RobotStart(int robot) => new(-190f + robot * 20f, 1.5f);

    /// <summary>The push of robot <paramref name="robot"/> at step <paramref name="step"/>: sideways, changing direction every 2 s.</summary>
    private static Vector2 Push(int robot, int step, float mass) =>
        new(((step / 100 + robot) % 2 == 0 ? 1f : -1f) * mass * 6f, 0f);

    private static readonly Vector2 PushOffset = new(0, 0.25f);

    /// <summary>The robots with 100 pooled trigger bullets crossing them, each hit counted by a handler: 100 pool hits a second.</summary>
    public static void RunTriggers()
    {
        Console.WriteLine($"triggers: {Robots} robots of {PartsPerRobot} parts, 100 pooled trigger bullets (1 s each, then switched off and fired again), a handler on each");
        Result best = default;
        int hits = 0;
        for (int round = 0; round < 3; round++) best = Best(best, MeasureEngine(0, bullets: 100, onHits: n => hits = n));
        Report("engine frame, robots + 100 trigger bullets", best);
        Console.WriteLine($"  trigger enters seen in the last round: {hits}");
        Console.WriteLine($"  bytes allocated per steady frame: {best.BytesPerFrame:F1} (goal 0)");
    }

    private static Result MeasureEngine(int workers, int bullets = 0, Action<int>? onHits = null, bool battle = false)
    {
        var runtime = new Runtime();
        if (battle)
        {
            runtime.Resources.Root = ContentRoot();
            runtime.Resources.Types.Register(typeof(Pool_).Assembly);
        }
        var floor = runtime.CreateObject("floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(420, 1);
        for (int r = 0; r < Robots; r++)
        {
            var robot = runtime.CreateObject("robot" + r);
            robot.Transform.LocalPosition = new Vector3(RobotStart(r), 0);
            var body = robot.AddComponent<Rigidbody2D>();
            for (int p = 0; p < PartsPerRobot; p++)
            {
                var part = runtime.CreateObject("part" + p, robot.Transform);
                part.Transform.LocalPosition = new Vector3(PartOffset(p), 0);
                part.AddComponent<BoxCollider2D>();
            }
            robot.AddComponent<Driver>().Index = r;
            _ = body;
        }
        for (int i = 0; i < workers; i++)
        {
            var worker = runtime.CreateObject("worker" + i).AddComponent<Worker>();
            worker.Seed = i;
            worker.Repeats = battle && i % 10 == 0;
            worker.Waits = battle && i % 10 == 5;
        }
        Firer? firer = null;
        if (battle)
        {
            runtime.CreateObject("Pool").AddComponent<Pool_>();
            firer = runtime.CreateObject("firer").AddComponent<Firer>();
        }
        var counters = new List<Bullet>();
        for (int i = 0; i < bullets; i++)
        {
            var bullet = runtime.CreateObject("bullet" + i);
            var box = bullet.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.3f, 0.1f);
            box.IsTrigger = true;
            bullet.AddComponent<Rigidbody2D>().GravityScale = 0;
            counters.Add(bullet.AddComponent<Bullet>());
            bullet.SetActive(false);
        }
        if (bullets > 0) runtime.CreateObject("launcher").AddComponent<Launcher>().Bullets = counters;
        // Bullets meet every robot part in turn; the longer warm-up lets the collections reach their working size.
        var result = Measure(() => runtime.Tick(Step), bullets > 0 ? 6000 : WarmFrames);
        int seen = 0;
        foreach (var b in counters) seen += b.Hits;
        onHits?.Invoke(seen);
        var first = runtime.Find("robot0")!.GetComponent<Rigidbody2D>()!;
        check = $"engine: {runtime.Physics.ContactCount} contacts, robot 0 at {first.Position}, sleeping {first.IsSleeping}";
        if (firer != null)
        {
            int on = 0;
            foreach (var p in Pool_.In!.pools_list) if (p.GameObject.ActiveSelf) on++;
            poolCheck = $"{firer.Requests} pool requests, {Pool_.In.pools_list.Count} copies made, {on} on now, "
                + $"{runtime.PendingOperationCount} operations pending, {Worker.Beats} repeats run, {Worker.Wakes} routine wakes";
            Worker.Beats = Worker.Wakes = 0;
        }
        return result;
    }

    private static Result MeasureBare(bool withWork, bool sweepStatic)
    {
        var world = new World(new AVector2(0, -9.81f));
        var floor = world.CreateRectangle(420, 1, 1, new AVector2(0, -0.5f), 0, BodyType.Static);
        floor.IgnoreCCD = !sweepStatic;
        // The engine's colliders default to friction 0.4; the library's to 0.2.
        foreach (var f in floor.FixtureList) f.Friction = 0.4f;
        var bodies = new Body[Robots];
        for (int r = 0; r < Robots; r++)
        {
            var start = RobotStart(r);
            var body = world.CreateBody(new AVector2(start.X, start.Y), 0, BodyType.Dynamic);
            body.AngularDamping = 0.05f;
            body.IgnoreCCD = !sweepStatic;
            for (int p = 0; p < PartsPerRobot; p++)
            {
                var o = PartOffset(p);
                var f = body.CreateRectangle(1, 1, 1, new AVector2(o.X, o.Y));
                f.Friction = 0.4f;
            }
            bodies[r] = body;
        }
        var work = new PlainWorker[withWork ? Workers : 0];
        for (int i = 0; i < work.Length; i++) work[i] = new PlainWorker { Seed = i };
        int step = 0;
        float time = 0;
        var result = Measure(() =>
        {
            for (int r = 0; r < Robots; r++)
            {
                var body = bodies[r];
                var push = Push(r, step, body.Mass);
                var at = body.WorldCenter + new AVector2(PushOffset.X, PushOffset.Y);
                body.ApplyForce(new AVector2(push.X, push.Y), at);
            }
            world.Step(Step);
            step++;
            time += Step;
            for (int i = 0; i < work.Length; i++) work[i].Update(time, Step);
        });
        bareCheck = $"bare: {world.ContactCount} contacts, robot 0 at {bodies[0].Position}, awake {bodies[0].Awake}";
        return result;
    }

    private static Result Measure(Action frame, int warmFrames = WarmFrames)
    {
        for (int i = 0; i < warmFrames; i++) frame();
        var times = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        total.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return new Result(total.Elapsed.TotalMicroseconds / Frames, times[Frames / 2], times[Frames * 99 / 100], (double)bytes / Frames);
    }

    /// <summary>Pushes its robot every physics step, as jets do.</summary>
    private sealed class Driver : Behaviour
    {
        public int Index;
        private Rigidbody2D body = null!;
        private int step;

        protected override void Start() => body = GetComponent<Rigidbody2D>()!;

        protected override void FixedUpdate()
        {
            body.AddForceAtPosition(Push(Index, step, body.Mass), body.WorldCenterOfMass + PushOffset);
            step++;
        }
    }

    /// <summary>Counts the colliders it enters; switches itself off (back to the pool) after one second.</summary>
    private sealed class Bullet : Behaviour, ITriggerHandler2D
    {
        public int Hits;
        private int steps;

        protected override void OnEnable() => steps = 0;

        protected override void FixedUpdate()
        {
            if (++steps >= 50) GameObject.SetActive(false);
        }

        public void OnTriggerEnter2D(Collider2D other) => Hits++;
    }

    /// <summary>Fires every bullet that is back in the pool, from the next of 100 places along the floor.</summary>
    private sealed class Launcher : Behaviour
    {
        public List<Bullet> Bullets = new();
        private int next;

        protected override void FixedUpdate()
        {
            foreach (var bullet in Bullets)
            {
                var obj = bullet.GameObject;
                if (obj.ActiveSelf) continue;
                int at = next++ % 100;
                obj.Transform.LocalPosition = new Vector3(-200f + at * 4f, 0.5f + at % 3, 0);
                obj.SetActive(true);
                obj.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(at % 2 == 0 ? 30f : -30f, 0);
            }
        }
    }

    /// <summary>A little arithmetic each frame; some also repeat an operation every 0.1 s or run a waiting routine.</summary>
    private sealed class Worker : Behaviour
    {
        public static int Beats;
        public static int Wakes;
        public int Seed;
        public float Value;
        public bool Repeats;
        public bool Waits;
        private readonly WaitForSeconds pause = new(0.25f);

        protected override void Start()
        {
            if (Repeats) InvokeRepeating(nameof(Beat), Seed * 0.001f, 0.1f);
            if (Waits) StartCoroutine(Walk());
        }

        protected override void Update() => Value = Work(Value, Seed, Time.Time, Time.DeltaTime);

        private void Beat() => Beats++;

        private IEnumerator Walk()
        {
            while (true)
            {
                yield return pause;
                Wakes++;
                yield return null;
            }
        }
    }

    /// <summary>Asks the pool for hit effects as a battle does and puts them at the robots.</summary>
    private sealed class Firer : Behaviour
    {
        public int Requests;
        private int frame;

        protected override void Update()
        {
            frame++;
            if (frame % 4 == 0) Place(Pool_.In!.Cre_Pool("effect/bin", 3f));
            if (frame % 10 == 0) Place(Pool_.In!.Cre_Pool("effect/Eff_BoomSmok", 3f));
        }

        private void Place(GameObject? effect)
        {
            Requests++;
            if (effect != null) effect.Transform.LocalPosition = new Vector3(RobotStart(Requests % Robots), 0);
        }
    }

    internal static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boxbots.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Boxbots.slnx above " + AppContext.BaseDirectory);
    }

    private sealed class PlainWorker
    {
        public int Seed;
        public float Value;

        public void Update(float time, float delta) => Value = Work(Value, Seed, time, delta);
    }

    private static float Work(float value, int seed, float time, float delta) =>
        value * 0.5f + MathF.Sin(time + seed) * delta;
}
