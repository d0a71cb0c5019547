using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Boxbots.Engine;

/// <summary>
/// A component with per-frame work. The runtime calls only the hooks a type overrides:
/// Start once before the first frame it is live, FixedUpdate every physics step, Update every frame,
/// LateUpdate after every frame's updates. Work can be scheduled by operation name (a method of the type
/// with no parameters) and waiting routines can be started.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    // Places in the update, physics-step and late-update lists (-1: not listed); fields, not an array, so a new
    // object (a missile) costs no extra allocation for them.
    private int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    internal ref int Slot(int hook)
    {
        if (hook == 0) return ref updateSlot;
        if (hook == 1) return ref fixedSlot;
        return ref lateSlot;
    }
    internal HookSet Hooks => hooks ??= HookSet.For(GetType());
    private HookSet? hooks;

    // Operations by (type, name), each a call on any instance of the type: reflection metadata only, the same
    // for every runtime, so scheduling work on a new object (a missile) allocates nothing for its delegate.
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Operations = new();

    /// <summary>The runtime's clock (throws on an inert template).</summary>
    protected GameTime Time => RequireRuntime().Time;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>Runs the method named <paramref name="operation"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) =>
        RequireRuntime().Scheduler.Add(this, operation, ResolveOperation(operation), delay, -1f);

    /// <summary>Runs the named method after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float period)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period), period, "the period must be above zero");
        RequireRuntime().Scheduler.Add(this, operation, ResolveOperation(operation), delay, period);
    }

    /// <summary>Cancels every pending run of the named operation on this component.</summary>
    public void CancelInvoke(string operation) => Runtime?.Scheduler.Cancel(this, operation);

    /// <summary>Cancels every operation this component has scheduled.</summary>
    public void CancelInvoke() => Runtime?.Scheduler.Cancel(this, null);

    public bool IsInvoking(string operation) => Runtime?.Scheduler.IsPending(this, operation) ?? false;

    public bool IsInvoking() => Runtime?.Scheduler.IsPending(this, null) ?? false;

    /// <summary>Starts a waiting routine; it runs to its first wait at once. Stopped when the object is switched off.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => RequireRuntime().Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Runtime?.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime?.Coroutines.StopAll(this);

    private Runtime RequireRuntime() =>
        Runtime ?? throw new InvalidOperationException($"'{this}' is not in a running scene");

    private Action<Behaviour> ResolveOperation(string operation) =>
        Operations.GetOrAdd((GetType(), operation), static key => Bind(key.Item1, key.Item2))
        ?? throw new ArgumentException($"{GetType().Name} has no operation '{operation}' without parameters", nameof(operation));

    private static Action<Behaviour>? Bind(Type type, string name)
    {
        var method = FindOperation(type, name);
        if (method == null) return null;
        var open = typeof(Behaviour).GetMethod(nameof(Open), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return (Action<Behaviour>)open.Invoke(null, [method])!;
    }

    private static Action<Behaviour> Open<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    private static MethodInfo? FindOperation(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, binder: null, Type.EmptyTypes, modifiers: null);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
