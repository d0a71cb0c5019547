using System.Reflection;

namespace Boxbots.Engine.Resources;

/// <summary>
/// Finds the types data files name: component types and record types by their short class name (or full name)
/// in the registered assemblies. The engine's own assembly is registered from the start; hosts add the game's.
/// </summary>
public sealed class TypeRegistry
{
    private readonly List<Assembly> assemblies = new();
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public TypeRegistry() => Register(typeof(TypeRegistry).Assembly);

    public IReadOnlyList<Assembly> Assemblies => assemblies;

    public void Register(Assembly assembly)
    {
        if (assemblies.Contains(assembly)) return;
        assemblies.Add(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(static t => t != null).ToArray()!;
        }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !t.IsClass || t.FullName == null) continue;
            if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
            Add(t.Name, t);
            Add(t.FullName, t);
        }
    }

    private void Add(string name, Type type)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }

    /// <summary>The type of that name that is <paramref name="kind"/> or derives from it; throws when unknown or ambiguous.</summary>
    public Type Resolve(string name, Type kind, string what)
    {
        if (!byName.TryGetValue(name, out var list)) throw new FormatException($"unknown {what} type '{name}'");
        Type? found = null;
        foreach (var t in list)
        {
            if (!kind.IsAssignableFrom(t)) continue;
            if (found != null)
                throw new FormatException($"{what} type '{name}' is ambiguous: {found.FullName} or {t.FullName}; write the full name");
            found = t;
        }
        return found ?? throw new FormatException($"'{name}' is not a {what} type");
    }
}
