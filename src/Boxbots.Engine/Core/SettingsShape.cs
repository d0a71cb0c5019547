using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Boxbots.Engine;

/// <summary>
/// The settings of a component type or of a nested serialisable class or struct, found once per type: public
/// instance fields and fields marked <see cref="SerializeFieldAttribute"/>, base types first, leaving out
/// read-only fields, fields marked <see cref="NonSerializedAttribute"/> and the engine's own base classes.
/// </summary>
internal sealed class SettingsShape
{
    private static readonly ConcurrentDictionary<Type, SettingsShape> Cache = new();
    private static readonly ConcurrentDictionary<Type, SettingKind> Kinds = new();
    private readonly Dictionary<string, SettingField> byName = new(StringComparer.Ordinal);

    private SettingsShape(Type type)
    {
        Type = type;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType)
             && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<SettingField>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), inherit: false)) continue;
                var field = new SettingField(f);
                fields.Add(field);
                byName.TryAdd(field.Name, field);
            }
        }
        Fields = fields.ToArray();
        HasValueFields = fields.Exists(static f => f.Kind == SettingKind.Value);
        Inline = IsInline(type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            IsList = true;
            ElementKind = KindOf(type.GetGenericArguments()[0]);
        }
        else if (type.IsArray)
        {
            ElementKind = KindOf(type.GetElementType()!);
        }
        if (!type.IsAbstract && !type.IsValueType && type.GetConstructor(Type.EmptyTypes) != null)
            Create = Expression.Lambda<Func<object>>(Expression.New(type)).Compile();
        else if (type.IsValueType)
            Create = () => Activator.CreateInstance(type)!;
    }

    public Type Type { get; }
    public SettingField[] Fields { get; }

    /// <summary>True when some field must be looked at value by value.</summary>
    public bool HasValueFields { get; }

    /// <summary>A [Serializable] class or struct carried inline (see <see cref="IsInline"/>).</summary>
    public bool Inline { get; }

    /// <summary>The type is a <see cref="List{T}"/>.</summary>
    public bool IsList { get; }

    /// <summary>For lists and arrays: how their elements are copied.</summary>
    public SettingKind ElementKind { get; }

    /// <summary>Makes a fresh instance with the parameterless constructor; null when the type has none.</summary>
    public Func<object>? Create { get; }

    public static SettingsShape For(Type type) => Cache.GetOrAdd(type, static t => new SettingsShape(t));

    public SettingField? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>True for a class or struct marked [Serializable] whose fields are carried inline.</summary>
    public static bool IsInline(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsPrimitive && !type.IsEnum && type != typeof(string)
        && !typeof(Component).IsAssignableFrom(type) && type != typeof(GameObject) && !typeof(Delegate).IsAssignableFrom(type);

    public static SettingKind KindOf(Type type) => Kinds.GetOrAdd(type, static t => Classify(t, depth: 0));

    private static SettingKind Classify(Type type, int depth)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return SettingKind.Plain;
        if (typeof(Delegate).IsAssignableFrom(type)) return SettingKind.Skip;
        if (type.IsArray) return SettingKind.Value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return SettingKind.Value;
        if (type.IsValueType)
        {
            var inner = Nullable.GetUnderlyingType(type);
            if (inner != null) return Classify(inner, depth + 1);
            // A struct holding only plain values (vectors, colours, guarded numbers) is copied bit for bit.
            if (depth > 8) return SettingKind.Value;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.FieldType != type && Classify(f.FieldType, depth + 1) != SettingKind.Plain) return SettingKind.Value;
            return SettingKind.Plain;
        }
        if (typeof(IEnumerable).IsAssignableFrom(type)) return SettingKind.Skip;
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return SettingKind.Value;
        // A sealed class that is not carried inline is a resource (sprite, clip, record): kept by reference.
        if (type.IsSealed && !IsInline(type)) return SettingKind.Plain;
        return SettingKind.Value;
    }
}
