using System.Collections.Concurrent;

namespace Boxbots.Engine.Physics;

/// <summary>
/// Which component types implement the stay events of the handler interfaces themselves rather than keeping the
/// interfaces' empty defaults. The physics delivers stay events every step only to objects where one does.
/// </summary>
internal static class StayHandlers
{
    private const int Trigger = 1;
    private const int Collision = 2;

    // Facts about types, the same for every runtime in the process; worked out once per type.
    private static readonly ConcurrentDictionary<Type, int> Kinds = new();

    /// <summary>Whether the component implements OnTriggerStay2D (trigger) or OnCollisionStay2D with a body of its own.</summary>
    public static bool Takes(Component component, bool trigger) =>
        (Kinds.GetOrAdd(component.GetType(), KindsOf) & (trigger ? Trigger : Collision)) != 0;

    private static int KindsOf(Type type)
    {
        int kinds = 0;
        if (Implements(type, typeof(ITriggerHandler2D), nameof(ITriggerHandler2D.OnTriggerStay2D))) kinds |= Trigger;
        if (Implements(type, typeof(ICollisionHandler2D), nameof(ICollisionHandler2D.OnCollisionStay2D))) kinds |= Collision;
        return kinds;
    }

    private static bool Implements(Type type, Type handler, string method)
    {
        if (!handler.IsAssignableFrom(type)) return false;
        var map = type.GetInterfaceMap(handler);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == method) return map.TargetMethods[i].DeclaringType != handler;
        return false;
    }
}
