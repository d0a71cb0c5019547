namespace Boxbots.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. Life cycle, in order:
/// Awake (once, when the object is first active), OnEnable (each time it becomes enabled and active),
/// Start (once, before its first frame; behaviours only), then per-frame work, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;
    // An object's placement never changes, so it is kept at hand (physics and drawing read it for every object every frame).
    private Transform? transform;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => transform ?? throw new InvalidOperationException("component is not attached");
    public Runtime? Runtime => gameObject?.Runtime;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public bool IsAwake { get; private set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an object that is active in the hierarchy, and awake.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>The component's own switch. Transforms cannot be switched off.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject == null || gameObject.Runtime == null || !gameObject.ActiveInHierarchy || !IsAwake) return;
            if (value) GoLive();
            else GoDead();
        }
    }

    internal bool IsLive { get; private set; }

    internal void Bind(GameObject owner)
    {
        gameObject = owner;
        transform = owner.Transform;
    }

    internal void Attached()
    {
        if (gameObject!.Runtime != null && gameObject.ActiveInHierarchy) HierarchyActivated();
    }

    internal void HierarchyActivated()
    {
        if (IsDestroyed || gameObject!.Runtime == null) return;
        if (!IsAwake)
        {
            IsAwake = true;
            Call(Hook.Awake);
        }
        if (enabled && !IsLive && gameObject.ActiveInHierarchy && !IsDestroyed) GoLive();
    }

    internal void HierarchyDeactivated()
    {
        if (IsLive) GoDead();
        // Switching an object off ends its waiting routines; its scheduled operations stay.
        if (this is Behaviour b) gameObject!.Runtime?.Coroutines.StopAll(b);
    }

    private void GoLive()
    {
        IsLive = true;
        gameObject!.Runtime!.Register(this);
        Call(Hook.OnEnable);
    }

    private void GoDead()
    {
        IsLive = false;
        gameObject!.Runtime!.Unregister(this);
        Call(Hook.OnDisable);
    }

    private enum Hook
    {
        Awake,
        OnEnable,
        OnDisable,
    }

    /// <summary>Runs a life-cycle hook; an exception is logged and the waking or switching of the tree goes on.</summary>
    private void Call(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                default: OnDisable(); break;
            }
        }
        catch (Exception e)
        {
            gameObject!.Runtime!.Log.Exception(e, this);
        }
    }

    /// <summary>Ends the component for good: OnDisable if it was live, then OnDestroy if it was awake.</summary>
    internal void Teardown()
    {
        if (IsDestroyed) return;
        if (IsLive) GoDead();
        IsDestroyed = true;
        gameObject?.ComponentsChanged();
        if (IsAwake) OnDestroy();
    }

    /// <summary>Called once when the object is first active in the hierarchy.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled on an active object.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called each time the component stops being enabled on an active object.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component or its object is removed for good.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>The object's parent (or an ancestor's parent) changed.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>The object's layer changed.</summary>
    protected internal virtual void OnLayerChanged() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
