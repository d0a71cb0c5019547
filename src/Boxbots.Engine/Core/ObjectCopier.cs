using System.Collections;
using System.Runtime.CompilerServices;

namespace Boxbots.Engine;

/// <summary>
/// Makes inert deep copies of object trees the way a serialising engine does: names, tags, layers, active
/// flags, placements and enabled flags, and every component's settings (see <see cref="SerializeFieldAttribute"/>).
/// References to objects and components inside the copied tree point into the copy; references outside it
/// and resources are kept; lists and arrays get new collections; dictionaries and sets are left as the copy's
/// constructor made them. One copier is not for use from two threads at once.
/// </summary>
public sealed class ObjectCopier
{
    private const int MaxNesting = 10;
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> pairs = new();

    /// <summary>Copies <paramref name="source"/> and its tree into a new inert tree (no runtime) named <paramref name="name"/>.</summary>
    public GameObject Copy(GameObject source, string? name = null) => Copy(source, name, null, out _);

    /// <summary>As <see cref="Copy(GameObject, string?)"/>, also giving the copy's counterpart of <paramref name="find"/>.</summary>
    public GameObject Copy(GameObject source, string? name, Component? find, out Component? found) =>
        Copy(source, name, null, find, out found);

    /// <summary>
    /// Copies under <paramref name="parent"/> (an inert tree's object), keeping the source's local placement;
    /// the copy is placed before its components go on, so no parent-change hook runs on an inert component.
    /// </summary>
    public GameObject Copy(GameObject source, string? name, Transform? parent, Component? find, out Component? found)
    {
        if (parent?.GameObject.Runtime != null) throw new InvalidOperationException("a copy is made inert; adopt it into a runtime afterwards");
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"'{source.Name}' has been removed and cannot be copied");
        try
        {
            var root = CopyObject(source, parent);
            if (name != null) root.Name = name;
            foreach (var (src, copy) in pairs) CopySettings(src, copy, SettingsShape.For(src.GetType()), 0);
            found = find != null && map.TryGetValue(find, out var f) ? (Component)f : null;
            return root;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
        }
    }

    private GameObject CopyObject(GameObject source, Transform? parent)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var st = source.Transform;
        var ct = copy.Transform;
        ct.LocalPosition = st.LocalPosition;
        ct.LocalEulerAngles = st.LocalEulerAngles;
        ct.LocalScale = st.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        if (parent != null) ct.SetParent(parent, worldPositionStays: false);
        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i).GameObject;
            if (!child.IsDestroyed) CopyObject(child, ct);
        }
        // Components go on after the tree is built so that no parent-change hook runs on them.
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed) continue;
            var shape = SettingsShape.For(c.GetType());
            var made = (Component)(shape.Create ?? throw new InvalidOperationException(
                $"{c.GetType().Name} has no parameterless constructor and cannot be copied"))();
            made.Enabled = c.Enabled;
            copy.AttachComponent(made);
            map[c] = made;
            pairs.Add((c, made));
        }
        return copy;
    }

    private void CopySettings(object src, object dst, SettingsShape shape, int depth)
    {
        var fields = shape.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            switch (f.Kind)
            {
                case SettingKind.Plain when f.CopyPlain != null:
                    f.CopyPlain(src, dst);
                    break;
                case SettingKind.Plain:
                    f.Set(dst, f.Get(src));
                    break;
                case SettingKind.Value:
                    f.Set(dst, CopyValue(f.Get(src), depth));
                    break;
            }
        }
    }

    private object? CopyValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component:
                return map.TryGetValue(value, out var inside) ? inside : value;
            case string:
                return value;
            case Array array:
                return CopyArray(array, depth);
        }
        // One cached look-up per value: lists, structs and inline classes are told apart by their shape.
        var shape = SettingsShape.For(value.GetType());
        if (shape.IsList)
        {
            var list = (IList)value;
            var copy = (IList)shape.Create!();
            bool plain = shape.ElementKind == SettingKind.Plain;
            for (int i = 0; i < list.Count; i++) copy.Add(plain ? list[i] : CopyValue(list[i], depth));
            return copy;
        }
        if (depth >= MaxNesting) throw new InvalidOperationException($"settings nested deeper than {MaxNesting} levels ({shape.Type.Name})");
        if (shape.Type.IsValueType)
        {
            if (!shape.HasValueFields) return value;
            // GetObjectValue boxes a fresh copy of the struct, which is then written field by field.
            var boxed = RuntimeHelpers.GetObjectValue(value)!;
            CopySettings(value, boxed, shape, depth + 1);
            return boxed;
        }
        if (shape.Inline && shape.Create != null && SettingsShape.KindOf(shape.Type) != SettingKind.Skip)
        {
            var copy = shape.Create();
            CopySettings(value, copy, shape, depth + 1);
            return copy;
        }
        return value;
    }

    private Array CopyArray(Array array, int depth)
    {
        if (array.Rank != 1) return (Array)array.Clone();
        var shape = SettingsShape.For(array.GetType());
        if (shape.ElementKind == SettingKind.Plain) return (Array)array.Clone();
        var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
        for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), depth), i);
        return copy;
    }
}
