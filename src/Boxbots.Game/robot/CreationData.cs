using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

/// <summary>
/// Typed reads of the creation data a network object came with. Data comes from other clients: an item that is
/// missing or of another type is refused with a log line naming the object, the item and what was expected.
/// </summary>
public static class CreationData
{
    public static bool TryGet(GameObject obj, int index, string what, out int value) =>
        Check(obj, index, what, NetDataKind.Int, Item(obj, index).TryGet(out value));

    public static bool TryGet(GameObject obj, int index, string what, out float value) =>
        Check(obj, index, what, NetDataKind.Float, Item(obj, index).TryGet(out value) && float.IsFinite(value));

    public static bool TryGet(GameObject obj, int index, string what, out string value) =>
        Check(obj, index, what, NetDataKind.Text, Item(obj, index).TryGet(out value));

    public static bool TryGet(GameObject obj, int index, string what, out Vector3 value) =>
        Check(obj, index, what, NetDataKind.Vector3, Item(obj, index).TryGet(out value)
            && float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z));

    public static bool TryGet(GameObject obj, int index, string what, out Quaternion value) =>
        Check(obj, index, what, NetDataKind.Rotation, Item(obj, index).TryGet(out value)
            && float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && float.IsFinite(value.W));

    private static NetData Item(GameObject obj, int index) => obj.GetComponent<NetView>()?.Data(index) ?? NetData.None;

    private static bool Check(GameObject obj, int index, string what, NetDataKind expected, bool ok)
    {
        if (ok) return true;
        var item = Item(obj, index);
        string found = item.Kind == NetDataKind.None ? "nothing" : $"{item.Kind} {item}";
        obj.Runtime?.Log.Error($"{obj.Name}: creation item {index} ({what}) must be a finite {expected}, found {found}");
        return false;
    }
}
