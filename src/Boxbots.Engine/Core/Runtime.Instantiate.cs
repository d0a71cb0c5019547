using System.Numerics;

namespace Boxbots.Engine;

public sealed partial class Runtime
{
    private readonly ObjectCopier copier = new();

    /// <summary>
    /// Copies a template or a live object with its tree (see <see cref="ObjectCopier"/>) and brings the copy
    /// in: named after the source followed by "(Clone)", under <paramref name="parent"/> with the source's
    /// local placement, or at the top level with the source's world placement. Awake runs with every field set.
    /// </summary>
    public GameObject Instantiate(GameObject source, Transform? parent = null)
    {
        var copy = copier.Copy(source, source.Name + "(Clone)");
        if (parent == null) PlaceAtWorldOf(copy.Transform, source.Transform);
        return Adopt(copy, parent, worldPositionStays: false);
    }

    /// <summary>
    /// As <see cref="Instantiate(GameObject, Transform?)"/>, placed at world <paramref name="position"/> and
    /// turned to <paramref name="angle"/> (world, degrees counter-clockwise); the source's mirror is kept.
    /// </summary>
    public GameObject Instantiate(GameObject source, Vector3 position, float angle, Transform? parent = null)
    {
        var copy = copier.Copy(source, source.Name + "(Clone)");
        var t = copy.Transform;
        PlaceAtWorldOf(t, source.Transform);
        t.Angle = angle;
        t.LocalPosition = position;
        return Adopt(copy, parent, worldPositionStays: true);
    }

    /// <summary>Copies the component's object and tree as <see cref="Instantiate(GameObject, Transform?)"/> does and returns the copy's matching component.</summary>
    public T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        if (component.IsDestroyed) throw new InvalidOperationException($"'{component}' has been removed and cannot be copied");
        var source = component.GameObject;
        var copy = copier.Copy(source, source.Name + "(Clone)", component, out var found);
        if (parent == null) PlaceAtWorldOf(copy.Transform, source.Transform);
        Adopt(copy, parent, worldPositionStays: false);
        return (T)found!;
    }

    private static void PlaceAtWorldOf(Transform copy, Transform source)
    {
        if (source.Parent == null) return;
        var lossy = source.LossyScale;
        copy.LocalEulerAngles = new Vector3(0f, source.Mirrored ? 180f : 0f, 0f);
        copy.LocalScale = new Vector3(MathF.Abs(lossy.X), lossy.Y, source.LocalScale.Z);
        copy.Angle = source.Angle;
        copy.LocalPosition = source.Position;
    }
}
