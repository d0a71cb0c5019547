using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Boxbots.Engine;

namespace Boxbots.Game.Platform;

/// <summary>
/// The network identity of a game object created over the network (<see cref="NetWorld.Instantiate"/>, or a
/// creation of another client). It is bound before the object wakes, so Awake may already read it.
/// It streams the state of every <see cref="INetStreamed"/> component of its object, runs remote calls by name
/// on them, and removes the object on every client.
/// <para>A view on an object of a scene (the battle's match controller) names a <see cref="sceneTemplate"/>: it is
/// not built from a template but bound to the room object of that name. The master client creates that room object
/// when the room has none; every other client, a later joiner too, binds its view to the one that arrives.</para>
/// </summary>
public sealed class NetView : Behaviour, INetStreamed
{
    // Handlers by (component type, call name); reflection metadata only, the same for every runtime.
    private static readonly ConcurrentDictionary<(Type, string), Handler[]> Handlers = new();

    // A handler with its parameter types read once: asking a method for its parameters copies them every time.
    // One without parameters (a missile's "DesBoom") is called through a delegate: a reflected call allocates.
    private sealed record Handler(MethodInfo Method, Type[] Parameters, bool TakesInfo, Action<Behaviour>? Plain);

    private readonly List<INetStreamed> streamed = new();
    private NetWorld? world;
    private INetObject? netObject;
    private bool gathered;
    private bool badStreamLogged;

    /// <summary>
    /// Set on a view of a scene object (an authored setting): the template of the room object it is bound to
    /// instead of being built from a template. "" for objects created over the network.
    /// </summary>
    public string sceneTemplate = "";

    /// <summary>
    /// Set on a template (an authored setting) whose objects come and go all through a battle (missiles): a removed
    /// one is switched off and kept, and the next creation of the template on this client is made from it. Every
    /// component of it that keeps state implements <see cref="INetReused"/>; it streams the components it is made with
    /// (they are found once, for all its lives).
    /// </summary>
    public bool reuse;

    /// <summary>
    /// With <see cref="reuse"/>: how many copies are made ahead, switched off, when the room's scene is ready, so that
    /// a fight's launches find one kept rather than building one mid-fight (see <see cref="NetWorld.KeepReady"/>).
    /// </summary>
    public int warm;

    /// <summary>Network id, room-unique; 0 before binding.</summary>
    public int ViewId => netObject?.Id ?? 0;

    /// <summary>True when this client runs the object: its owner, or the master client for a room object.</summary>
    public bool IsMine => netObject is { IsMine: true } && !IsRemoved;

    public bool IsRoomObject => netObject?.IsRoomObject ?? false;

    /// <summary>Actor number of the owning player; 0 for a room object.</summary>
    public int OwnerActor => netObject?.OwnerActor ?? 0;

    public string Template => netObject?.Template ?? "";

    /// <summary>True once bound to a network object (a scene object's view is unbound outside a room).</summary>
    public bool IsBound => netObject != null;

    /// <summary>The values handed with the object at creation, the same on every client.</summary>
    public IReadOnlyList<NetData> CreationData => netObject?.CreationData ?? [];

    /// <summary>True once the object was removed (or its room left); it then streams and calls nothing.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>Creation data item <paramref name="index"/>, or <see cref="NetData.None"/> past the end.</summary>
    public NetData Data(int index) => index >= 0 && index < CreationData.Count ? CreationData[index] : NetData.None;

    internal INetObject? NetObject => netObject;

    internal void Bind(NetWorld owner, INetObject obj)
    {
        world = owner;
        netObject = obj;
        obj.Streamer = this;
        IsRemoved = false;
        badStreamLogged = false;
    }

    /// <summary>Lets go of the network object this kept view had (it stays with its world, for the next creation).</summary>
    internal void Unbind() => netObject = null;

    /// <summary>
    /// Sends a remote call to every client of the room, this one included (it runs here at once): each runs
    /// the method of that name whose parameters match the arguments' types (text, int, float, bool, 2D/3D
    /// vector, rotation; optionally a last <see cref="NetCallInfo"/>) on the components of this object.
    /// False when the object is removed or out of a room.
    /// </summary>
    public bool Rpc(string name, params NetData[] arguments)
    {
        if (IsRemoved || netObject == null || world?.Service is not { } service) return false;
        return service.SendCall(netObject, name, arguments);
    }

    /// <summary>
    /// Removes the object on every client and destroys it here at the end of the frame. Only the client that
    /// runs it may; a second call, or one on another client, does nothing and gives false.
    /// </summary>
    public bool Remove()
    {
        if (IsRemoved || netObject == null || !netObject.IsMine) return false;
        world?.Service?.Remove(netObject);
        Drop();
        return true;
    }

    /// <summary>The object is gone from the room: stop streaming and destroy it; a scene object's view only lets go of it.</summary>
    internal void Drop()
    {
        Release();
        world?.Forget(this);
        if (sceneTemplate.Length > 0)
        {
            // The scene object stays with the scene; it can be bound again to the next such room object.
            netObject = null;
            IsRemoved = false;
            return;
        }
        if (Runtime is not { } runtime || IsDestroyed) return;
        if (reuse && world != null) world.Keep(this);
        else runtime.Destroy(GameObject);
    }

    /// <summary>This client is leaving the room: the object stays until the scene changes, but streams and sends nothing.</summary>
    internal void Release()
    {
        IsRemoved = true;
        if (netObject != null) netObject.Streamer = null;
    }

    protected override void OnDestroy()
    {
        // Destroyed here without a removal (a scene change, say): the others drop their copies too.
        if (IsRemoved) return;
        IsRemoved = true;
        if (netObject == null) return;
        netObject.Streamer = null;
        world?.Forget(this);
        if (netObject.IsMine) world?.Service?.Remove(netObject);
    }

    void INetStreamed.OnNetStream(NetStream stream)
    {
        if (IsRemoved || IsDestroyed) return;
        Gather();
        for (int i = 0; i < streamed.Count; i++)
        {
            streamed[i].OnNetStream(stream);
            if (!stream.Failed) continue;
            // A bad update: keep the values already held and let the next one set them.
            if (!badStreamLogged) Runtime?.Log.Warning($"{Name}: a state update of the wrong shape was dropped");
            badStreamLogged = true;
            return;
        }
    }

    /// <summary>Finds the object's streamed components, once (before its first update, or ahead for a copy made in advance).</summary>
    internal void Gather()
    {
        if (gathered) return;
        gathered = true;
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is INetStreamed s && components[i] != this) streamed.Add(s);
    }

    internal void Dispatch(string name, IReadOnlyList<NetData> arguments, NetCallInfo info)
    {
        if (IsDestroyed) return;
        bool handled = false;
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b == this) continue;
            foreach (var handler in Handlers.GetOrAdd((b.GetType(), name), static key => FindHandlers(key.Item1, key.Item2)))
            {
                if (!TryBind(handler, arguments, info, out var values)) continue;
                handled = true;
                try
                {
                    if (handler.Plain != null) handler.Plain(b);
                    else handler.Method.Invoke(b, values);
                }
                catch (Exception e)
                {
                    Runtime?.Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e, b);
                }
                break;
            }
        }
        if (!handled) Runtime?.Log.Warning($"{Name}: no handler for the remote call '{name}' with these arguments");
    }

    private static Handler[] FindHandlers(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethods(flags).Where(m => m.Name == name && m.ReturnType == typeof(void) && !m.ContainsGenericParameters).Select(m =>
        {
            var parameters = m.GetParameters().Select(p => p.ParameterType).ToArray();
            return new Handler(m, parameters, parameters.Length > 0 && parameters[^1] == typeof(NetCallInfo),
                parameters.Length == 0 ? PlainCall(type, m) : null);
        }).ToArray();
    }

    private static Action<Behaviour> PlainCall(Type type, MethodInfo method) =>
        (Action<Behaviour>)typeof(NetView).GetMethod(nameof(OpenPlain), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, [method])!;

    private static Action<Behaviour> OpenPlain<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    private static bool TryBind(Handler handler, IReadOnlyList<NetData> arguments, NetCallInfo info, out object?[] values)
    {
        var parameters = handler.Parameters;
        bool takesInfo = handler.TakesInfo;
        int count = takesInfo ? parameters.Length - 1 : parameters.Length;
        values = [];
        if (count != arguments.Count) return false;
        for (int i = 0; i < count; i++)
            if (NetData.KindOf(parameters[i]) != arguments[i].Kind || arguments[i].Kind == NetDataKind.None)
                return false;
        if (parameters.Length == 0) return true;
        values = new object?[parameters.Length];
        for (int i = 0; i < count; i++) values[i] = arguments[i].ToObject();
        if (takesInfo) values[^1] = info;
        return true;
    }

    /// <summary>The creation position of the object, world units (where it was made on its owner).</summary>
    public Vector3 CreationPosition => netObject?.Position ?? default;
}
