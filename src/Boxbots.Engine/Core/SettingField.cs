using System.Linq.Expressions;
using System.Reflection;

namespace Boxbots.Engine;

/// <summary>One setting of a type: a public field or one marked <see cref="SerializeFieldAttribute"/>, with fast accessors.</summary>
internal sealed class SettingField
{
    public SettingField(FieldInfo info)
    {
        Info = info;
        Name = DisplayName(info.Name);
        Kind = SettingsShape.KindOf(info.FieldType);
        var owner = info.DeclaringType!;
        if (owner.IsValueType)
        {
            // Boxed structs are written through reflection; compiled setters would write to a copy.
            Get = info.GetValue;
            Set = info.SetValue;
            return;
        }
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var value = Expression.Parameter(typeof(object), "value");
        var srcField = Expression.Field(Expression.Convert(src, owner), info);
        var dstField = Expression.Field(Expression.Convert(dst, owner), info);
        Get = Expression.Lambda<Func<object, object?>>(Expression.Convert(srcField, typeof(object)), src).Compile();
        Set = Expression.Lambda<Action<object, object?>>(
            Expression.Assign(dstField, Expression.Convert(value, info.FieldType)), dst, value).Compile();
        if (Kind == SettingKind.Plain)
            CopyPlain = Expression.Lambda<Action<object, object>>(Expression.Assign(dstField, srcField), src, dst).Compile();
    }

    public FieldInfo Info { get; }

    /// <summary>The name data files use: the field's name, or the property's for an auto-property's backing field.</summary>
    public string Name { get; }

    public Type FieldType => Info.FieldType;
    public SettingKind Kind { get; }
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }

    /// <summary>Copies the field from one instance to another without boxing; set for plain fields of classes.</summary>
    public Action<object, object>? CopyPlain { get; }

    private static string DisplayName(string fieldName)
    {
        // "<Mass>k__BackingField" is the field behind the auto-property Mass.
        if (fieldName.StartsWith('<'))
        {
            int end = fieldName.IndexOf('>');
            if (end > 1) return fieldName[1..end];
        }
        return fieldName;
    }
}
