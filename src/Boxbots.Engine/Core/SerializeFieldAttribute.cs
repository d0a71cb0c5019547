namespace Boxbots.Engine;

/// <summary>
/// Marks a non-public field as a setting: copies carry it and data files may set it by name. Public fields
/// are settings already; <see cref="NonSerializedAttribute"/> leaves a field out. On an auto-property write
/// <c>[field: SerializeField]</c>; data files then name the property.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
