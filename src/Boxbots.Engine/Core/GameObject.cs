namespace Boxbots.Engine;

/// <summary>
/// A named object in the scene tree: a placement, a tag, a layer, an active flag and components.
/// Objects made without a runtime (templates loaded from resources) are inert: no life-cycle runs on them
/// until they are copied into a runtime.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private int handlerKinds = -1;
    private UI.UiParts? uiParts;
    private bool activeSelf = true;

    /// <summary>Makes an inert object with no runtime (a template or a test fixture).</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Bind(this);
        components.Add(Transform);
    }

    internal GameObject(Runtime runtime, string name) : this(name) => Runtime = runtime;

    public string Name { get; set; }

    /// <summary>The object's tag; "Untagged" when none was given.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            if (layer == value) return;
            layer = value;
            foreach (var c in components) c.OnLayerChanged();
        }
    }
    private int layer;

    public Transform Transform { get; }

    /// <summary>The runtime the object lives in; null for inert templates.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>True once the object has been removed for good.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the hierarchy flag after this object's or an ancestor's change and runs the transitions.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            // Parents wake before children, as the tree is walked top-down.
            for (int i = 0; i < components.Count; i++) components[i].HierarchyActivated();
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].HierarchyDeactivated();
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.RefreshActive();
    }

    /// <summary>Runs the first activation of a freshly adopted tree, top-down.</summary>
    internal void Wake()
    {
        var parent = Transform.Parent;
        ActiveInHierarchy = activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (ActiveInHierarchy)
            for (int i = 0; i < components.Count; i++) components[i].HierarchyActivated();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.Wake();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its Awake and OnEnable run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>Adds a component of the given type, which must have a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component that can be added", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component component)
    {
        component.Bind(this);
        components.Add(component);
        ComponentsChanged();
        component.Attached();
        return component;
    }

    internal void DetachComponent(Component component)
    {
        components.Remove(component);
        ComponentsChanged();
    }

    /// <summary>Forgets what was worked out from the components (one came, went or was removed for good).</summary>
    internal void ComponentsChanged()
    {
        handlerKinds = -1;
        uiParts = null;
    }

    /// <summary>The object's interface components, sorted out again only after its components change.</summary>
    internal UI.UiParts UiParts => uiParts ??= UI.UiParts.Of(this);

    /// <summary>
    /// Whether a component here implements the stay event of triggers (or, false, of collisions) itself; the physics
    /// asks every step for every contact going on.
    /// </summary>
    internal bool HasStayHandler(bool trigger) => (HandlerKinds & (trigger ? 1 : 2)) != 0;

    /// <summary>Whether a component here takes trigger events (or, false, collision events) at all.</summary>
    internal bool HasHandler(bool trigger) => (HandlerKinds & (trigger ? 4 : 8)) != 0;

    private int HandlerKinds
    {
        get
        {
            if (handlerKinds >= 0) return handlerKinds;
            // Worked out again only after the components change.
            int kinds = 0;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is Physics.ITriggerHandler2D) kinds |= 4;
                if (component is Physics.ICollisionHandler2D) kinds |= 8;
                if (Physics.StayHandlers.Takes(component, trigger: true)) kinds |= 1;
                if (Physics.StayHandlers.Takes(component, trigger: false)) kinds |= 2;
            }
            return handlerKinds = kinds;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
