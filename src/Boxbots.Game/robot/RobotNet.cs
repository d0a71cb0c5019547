using System.Numerics;
using System.Runtime.CompilerServices;
using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>
/// The robot runtime's one door to the multiplayer service: ownership, network ids, creation data, creation and
/// removal over the network, remote calls and the battle's random draws. Robots, parts and missiles reach the
/// service only through here.
/// </summary>
public static class RobotNet
{
    private sealed class World
    {
        public readonly Dictionary<int, GameObject> Objects = new();
        public int NextId = 1;
        public Random Random = new();
    }

    private static readonly ConditionalWeakTable<Runtime, World> Worlds = new();

    private static World For(Runtime runtime) => Worlds.GetValue(runtime, static _ => new World());

    /// <summary>The battle's random numbers on <paramref name="runtime"/>.</summary>
    public static Random Random(Runtime runtime) => For(runtime).Random;

    /// <summary>Starts the battle's random numbers afresh from <paramref name="seed"/>.</summary>
    public static void Seed(Runtime runtime, int seed) => For(runtime).Random = new Random(seed);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/> − 1.</summary>
    public static int Range(Runtime runtime, int min, int max) => Random(runtime).Next(min, max);

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(Runtime runtime, float min, float max) => min + (max - min) * Random(runtime).NextSingle();

    /// <summary>True when this client owns the network object <paramref name="obj"/> belongs to.</summary>
    public static bool IsMine(GameObject obj) => View(obj)?.IsMine ?? true;

    /// <summary>True when this client is the room's master client.</summary>
    public static bool IsMasterClient(Runtime runtime) => true;

    /// <summary>The network id of the object, or −1 when it is no network object.</summary>
    public static int ViewId(GameObject obj) => View(obj)?.Id ?? -1;

    /// <summary>The creation data handed with the object; empty when it came with none.</summary>
    public static IReadOnlyList<object?> Data(GameObject obj) => View(obj)?.Data ?? Array.Empty<object?>();

    /// <summary>The network object with that id, or null.</summary>
    public static GameObject? Find(Runtime runtime, int viewId) =>
        For(runtime).Objects.TryGetValue(viewId, out var obj) && obj.Exists() ? obj : null;

    /// <summary>The room's nickname of the local player.</summary>
    public static string NickName(Runtime runtime) => "player";

    /// <summary>
    /// Creates the template at <paramref name="template"/> over the network with <paramref name="data"/>; a room
    /// object when <paramref name="roomObject"/>. Null (and a log line) when the template cannot be loaded.
    /// </summary>
    public static GameObject? Create(Runtime runtime, string template, Vector3 position, float angle, object?[] data, bool roomObject)
    {
        GameObject source;
        try
        {
            source = runtime.Resources.Load<GameObject>(template);
        }
        catch (Engine.Resources.ResourceException e)
        {
            runtime.Log.Error($"RobotNet: {e.Message}");
            return null;
        }
        var world = For(runtime);
        int id = world.NextId++;
        var obj = runtime.Instantiate(source, position, angle);
        var view = obj.AddComponent<NetView>();
        view.Id = id;
        view.Data = data;
        view.IsMine = true;
        view.IsRoomObject = roomObject;
        world.Objects[id] = obj;
        return obj;
    }

    /// <summary>Removes the network object on every client; a second removal does nothing.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (!obj.Exists()) return;
        var runtime = obj!.Runtime;
        if (runtime != null && View(obj) is { } view) For(runtime).Objects.Remove(view.Id);
        runtime?.Destroy(obj);
    }

    /// <summary>
    /// Calls the operation <paramref name="method"/> on <paramref name="target"/> on every client of the room,
    /// this one at once.
    /// </summary>
    public static void Rpc(Behaviour target, string method, params object?[] args)
    {
        var m = target.GetType().GetMethod(method) ?? throw new ArgumentException($"{target.GetType().Name} has no remote call '{method}'", nameof(method));
        m.Invoke(target, args);
    }

    /// <summary>Leaves the room, then loads <paramref name="scene"/>.</summary>
    public static void LeaveRoom(Runtime runtime, string scene) => runtime.LoadScene(scene);

    private static NetView? View(GameObject obj) => obj.GetComponent<NetView>() ?? obj.GetComponentInParent<NetView>();

    /// <summary>The network identity of an object made by <see cref="Create"/>.</summary>
    public sealed class NetView : Component
    {
        public int Id;
        public IReadOnlyList<object?> Data = Array.Empty<object?>();
        public bool IsMine;
        public bool IsRoomObject;
    }
}
