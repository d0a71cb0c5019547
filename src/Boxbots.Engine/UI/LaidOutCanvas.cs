namespace Boxbots.Engine.UI;

/// <summary>
/// What the last layout of one top canvas read and made: the objects it reached (with their placement version,
/// place among their siblings, number of children and active flag) and where its draw commands and pointer
/// targets lie in the lists. A canvas none of whose objects changed is not laid out again; its commands and
/// targets are carried over.
/// </summary>
internal sealed class LaidOutCanvas
{
    private struct Node
    {
        public Transform Transform;
        public int Version;
        public int Sibling;
        public int Children;
        public bool Active;
    }

    private Node[] nodes = new Node[8];
    private int count;

    /// <summary>False until laid out, and after the canvas is dropped from the layout.</summary>
    public bool Valid;

    /// <summary>Something below changed that the nodes do not show (a text, a colour, a size, ...).</summary>
    public bool Dirty;

    /// <summary>The canvas's own space in that layout.</summary>
    public UiSystem.Space Root;

    public int CommandStart, CommandCount, HitStart, HitCount;

    public void Clear()
    {
        Array.Clear(nodes, 0, count);
        count = 0;
    }

    /// <summary>Notes an object the layout reached; <paramref name="sibling"/> is its place under its parent (-1: not checked).</summary>
    public void Add(Transform t, int sibling)
    {
        if (count == nodes.Length) Array.Resize(ref nodes, count * 2);
        nodes[count++] = new Node
        {
            Transform = t, Version = t.Version, Sibling = sibling, Children = t.ChildCount, Active = t.GameObject.ActiveInHierarchy && !t.GameObject.IsDestroyed,
        };
    }

    /// <summary>True when an object reached moved, scaled, changed parent or place, gained or lost children, or came on or off.</summary>
    public bool Changed()
    {
        for (int i = 0; i < count; i++)
        {
            ref var n = ref nodes[i];
            var t = n.Transform;
            if (t.Version != n.Version || t.ChildCount != n.Children) return true;
            if ((t.GameObject.ActiveInHierarchy && !t.GameObject.IsDestroyed) != n.Active) return true;
            if (n.Sibling >= 0 && (t.Parent is not { } p || n.Sibling >= p.ChildCount || p.GetChild(n.Sibling) != t)) return true;
        }
        return false;
    }
}
