using Boxbots.Engine;
using Boxbots.Engine.Resources;

namespace Boxbots.Game.Robot;

/// <summary>
/// The battle scene's pool of short-lived objects (bullets, effects): a request names a resource path or a
/// template and a lifetime, and gets a switched-off copy made earlier from the same source, or a new one.
/// </summary>
public class Pool_ : Behaviour
{
    private const string CloneSuffix = "(Clone)";

    /// <summary>The scene's pool.</summary>
    public static Pool_? instance => Runtime.Current?.Singletons.Get<Pool_>();

    /// <summary>Every pooled object made by a timed request, in creation order.</summary>
    public List<Pool_obj> pools_list = new();

    // The copies of each source by its name (a copy of N is known here once it has started and is named
    // "N(Clone)"), in creation order: a request looks only at the copies of its own source.
    private readonly Dictionary<string, List<Pool_obj>> bySource = new();
    private int made;

    public static Pool_? In => instance.Exists() ? instance : null;

    protected override void Awake() => Runtime!.Singletons.Set<Pool_>(this);

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear<Pool_>(this);
    }

    /// <summary>
    /// A pooled copy of the resource at <paramref name="obj_name"/>, switched off after <paramref name="argTime"/>
    /// seconds; null (and a log line) when there is no such resource.
    /// </summary>
    public GameObject? Cre_Pool(string obj_name, float argTime)
    {
        int slash = obj_name.LastIndexOf('/');
        var reused = Reuse(obj_name.AsSpan(slash + 1), argTime);
        if (reused != null) return reused;
        GameObject template;
        try
        {
            template = Runtime!.Resources.Load<GameObject>(obj_name);
        }
        catch (ResourceException e)
        {
            Runtime!.Log.Error($"Pool_: {e.Message}");
            return null;
        }
        return MakeCopy(template, argTime);
    }

    /// <summary>A pooled copy of <paramref name="obj_name"/> (a template), switched off after <paramref name="argTime"/> seconds.</summary>
    public GameObject Cre_Pool(GameObject obj_name, float argTime) =>
        Reuse(obj_name.Name, argTime) ?? MakeCopy(obj_name, argTime);

    private GameObject? Reuse(ReadOnlySpan<char> name, float argTime)
    {
        // The first switched-off copy in creation order; looked up by the name's span, so a hit allocates nothing.
        if (!bySource.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var copies)) return null;
        foreach (var entry in copies)
        {
            if (!entry.Exists() || entry.GameObject.ActiveSelf) continue;
            entry.GameObject.SetActive(true);
            entry.setTimeDisable(argTime);
            return entry.GameObject;
        }
        return null;
    }

    /// <summary>Files a copy made here under its source's name once it knows its own name (when it starts).</summary>
    internal void Named(Pool_obj copy)
    {
        var n = copy.pool_name;
        if (copy.PoolOrder < 0 || !n.EndsWith(CloneSuffix, StringComparison.Ordinal)) return;
        var source = n[..^CloneSuffix.Length];
        if (!bySource.TryGetValue(source, out var copies)) bySource[source] = copies = new List<Pool_obj>();
        int at = copies.Count;
        while (at > 0 && copies[at - 1].PoolOrder > copy.PoolOrder) at--;
        copies.Insert(at, copy);
    }

    /// <summary>Forgets a copy that is being removed for good.</summary>
    internal void Forget(Pool_obj copy)
    {
        pools_list.Remove(copy);
        var n = copy.pool_name;
        if (n.EndsWith(CloneSuffix, StringComparison.Ordinal)
            && bySource.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(n.AsSpan(0, n.Length - CloneSuffix.Length), out var copies))
            copies.Remove(copy);
    }

    private GameObject MakeCopy(GameObject template, float argTime)
    {
        var copy = Runtime!.Instantiate(template);
        var pooled = copy.GetComponent<Pool_obj>();
        if (pooled == null)
        {
            // Without its companion the copy would never time out or be found again.
            Runtime.Log.Warning($"Pool_: '{template.Name}' has no Pool_obj; one is added to its copy");
            pooled = copy.AddComponent<Pool_obj>();
        }
        pooled.setTimeDisable(argTime);
        pooled.PoolOrder = made++;
        pools_list.Add(pooled);
        return copy;
    }
}
