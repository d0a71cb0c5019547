using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Physics;

// Named layers, the layer collision matrix and layer masks.
public sealed partial class PhysicsWorld
{
    /// <summary>Layer mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer that queries skip unless asked for it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Default mask of queries: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The names every world starts with; index is the layer number (empty: unnamed).</summary>
    public static readonly IReadOnlyList<string> DefaultLayerNames = BuildDefaultNames();

    private readonly string[] layerNames = new string[32];
    private readonly int[] collisionMasks = new int[32];

    /// <summary>The 32 layer names (empty for unnamed layers).</summary>
    public IReadOnlyList<string> LayerNames => layerNames;

    private void InitLayers()
    {
        for (int i = 0; i < 32; i++)
        {
            layerNames[i] = DefaultLayerNames[i];
            collisionMasks[i] = AllLayers;
        }
    }

    /// <summary>The layer's name, or the empty text for an unnamed layer.</summary>
    public string LayerToName(int layer) => (uint)layer < 32 ? layerNames[layer] : "";

    /// <summary>The number of the named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(layerNames, name);
    }

    /// <summary>Names a layer (0 keeps the name "Default").</summary>
    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        if (layer == 0) throw new ArgumentException("layer 0 is always \"Default\"", nameof(layer));
        layerNames[layer] = name ?? "";
    }

    /// <summary>A mask of the named layers; an unknown name is an error.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"no layer is named \"{name}\"", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Stops (or restarts) collisions and trigger events between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            collisionMasks[layerA] &= ~(1 << layerB);
            collisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            collisionMasks[layerA] |= 1 << layerB;
            collisionMasks[layerB] |= 1 << layerA;
        }
        foreach (var c in colliders)
        {
            int layer = c.GameObject.Layer;
            if (c.Fixture != null && (layer == layerA || layer == layerB)) ApplyFilter(c.Fixture, layer);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (collisionMasks[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>Mask of the layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return collisionMasks[layer];
    }

    internal void ApplyFilter(Collider2D c)
    {
        if (c.Fixture != null) ApplyFilter(c.Fixture, c.GameObject.Layer);
    }

    // The library refilters existing contacts when these change.
    private void ApplyFilter(Fixture f, int layer)
    {
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)collisionMasks[layer];
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    private static IReadOnlyList<string> BuildDefaultNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        // Layers of the robots in battle: parts owned here, parts owned elsewhere, computer robots, blades.
        names[8] = "Box";
        names[9] = "Box2";
        names[10] = "AI";
        names[11] = "Melee";
        return Array.AsReadOnly(names);
    }
}
