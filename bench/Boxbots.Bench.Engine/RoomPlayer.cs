/*
 * Drives a whole game client through a multiplayer battle and records what it sends and draws.
 * Once the client is connected and in the battle, Start hands the runtime to a thread that feeds
 * scripted input, ticks a frame and samples robot positions until the end time. Positions of
 * robots this client runs go to the owner tracks passed in, the others to Drawn, both stamped from
 * the same clock so they can be compared. Traffic, frame rate and round trip are set only as the
 * loop ends, so read results after Join.
 */
using System.Diagnostics;
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Input;
using Boxbots.Engine.Platform;
using Boxbots.Engine.Resources;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Services.Multiplayer;

namespace Boxbots.Bench.Engine;

/// <summary>One player of the room bench: a game runtime with its own relay client, run on a thread of its own.</summary>
public sealed class RoomPlayer : IDisposable
{
    public const string RoomName = "bench";

    /// <summary>A robot's drawn position is measured from this long after the client first saw it, seconds.</summary>
    private const double SettleSeconds = 1.0;

    private readonly int index;
    private readonly Stopwatch clock;
    private readonly OwnerTracks tracks;
    private readonly List<(Player_ Robot, NetView View)> robots = new();
    private readonly Dictionary<int, double> firstSeen = new();
    private readonly List<box_> parts = new();
    private Thread? thread;
    /// <summary>
    /// Set on the frame thread and read only after that thread has been joined.
    /// </summary>
    private Exception? failure;

    public RoomPlayer(int index, string content, string dataDir, string relayHost, int relayPort, Stopwatch clock, OwnerTracks tracks)
    {
        this.index = index;
        this.clock = clock;
        this.tracks = tracks;
        Runtime = new Runtime { DataDirectory = dataDir };
        Runtime.Platform.Kind = PlatformKind.Desktop;
        Runtime.Resources.Root = content;
        Runtime.SceneSource = new DataSceneSource(Runtime.Resources);
        GameBoot.Configure(Runtime);
        Service = new RelayMultiplayer(relayHost, relayPort, line => Console.WriteLine($"  player {index} relay: {line}"));
        Service.OperationFailed += m => Console.WriteLine($"  player {index} refused: {m}");
        var platform = GamePlatform.For(Runtime);
        platform.Multiplayer = Service;
        platform.Random.UseSeed(1 + index);
        // The pump object is kept across scene loads, so the service is still pumped once
        // LoadBattle has replaced the scene.
        var pump = Runtime.CreateObject("pump");
        pump.AddComponent<MultiplayerPump>().Service = Service;
        Runtime.DontDestroyOnLoad(pump);
    }

    public Runtime Runtime { get; }

    public RelayMultiplayer Service { get; }

    public bool InBattle => Runtime.SceneName == "GameDeadMap" && GamePlatform.For(Runtime).Net.SceneReady;

    /// <summary>Drawn positions of robots this client does not run: (network id, bench clock seconds, position).</summary>
    public List<(int Id, double Time, Vector2 Position)> Drawn { get; } = new(200_000);

    public RoomBench.TrafficWindow Window { get; private set; } = new();

    public double FramesPerSecond { get; private set; }

    /// <summary>LiteNetLib's round trip to the relay at the end of measuring, milliseconds.</summary>
    public int RoundTripMs { get; private set; }

    public int RobotsSeen { get; private set; }

    public int BotsSeen { get; private set; }

    public int PartsSeen { get; private set; }

    public void Connect() => Service.Connect(new NetConnectSettings("boxbots", "bench", "", "player" + index));

    public void CreateRoom()
    {
        var options = new NetRoomOptions();
        options.Properties["mode"] = NetData.From("Deathmatch");
        options.Properties["bot"] = NetData.From(true);
        options.Properties["boss"] = NetData.From(false);
        Service.CreateRoom(RoomName, options);
    }

    public void LoadBattle() => GamePlatform.For(Runtime).Net.LoadRoomScene("GameDeadMap");

    /// <summary>Runs frames at 60 a second on a thread of its own, measuring from <paramref name="start"/> to <paramref name="end"/> (bench clock seconds).</summary>
    public void Start(double start, double end)
    {
        thread = new Thread(() =>
        {
            // An exception left unhandled on this thread would end the whole process, so it is
            // kept here and Join rethrows it, wrapped, to the caller.
            try
            {
                Loop(start, end);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "player" + index };
        thread.Start();
    }

    public void Join()
    {
        thread?.Join();
        if (failure != null) throw new InvalidOperationException($"player {index} failed", failure);
    }

    /// <summary>
    /// Needs at least one frame between start and end, because the first measured frame takes the
    /// traffic snapshot that the closing one is subtracted from.
    /// </summary>
    private void Loop(double start, double end)
    {
        const double frame = 1.0 / 60.0;
        double last = clock.Elapsed.TotalSeconds, next = last;
        RoomBench.TrafficWindow? before = null;
        int frames = 0;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= end)
            {
                var after = RoomBench.TrafficWindow.Take(Service.Client.Traffic, now);
                Window = after.Since(before!);
                FramesPerSecond = frames / Window.Seconds;
                RoundTripMs = Service.Client.RoundTripMs;
                return;
            }
            // Input goes in before the tick so that this frame acts on it.
            Pilot(now);
            Runtime.Tick((float)(now - last));
            last = now;
            // Searching the scene for objects is done on every tenth frame, about six times a
            // second; the frames between sample from the cached lists.
            if (Runtime.Time.FrameCount % 10 == 0) Refresh();
            bool measuring = now >= start;
            if (measuring && before == null) before = RoomBench.TrafficWindow.Take(Service.Client.Traffic, now);
            if (measuring) frames++;
            // Owner positions are recorded from one second before measuring, so the tracks already
            // hold earlier positions when the first drawn one is taken.
            Sample(now, measuring, now >= start - 1);
            // The deadline moves by a fixed step, so a sleep that overruns shortens the next wait.
            // A frame that took 5 ms sleeps about 11.7 ms. After a 50 ms stall the wait is about
            // -33 ms, more than a frame late, so the deadline restarts from now instead of running
            // a burst of catch-up frames.
            next += frame;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -frame) next = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>The pilot through the player's own controls: drive right then left, guns on, a missile every 2 s.</summary>
    private void Pilot(double now)
    {
        var input = Runtime.Input;
        // Each player is shifted by 0.7 s so they do not all turn and fire together. At 2.5 s
        // player 0 still drives right, while player 1 has t = 3.2 and drives left. The right
        // button is down for the first 0.1 s of every 2 s and then released, giving a separate
        // press each time.
        double t = now + index * 0.7;
        bool right = t % 6 < 3;
        input.FeedKey(Key.D, right);
        input.FeedKey(Key.A, !right);
        input.FeedMousePosition(new Vector2(right ? 900 : 100, 200));
        input.FeedMouseButton(MouseButton.Left, true);
        input.FeedMouseButton(MouseButton.Right, t % 2 < 0.1);
    }

    /// <summary>The robots of the scene now, and the parts this client runs made unbreakable so the room stays whole.</summary>
    private void Refresh()
    {
        robots.Clear();
        int bots = 0;
        foreach (var robot in Runtime.FindObjectsOfType<Player_>())
            if (robot.GetComponent<NetView>() is { } view)
            {
                robots.Add((robot, view));
                if (view.IsRoomObject) bots++;
            }
        RobotsSeen = robots.Count;
        BotsSeen = bots;
        parts.Clear();
        parts.AddRange(Runtime.FindObjectsOfType<box_>());
        PartsSeen = parts.Count;
        foreach (var part in parts)
            if (part.GetComponent<NetView>() is { IsMine: true })
            {
                part.box_hp_max = 1e9f;
                part.box_hp = 1e9f;
            }
    }

    private void Sample(double now, bool measuring, bool tracking)
    {
        foreach (var (robot, view) in robots)
        {
            // The list can be several frames old, so a robot may have gone since it was filled.
            if (robot.IsDestroyed || view.IsRemoved) continue;
            int id = view.ViewId;
            var position = robot.Transform.Position2;
            if (view.IsMine)
            {
                if (tracking) tracks.Record(id, now, position);
                continue;
            }
            // Runs before measuring starts too, so settling time can already be over by then. A
            // robot first seen at 12.0 s is sampled only after 13.0 s.
            if (!firstSeen.TryGetValue(id, out var seen)) firstSeen[id] = seen = now;
            if (measuring && now - seen > SettleSeconds) Drawn.Add((id, now, position));
        }
    }

    /// <summary>
    /// Does not stop the frame thread, which uses the service until its end time, so call Join
    /// first.
    /// </summary>
    public void Dispose()
    {
        Service.Dispose();
    }
}
