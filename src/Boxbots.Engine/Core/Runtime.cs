namespace Boxbots.Engine;

/// <summary>
/// One running game: its objects, clocks, scheduled work and subsystems. Everything runs on the thread that
/// calls <see cref="Tick"/>. Subsystems (physics, input, interface, audio, resources) live in partial files.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<GameObject> roots = new();
    private readonly HashSet<GameObject> persistent = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(GameObject Target, double Due)> delayedDestroys = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> restartScratch = new();
    private readonly HookList updates = new(0);
    private readonly HookList fixedUpdates = new(1);
    private readonly HookList lateUpdates = new(2);

    public Runtime()
    {
        Time = new GameTime();
        Log = new DebugLog();
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        InitSubsystems();
        // The code that makes a runtime goes on to set it up and drive it.
        CurrentSlot.Value = this;
    }

    public GameTime Time { get; }
    public DebugLog Log { get; }

    /// <summary>Outside work (back-end answers, relay events) this runtime's game is waiting for.</summary>
    public OutsideWork OutsideWork { get; } = new();
    internal Scheduler Scheduler { get; }
    internal CoroutineRunner Coroutines { get; }

    /// <summary>The top-level objects, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Behaviours that run per-frame work now (for tests and benchmarks).</summary>
    public int LiveBehaviourCount => updates.Count + fixedUpdates.Count + lateUpdates.Count;

    /// <summary>Scheduled operations still pending.</summary>
    public int PendingOperationCount => Scheduler.Count;

    /// <summary>Makes a live object, at the top level or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        roots.Add(obj);
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    /// <summary>
    /// Brings an inert tree (built from a file or copied from a template) into this runtime: every component's
    /// fields are already set, so Awake and OnEnable run now on an active tree with everything in place.
    /// </summary>
    public GameObject Adopt(GameObject inertRoot, Transform? parent = null, bool worldPositionStays = false)
    {
        if (inertRoot.Runtime != null) throw new InvalidOperationException($"'{inertRoot.Name}' already lives in a runtime");
        if (inertRoot.Transform.Parent != null) throw new InvalidOperationException($"'{inertRoot.Name}' is not the top of its tree");
        SetRuntime(inertRoot);
        roots.Add(inertRoot);
        if (parent != null) inertRoot.Transform.SetParent(parent, worldPositionStays);
        inertRoot.Wake();
        return inertRoot;
    }

    private void SetRuntime(GameObject obj)
    {
        obj.Runtime = this;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetRuntime(t.GetChild(i).GameObject);
    }

    internal void AddRoot(GameObject obj) => roots.Add(obj);

    internal void RemoveRoot(GameObject obj)
    {
        roots.Remove(obj);
        persistent.Remove(obj);
    }

    internal int RootIndex(GameObject obj) => roots.IndexOf(obj);

    /// <summary>Keeps a top-level object (and its tree) alive across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Runtime != this) throw new InvalidOperationException($"'{obj.Name}' does not live in this runtime");
        persistent.Add(root);
    }

    public bool IsPersistent(GameObject obj) => persistent.Contains(obj.Transform.Root.GameObject);

    /// <summary>Removes the object and its tree for good at the end of this frame (or after <paramref name="delay"/> seconds).</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0)
        {
            delayedDestroys.Add((obj, Time.TimeD + delay));
            return;
        }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException("a transform goes only with its object");
        componentDestroyQueue.Add(component);
    }

    /// <summary>Removes the object and its tree now. For hosts and tests; game code uses <see cref="Destroy(GameObject?, float)"/>.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        Teardown(obj);
        var t = obj.Transform;
        if (t.Parent == null) RemoveRoot(obj);
        t.DetachFromParentForDestroy();
    }

    private void Teardown(GameObject obj)
    {
        var components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--) TeardownComponent(components[i]);
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) Teardown(t.GetChild(i).GameObject);
        obj.IsDestroyed = true;
    }

    private void TeardownComponent(Component c)
    {
        try
        {
            c.Teardown();
        }
        catch (Exception e)
        {
            Log.Exception(e, c);
        }
        if (c is Behaviour b)
        {
            Scheduler.Cancel(b, null);
            Coroutines.StopAll(b);
            pendingStarts.Remove(b);
        }
    }

    /// <summary>The object at a slash path from the top level ("UI_Player/panel_main"), or else the first object of that name anywhere; inactive objects included.</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in roots)
        {
            if (root.IsDestroyed || root.Name != parts[0]) continue;
            var found = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
            if (found != null) return found.GameObject;
        }
        if (parts.Length > 1) return null;
        foreach (var root in roots)
        {
            if (root.IsDestroyed) continue;
            var found = root.Transform.FindDeep(path);
            if (found != null) return found.GameObject;
        }
        return null;
    }

    /// <summary>Every live component of the type in the runtime's trees, depth first in root order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots)
            if (!root.IsDestroyed) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, into <paramref name="results"/> (cleared first), for callers that look every few seconds.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var root in roots)
            if (!root.IsDestroyed) root.GetComponentsInChildren(results, includeInactive);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            if (root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Gives <paramref name="obj"/> a new life as if it had just been made: every behaviour of its tree that has
    /// started runs Start again before its next frame once it is live, and its frame hooks wait for that, and its
    /// scheduled operations are dropped. For objects kept switched off and brought back (a missile made again for
    /// its next launch); what Start does not set, the object's own code resets.
    /// </summary>
    public void Restart(GameObject obj)
    {
        restartScratch.Clear();
        obj.GetComponentsInChildren(restartScratch, includeInactive: true);
        foreach (var b in restartScratch)
        {
            Scheduler.Cancel(b, null);
            Coroutines.StopAll(b);
            if (!b.Started) continue;
            b.Started = false;
            if (!b.IsLive) continue;
            Unregister(b);
            pendingStarts.Add(b);
        }
        restartScratch.Clear();
    }

    internal void Register(Component c)
    {
        if (c is not Behaviour b) return;
        if (!b.Started)
        {
            if (!pendingStarts.Contains(b)) pendingStarts.Add(b);
            return;
        }
        Enlist(b);
    }

    internal void Unregister(Component c)
    {
        if (c is not Behaviour b) return;
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
    }

    private void Enlist(Behaviour b)
    {
        var hooks = b.Hooks;
        if (hooks.Update) updates.Add(b);
        if (hooks.FixedUpdate) fixedUpdates.Add(b);
        if (hooks.LateUpdate) lateUpdates.Add(b);
    }

    private void RunPendingStarts()
    {
        // Starts may enable further behaviours; those start in the same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            if (!b.IsLive || b.Started) continue;
            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Log.Exception(e, b);
            }
            if (b.IsLive) Enlist(b);
        }
        pendingStarts.Clear();
    }

    partial void InitSubsystems();
}
