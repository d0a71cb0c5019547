using System.Numerics;
using Boxbots.Engine;

namespace Boxbots.Game.Platform;

/// <summary>
/// The game objects of one runtime's network objects: the game's multiplayer interface.
/// <para>In short, for robot code:</para>
/// <list type="bullet">
/// <item><c>var net = GamePlatform.For(Runtime).Net;</c> — <c>net.Instantiate("box/" + id, position, turn,
/// [robotViewId, localPosition, localTurn, isBot ? 1 : 0], roomObject)</c> creates a network object on every
/// client and builds it here at once from the template of that name, with a bound <see cref="NetView"/> (already
/// readable in Awake). <c>roomObject: true</c> (master client only) for computer robots, the boss and their parts.</item>
/// <item><see cref="NetView"/>: <c>ViewId</c>, <c>IsMine</c> (this client runs it: owner, or master for a room
/// object), <c>IsRoomObject</c>, <c>Data(i)</c> / <c>CreationData</c> (typed <see cref="NetData"/>:
/// <c>view.Data(0).TryGet(out int robotId)</c>, false on a wrong type or a missing item), <c>Rpc(name, args)</c>
/// (every client, this one at once, runs the method of that name with matching parameter types, optionally a last
/// <see cref="NetCallInfo"/>, on the object's components), <c>Remove()</c> (owner only; a second call does nothing).</item>
/// <item>State streams: a component implements <see cref="INetStreamed"/>; at every send tick the owner writes its
/// values (<c>stream.Write(x)</c>, or <c>stream.Serialize(ref x)</c> for both sides) and the others read them in
/// the same order and types (<c>stream.Read(ref x)</c> gives false on a wrong type and leaves the field alone).</item>
/// <item><c>net.Find(viewId)</c>, <c>net.IsMasterClient</c>, <c>net.InRoom</c>; <c>net.Service</c> for the room's
/// players and the events (player joined/left, master changed, disconnected).</item>
/// <item>Random draws of battle code: <c>GamePlatform.For(Runtime).Random.Range(a, b)</c> (seeded by <c>--seed</c>).</item>
/// </list>
/// Creations of this client are built at once; those of other clients (and those already in a room when this client
/// joins it) are queued until the room's scene has loaded, then built. The service raises nothing for this client's
/// own creations. Removals destroy the objects; a locally destroyed object that this client runs is removed
/// everywhere. Objects of a template whose view is marked <see cref="NetView.reuse"/> (missiles) are switched off
/// and kept instead, and the next creation of that template here, this client's or another's, is made from one;
/// templates named to <see cref="KeepReady"/> (missiles) have copies made ahead each time the room's scene is ready.
/// A view of a scene object that names a <see cref="NetView.sceneTemplate"/> is bound to the room object of that
/// template instead: the master creates it once the room's scene has loaded (or on becoming master) when the room
/// has none, and the others bind their view to it when it arrives.
/// Reach it as <see cref="GamePlatform.Net"/>.
/// </summary>
public sealed class NetWorld
{
    private readonly Runtime runtime;
    private readonly Dictionary<int, NetView> views = new();
    private readonly List<INetObject> waiting = new();
    private readonly List<NetView> sceneViews = new();
    private readonly ObjectCopier copier = new();
    // Removed objects of reusable templates, switched off, each with the handle it had, for the next creation.
    private readonly List<Kept> kept = new();
    private readonly List<INetReused> reusedScratch = new();
    // Reusable templates copied ahead at every room scene's readiness, and the copies being made.
    private readonly List<string> readyTemplates = new();
    private readonly List<NetView> warmScratch = new();
    private string sceneWanted = "";
    private bool sceneReady;

    internal NetWorld(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The multiplayer service; null when the host gave none (nothing can be created then).</summary>
    public IMultiplayer? Service { get; private set; }

    public bool InRoom => Service?.InRoom ?? false;

    /// <summary>True in a room when this client runs its room objects and rules.</summary>
    public bool IsMasterClient => Service?.IsMasterClient ?? false;

    /// <summary>True once the scene the room asked for has loaded: creations of others are built from then on.</summary>
    public bool SceneReady => sceneReady;

    /// <summary>Creations of other clients waiting for the room's scene.</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>Every built view by network id.</summary>
    public IReadOnlyDictionary<int, NetView> Views => views;

    public NetView? Find(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>
    /// Creates a network object on every client of the room and builds it here at once from the template of that
    /// name: owned by this client, or a room object (master client only). Null, with a line in the log, outside a
    /// room, for a room object when not master, or when there is no such template.
    /// </summary>
    public NetView? Instantiate(string template, Vector3 position, Quaternion turn, IReadOnlyList<NetData>? creationData = null, bool roomObject = false)
    {
        if (Service is not { InRoom: true } service)
        {
            runtime.Log.Warning($"'{template}' not created: not in a room");
            return null;
        }
        var source = runtime.Resources.TryLoad<GameObject>(template);
        if (source == null)
        {
            runtime.Log.Error($"'{template}' not created: there is no such template");
            return null;
        }
        var spare = TakeKept(template, out var handle);
        var obj = service.Create(template, position, turn, creationData ?? [], roomObject, handle);
        if (obj == null)
        {
            if (spare != null) kept.Add(new Kept(spare, template, handle));
            runtime.Log.Warning($"'{template}' not created: the service refused it");
            return null;
        }
        return Build(obj, source, spare);
    }

    /// <summary>Leaves the room (before loading the next scene, so nothing of ours stays frozen in it).</summary>
    public bool LeaveRoom()
    {
        if (Service is not { InRoom: true } service) return false;
        waiting.Clear();
        sceneReady = false;
        // From now on nothing of ours streams or is removed over the network: the relay takes our objects away.
        foreach (var view in views.Values) view.Release();
        return service.LeaveRoom();
    }

    /// <summary>Loads a scene for the whole room (see <see cref="IMultiplayer.LoadRoomScene"/>); creations of others wait for it.</summary>
    public void LoadRoomScene(string scene)
    {
        if (Service == null) return;
        Service.LoadRoomScene(scene);
    }

    internal void Bind(IMultiplayer? service)
    {
        if (Service == service) return;
        if (Service is { } old)
        {
            old.RoomJoined -= OnRoomJoined;
            old.RoomLeft -= OnRoomLeft;
            old.Disconnected -= OnDisconnected;
            old.ObjectCreated -= OnObjectCreated;
            old.ObjectRemoved -= OnObjectRemoved;
            old.CallReceived -= OnCall;
            old.SceneLoadRequested -= OnSceneLoadRequested;
            old.MasterChanged -= OnMasterChanged;
        }
        Service = service;
        if (service == null) return;
        service.RoomJoined += OnRoomJoined;
        service.RoomLeft += OnRoomLeft;
        service.Disconnected += OnDisconnected;
        service.ObjectCreated += OnObjectCreated;
        service.ObjectRemoved += OnObjectRemoved;
        service.CallReceived += OnCall;
        service.SceneLoadRequested += OnSceneLoadRequested;
        service.MasterChanged += OnMasterChanged;
    }

    internal void Forget(NetView view)
    {
        if (views.TryGetValue(view.ViewId, out var known) && known == view) views.Remove(view.ViewId);
    }

    /// <summary>Builds the object from <paramref name="spare"/> (a kept one of its template) or else from a new copy of the template.</summary>
    private NetView Build(INetObject obj, GameObject source, NetView? spare)
    {
        var copy = spare?.GameObject ?? copier.Copy(source, source.Name);
        var view = spare ?? copy.GetComponent<NetView>() ?? copy.AddComponent<NetView>();
        view.Bind(this, obj);
        copy.Transform.LocalPosition = obj.Position;
        copy.Transform.LocalEulerAngles = NetTurn.ToEuler(obj.Turn);
        views[obj.Id] = view;
        if (spare == null)
        {
            runtime.Adopt(copy);
            return view;
        }
        reusedScratch.Clear();
        copy.GetComponentsInChildren(reusedScratch, includeInactive: true);
        foreach (var c in reusedScratch)
        {
            try
            {
                c.OnNetReused(source);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, c as Component);
            }
        }
        reusedScratch.Clear();
        copy.SetActive(true);
        return view;
    }

    /// <summary>
    /// Keeps a removed object of a reusable template for the next creation of it: switched off, its behaviours
    /// to start again and their scheduled work dropped, without a network identity.
    /// </summary>
    internal void Keep(NetView view)
    {
        var handle = view.NetObject;
        var template = handle?.Template ?? "";
        view.Unbind();
        view.GameObject.SetActive(false);
        runtime.Restart(view.GameObject);
        kept.Add(new Kept(view, template, handle));
    }

    /// <summary>
    /// Names a template marked <see cref="NetView.reuse"/> whose copies are made ahead, as many as its view's
    /// <see cref="NetView.warm"/>, each time the room's scene is ready: a battle's missiles then come from kept
    /// copies from the first launch on. A copy made ahead is this client's alone, switched off and bound to no network
    /// object until a creation takes it, and goes with its scene.
    /// </summary>
    public void KeepReady(string template)
    {
        if (!readyTemplates.Contains(template)) readyTemplates.Add(template);
    }

    private void WarmUp()
    {
        foreach (var template in readyTemplates)
        {
            if (runtime.Resources.TryLoad<GameObject>(template) is not { } source
                || source.GetComponent<NetView>() is not { reuse: true, warm: > 0 } model)
            {
                runtime.Log.Warning($"'{template}' is not copied ahead: it is not a template marked for reuse with copies to make");
                continue;
            }
            int have = 0;
            foreach (var k in kept)
                if (!k.View.IsDestroyed && k.Template == template) have++;
            warmScratch.Clear();
            // All at once, live only within this call (no step, update or drawing runs meanwhile): each wakes and
            // takes its library body and fixture, which it keeps switched off, as a finished missile does.
            for (int i = have; i < model.warm; i++)
            {
                var copy = copier.Copy(source, source.Name);
                var view = copy.GetComponent<NetView>()!;
                runtime.Adopt(copy);
                warmScratch.Add(view);
            }
            runtime.Physics.SyncTransforms();
            // Switched off last made first: the library and the broad phase hand their ids out from stacks, so
            // giving them back in reverse leaves the ids of every later shape, and the order contacts are made in,
            // as they would have been without these copies (a seeded battle plays the same).
            for (int i = warmScratch.Count - 1; i >= 0; i--)
            {
                var view = warmScratch[i];
                view.Gather();
                view.GameObject.SetActive(false);
                runtime.Restart(view.GameObject);
                kept.Add(new Kept(view, template, Service?.MakeSpare()));
            }
            warmScratch.Clear();
        }
    }

    /// <summary>Objects kept for reuse now (for tests).</summary>
    public int KeptCount => kept.Count;

    private NetView? TakeKept(string template, out INetObject? handle)
    {
        handle = null;
        // The latest kept first; ones a scene change took away are let go on the way.
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            var k = kept[i];
            if (k.View.IsDestroyed)
            {
                kept.RemoveAt(i);
                continue;
            }
            if (!string.Equals(k.Template, template, StringComparison.Ordinal)) continue;
            kept.RemoveAt(i);
            handle = k.Handle;
            return k.View;
        }
        return null;
    }

    private readonly record struct Kept(NetView View, string Template, INetObject? Handle);

    private void OnRoomJoined(bool created)
    {
        // What the room holds arrives now, before its scene loads.
        waiting.Clear();
        sceneReady = false;
        sceneWanted = "";
    }

    private void OnRoomLeft() => DropAll();

    private void OnDisconnected(string message) => DropAll();

    private void DropAll()
    {
        waiting.Clear();
        sceneReady = false;
        sceneWanted = "";
        foreach (var view in views.Values.ToArray()) view.Drop();
        views.Clear();
    }

    private void OnSceneLoadRequested(string scene)
    {
        sceneWanted = scene;
        sceneReady = false;
        if (!runtime.LoadScene(scene)) runtime.Log.Error($"The room asked for the scene '{scene}', which this game does not have");
    }

    private void OnSceneLoaded(string scene)
    {
        // The objects kept for reuse went with the last scene.
        kept.RemoveAll(static k => k.View.IsDestroyed);
        if (!InRoom || scene != sceneWanted) return;
        sceneReady = true;
        sceneViews.Clear();
        foreach (var view in runtime.FindObjectsOfType<NetView>())
            if (view.sceneTemplate.Length > 0 && !view.IsBound) sceneViews.Add(view);
        WarmUp();
        // Built in the order they were made; one removed meanwhile left the queue already.
        var ready = waiting.ToArray();
        waiting.Clear();
        foreach (var obj in ready) BuildRemote(obj);
        CreateSceneObjects();
    }

    private void OnMasterChanged(NetPlayer master) => CreateSceneObjects();

    /// <summary>
    /// On the master, once the room's scene is here: the room objects of the scene's views that the room does not
    /// hold yet (a new room, or a master that left before making them).
    /// </summary>
    private void CreateSceneObjects()
    {
        if (!sceneReady || Service is not { IsMasterClient: true } service) return;
        foreach (var view in sceneViews)
        {
            if (view.IsDestroyed || view.IsBound) continue;
            var obj = service.Create(view.sceneTemplate, view.Transform.Position, Quaternion.Identity, [], roomObject: true);
            if (obj == null)
            {
                runtime.Log.Warning($"'{view.sceneTemplate}' not created: the service refused it");
                continue;
            }
            Attach(view, obj);
        }
    }

    /// <summary>The scene's unbound view waiting for a room object of this template, or null.</summary>
    private NetView? SceneViewFor(string template)
    {
        foreach (var view in sceneViews)
            if (!view.IsDestroyed && !view.IsBound && view.sceneTemplate == template) return view;
        return null;
    }

    private void Attach(NetView view, INetObject obj)
    {
        view.Bind(this, obj);
        views[obj.Id] = view;
    }

    private void OnObjectCreated(INetObject obj)
    {
        if (!sceneReady)
        {
            waiting.Add(obj);
            return;
        }
        BuildRemote(obj);
    }

    private void BuildRemote(INetObject obj)
    {
        if (views.ContainsKey(obj.Id)) return;
        // Only a room object stands for a scene object: no player's creation takes over the scene's.
        if (obj.IsRoomObject && SceneViewFor(obj.Template) is { } sceneView)
        {
            Attach(sceneView, obj);
            return;
        }
        GameObject? source;
        try
        {
            source = runtime.Resources.TryLoad<GameObject>(obj.Template);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Network object '{obj.Template}' could not be built: {e.Message}");
            return;
        }
        if (source == null)
        {
            // Another client's creation names nothing we have: leave it out rather than fail.
            runtime.Log.Warning($"Network object '{obj.Template}' #{obj.Id} names no template; left out");
            return;
        }
        Build(obj, source, TakeKept(obj.Template, out var unused));
        // The kept object's own handle serves the next creation of another client.
        if (unused != null) Service?.Recycle(unused);
    }

    private void OnObjectRemoved(INetObject obj)
    {
        waiting.Remove(obj);
        if (views.TryGetValue(obj.Id, out var view)) view.Drop();
    }

    private void OnCall(INetObject target, string name, IReadOnlyList<NetData> arguments, NetCallInfo info)
    {
        // A call for an object not built here (removed, or still waiting for the scene) has nowhere to run.
        if (views.TryGetValue(target.Id, out var view) && !view.IsRemoved) view.Dispatch(name, arguments, info);
    }
}
