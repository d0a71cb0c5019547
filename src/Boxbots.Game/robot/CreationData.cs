using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>
/// Typed reads of the creation data a network object came with. Data comes from other clients: an item that is
/// missing or of another type is refused with a log line naming the object, the item and what was expected.
/// </summary>
public static class CreationData
{
    /// <summary>Item <paramref name="index"/> as a <typeparamref name="T"/>; false (and the error logged) when it is not one.</summary>
    public static bool TryGet<T>(GameObject obj, int index, string what, out T value)
    {
        var data = RobotNet.Data(obj);
        if (index < data.Count && data[index] is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        string found = index >= data.Count ? $"only {data.Count} items" : data[index]?.GetType().Name ?? "nothing";
        obj.Runtime?.Log.Error($"{obj.Name}: creation item {index} ({what}) must be {typeof(T).Name}, found {found}");
        return false;
    }
}
