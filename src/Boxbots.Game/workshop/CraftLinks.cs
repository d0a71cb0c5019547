namespace Boxbots.Game.Workshop;

/// <summary>
/// Finds which workshop holders touch: refreshes every holder's shape, then sets each holder's
/// <see cref="PointItemCraft.obj_link"/> to the holders whose shapes touch or overlap its own. Holders are swept
/// along x, so only neighbours in x are tested. The explicit test after each change stands in for contact events:
/// parts in the workshop never move by physics, and a removed holder simply is not in the next list.
/// </summary>
public sealed class CraftLinks
{
    private readonly List<PointItemCraft> order = new();

    /// <summary>Rebuilds the links of every holder in <paramref name="holders"/>; others are left out of them.</summary>
    public void Update(IReadOnlyList<PointItemCraft> holders)
    {
        order.Clear();
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            h.obj_link.Clear();
            if (h.IsDestroyed) continue;
            h.Shape.Refresh();
            if (!h.Shape.IsEmpty) order.Add(h);
        }
        order.Sort(ByMinX.Instance);
        for (int i = 0; i < order.Count; i++)
        {
            var a = order[i];
            float reach = a.Shape.Max.X + PartShape.ContactMargin;
            for (int j = i + 1; j < order.Count; j++)
            {
                var b = order[j];
                if (b.Shape.Min.X > reach) break;
                if (!a.Shape.Touches(b.Shape)) continue;
                a.obj_link[b] = b;
                b.obj_link[a] = a;
            }
        }
    }

    // A comparer object rather than a lambda: sorting with a comparison wraps it in a new object on every call.
    private sealed class ByMinX : IComparer<PointItemCraft>
    {
        public static readonly ByMinX Instance = new();

        public int Compare(PointItemCraft? a, PointItemCraft? b) => a!.Shape.Min.X.CompareTo(b!.Shape.Min.X);
    }
}
