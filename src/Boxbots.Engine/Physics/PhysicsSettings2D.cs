using System.Numerics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// Physics settings authored in a scene: gravity and the layer pairs that do not collide, each written
/// "LayerA/LayerB" with layer names (or numbers). When the object comes alive it sets the whole collision
/// matrix: every pair collides except those listed. An unknown layer is logged and skipped.
/// </summary>
public sealed class PhysicsSettings2D : Component
{
    [SerializeField] private Vector2 gravity = new(0, -9.81f);
    [SerializeField] private string[] ignoredPairs = Array.Empty<string>();

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set => gravity = value;
    }

    /// <summary>Layer pairs that do not collide, "LayerA/LayerB".</summary>
    public string[] IgnoredPairs
    {
        get => ignoredPairs;
        set => ignoredPairs = value ?? Array.Empty<string>();
    }

    protected override void OnEnable() => Apply();

    /// <summary>Applies the settings to the runtime's physics world now.</summary>
    public void Apply()
    {
        var runtime = Runtime;
        if (runtime == null) return;
        var physics = runtime.Physics;
        physics.Gravity = gravity;
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                if (physics.GetIgnoreLayerCollision(a, b)) physics.IgnoreLayerCollision(a, b, ignore: false);
        foreach (var pair in ignoredPairs ?? Array.Empty<string>())
        {
            var names = (pair ?? "").Split('/');
            int layerA = names.Length == 2 ? Layer(physics, names[0]) : -1;
            int layerB = names.Length == 2 ? Layer(physics, names[1]) : -1;
            if (layerA < 0 || layerB < 0)
            {
                runtime.Log.Error($"{this}: '{pair}' is not a pair of known layers written \"LayerA/LayerB\"");
                continue;
            }
            physics.IgnoreLayerCollision(layerA, layerB);
        }
    }

    private static int Layer(PhysicsWorld physics, string name)
    {
        name = name.Trim();
        if (int.TryParse(name, out int number)) return number is >= 0 and <= 31 ? number : -1;
        return physics.NameToLayer(name);
    }
}
