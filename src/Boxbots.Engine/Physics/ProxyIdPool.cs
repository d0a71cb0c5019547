namespace Boxbots.Engine.Physics;

/// <summary>
/// Hands out proxy ids exactly as the library's dynamic tree does, without the tree. The tree's ids are indices
/// of its node pool, which holds the branch nodes too: a leaf added to a tree that is not empty takes one node
/// for itself and then one for a new branch, a leaf removed from a tree of more than one leaf gives back its
/// branch and then itself, and the free nodes are taken last given first. Which branch a removal gives back
/// depends on the tree's shape, but it always lies just under the removed leaf and is taken again as a branch,
/// never as a leaf; so the ids of the leaves follow from the adds and removes alone. Contacts are made in the
/// order of these ids, so keeping them is what keeps a world's steps the same to the bit.
/// </summary>
internal sealed class ProxyIdPool
{
    // A free branch node: which one it is never matters, as it is only ever taken again as a branch.
    private const int Branch = -1;
    private int[] free = new int[16];
    private int freeCount;
    private int capacity = 16;
    private int leaves;

    public ProxyIdPool()
    {
        // The library's pool links its nodes in order, the first node at the head.
        for (int i = capacity - 1; i >= 0; i--) free[freeCount++] = i;
    }

    /// <summary>The id the library's tree gives the next leaf.</summary>
    public int Add()
    {
        int id = Take();
        if (id == Branch) throw new InvalidOperationException("a branch node was handed out as a proxy");
        if (leaves > 0) Take();
        leaves++;
        return id;
    }

    /// <summary>Gives back a leaf's id, and the branch above it when there was one.</summary>
    public void Remove(int id)
    {
        leaves--;
        if (leaves > 0) Give(Branch);
        Give(id);
    }

    private int Take()
    {
        if (freeCount == 0)
        {
            // The pool is full: the library doubles it and frees the new nodes in order.
            int old = capacity;
            capacity *= 2;
            if (free.Length < capacity) Array.Resize(ref free, capacity);
            for (int i = capacity - 1; i >= old; i--) free[freeCount++] = i;
        }
        return free[--freeCount];
    }

    private void Give(int node)
    {
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = node;
    }
}
