using System.Runtime.InteropServices;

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
    // What the last refresh met: each collider in range with its distance, in the order found. An entry whose
    // object turned out to be ignored gets an infinite distance.
    private readonly List<(Collider2D Collider, float Distance)> found = new();
    // The ignore list as it stood at the last refresh.
    private readonly HashSet<GameObject> ignored = new(ReferenceEqualityComparer.Instance);
    // One entry per object taken: the distance of its nearest collider and that collider's place in the order found.
    private readonly List<(GameObject Obj, float Distance, int Found)> candidates = new();
    // Where each object met stands in the candidates, or -1 when it is not taken.
    private readonly Dictionary<GameObject, int> slots = new(ReferenceEqualityComparer.Instance);
    private long[] sortKeys = [];
    private GameObject[] sortObjects = [];
    // The list is made only when it is read: the nearest object alone (all a pilot without a team asks for)
    // is one pass over what was met, with no sort and no set per object.
    private bool listed = true;
    // Ignored objects the nearest may pass over before the whole list is made instead.
    private const int NearestTries = 8;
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
    public IReadOnlyList<GameObject> DetectedObjects
    {
        get
        {
            List();
            return detected;
        }
    }

    /// <summary>The nearest object the last refresh found that still exists, or null.</summary>
    public GameObject? Nearest
    {
        get
        {
            for (int tries = 0; !listed && tries < NearestTries; tries++)
            {
                // The entry the list would put first: least distance, then first found.
                int best = -1;
                float bestDistance = float.PositiveInfinity;
                for (int i = 0; i < found.Count; i++)
                {
                    var (c, d) = found[i];
                    if (d < bestDistance && !c.GameObject.IsDestroyed)
                    {
                        best = i;
                        bestDistance = d;
                    }
                }
                if (best < 0) return null;
                var obj = found[best].Collider.GameObject;
                if (!Ignored(obj.Transform)) return obj;
                found[best] = (found[best].Collider, float.PositiveInfinity);
            }
            List();
            foreach (var obj in detected)
                if (!obj.IsDestroyed) return obj;
            return null;
        }
    }

    /// <summary>Detects now.</summary>
    public void Refresh()
    {
        detected.Clear();
        found.Clear();
        ignored.Clear();
        listed = true;
        var runtime = Runtime;
        if (runtime == null || !IsActiveAndEnabled) return;
        // The body on the sensor's own object holds only shapes of its own tree, which are never reported.
        runtime.Physics.OverlapCircleUnsorted(Transform.Position2, range, found, detectionLayers, detectTriggers, GetComponent<Rigidbody2D>(), requiredTag);
        // A robot's sensor sees hundreds of colliders and ignores its own dozens of parts: a set keeps this linear.
        foreach (var obj in IgnoreList) ignored.Add(obj);
        listed = found.Count == 0;
    }

    // Each object once, at its nearest collider, by distance and then by the order found.
    private void List()
    {
        if (listed) return;
        listed = true;
        for (int i = 0; i < found.Count; i++)
        {
            var (c, d) = found[i];
            if (float.IsPositiveInfinity(d)) continue;
            var obj = c.GameObject;
            // Whether an object is taken does not change within one refresh, so it is decided once.
            ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(slots, obj, out bool met);
            if (met)
            {
                if (slot >= 0 && d < candidates[slot].Distance) candidates[slot] = (obj, d, i);
                continue;
            }
            if (Ignored(obj.Transform))
            {
                slot = -1;
                continue;
            }
            slot = candidates.Count;
            candidates.Add((obj, d, i));
        }
        slots.Clear();
        int n = candidates.Count;
        if (sortKeys.Length < n)
        {
            sortKeys = new long[Math.Max(n, sortKeys.Length * 2)];
            sortObjects = new GameObject[sortKeys.Length];
        }
        // Distances are never negative, so their bits order as they do.
        for (int i = 0; i < n; i++)
        {
            var (obj, d, at) = candidates[i];
            sortKeys[i] = ((long)BitConverter.SingleToInt32Bits(d) << 32) | (uint)at;
            sortObjects[i] = obj;
        }
        Array.Sort(sortKeys, sortObjects, 0, n);
        for (int i = 0; i < n; i++) detected.Add(sortObjects[i]);
        Array.Clear(sortObjects, 0, n);
        candidates.Clear();
    }

    protected internal override void Update()
    {
        if (refreshInterval <= 0 || Time.Time < nextRefresh) return;
        nextRefresh = Time.Time + refreshInterval;
        Refresh();
    }

    protected override void OnDisable()
    {
        detected.Clear();
        found.Clear();
        ignored.Clear();
        listed = true;
    }

    private bool Ignored(Transform t)
    {
        var self = Transform;
        for (var x = t; x != null; x = x.Parent)
            if (x == self || ignored.Contains(x.GameObject)) return true;
        return false;
    }
}
