namespace Boxbots.Engine.Physics;

/// <summary>
/// Finds the objects of colliders within <see cref="Range"/> of its object. Switched off (disabled) it
/// detects nothing. Detected objects are listed nearest first (by the distance to the collider's closest
/// point), each once; objects in the ignore list, objects below them, and the sensor's own object tree
/// are never reported.
/// </summary>
public sealed class ProximitySensor2D : Behaviour
{
    private readonly List<GameObject> detected = new();
    private readonly List<Collider2D> found = new();
    private readonly HashSet<GameObject> seen = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> ignored = new(ReferenceEqualityComparer.Instance);
    [SerializeField] private float range = 30f;
    [SerializeField] private int detectionLayers = PhysicsWorld.DefaultRaycastLayers;
    [SerializeField] private bool detectTriggers = true;
    [SerializeField] private string requiredTag = "";
    [SerializeField] private float refreshInterval;
    private float nextRefresh;

    /// <summary>Detection radius in world units.</summary>
    public float Range
    {
        get => range;
        set => range = value;
    }

    /// <summary>Layer mask of the colliders it detects.</summary>
    public int DetectionLayers
    {
        get => detectionLayers;
        set => detectionLayers = value;
    }

    /// <summary>Whether trigger colliders are detected too.</summary>
    public bool DetectTriggers
    {
        get => detectTriggers;
        set => detectTriggers = value;
    }

    /// <summary>When set, only objects with this tag are detected.</summary>
    public string RequiredTag
    {
        get => requiredTag;
        set => requiredTag = value ?? "";
    }

    /// <summary>Seconds between automatic refreshes; 0 refreshes only when <see cref="Refresh"/> is called.</summary>
    public float RefreshInterval
    {
        get => refreshInterval;
        set => refreshInterval = value;
    }

    /// <summary>Objects never reported; entries that were removed may be taken out by the owner.</summary>
    public List<GameObject> IgnoreList { get; } = new();

    /// <summary>What the last refresh found, nearest first.</summary>
    public IReadOnlyList<GameObject> DetectedObjects => detected;

    /// <summary>The nearest object the last refresh found that still exists, or null.</summary>
    public GameObject? Nearest
    {
        get
        {
            foreach (var obj in detected)
                if (!obj.IsDestroyed) return obj;
            return null;
        }
    }

    /// <summary>Detects now.</summary>
    public void Refresh()
    {
        detected.Clear();
        var runtime = Runtime;
        if (runtime == null || !IsActiveAndEnabled) return;
        var self = Transform;
        // The body on the sensor's own object holds only shapes of its own tree, which are never reported.
        runtime.Physics.OverlapCircle(self.Position2, range, found, detectionLayers, detectTriggers, GetComponent<Rigidbody2D>());
        // A robot's sensor sees hundreds of colliders and ignores its own dozens of parts: sets keep this linear.
        ignored.Clear();
        foreach (var obj in IgnoreList) ignored.Add(obj);
        seen.Clear();
        foreach (var c in found)
        {
            var obj = c.GameObject;
            // Whether an object is taken does not change within one refresh, so it is decided once.
            if ((requiredTag.Length > 0 && obj.Tag != requiredTag) || !seen.Add(obj) || Ignored(obj.Transform, self)) continue;
            detected.Add(obj);
        }
        found.Clear();
        seen.Clear();
        ignored.Clear();
    }

    protected internal override void Update()
    {
        if (refreshInterval <= 0 || Time.Time < nextRefresh) return;
        nextRefresh = Time.Time + refreshInterval;
        Refresh();
    }

    protected override void OnDisable() => detected.Clear();

    private bool Ignored(Transform t, Transform self)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x == self || ignored.Contains(x.GameObject)) return true;
        return false;
    }
}
