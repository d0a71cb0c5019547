namespace Boxbots.Engine;

/// <summary>Null-safe tests for objects that may have been removed.</summary>
public static class Existence
{
    /// <summary>True when the object is not null and not removed.</summary>
    public static bool Exists(this GameObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>True when the component is not null and neither it nor its object is removed.</summary>
    public static bool Exists(this Component? component) =>
        component != null && !component.IsDestroyed && !component.GameObject.IsDestroyed;
}
