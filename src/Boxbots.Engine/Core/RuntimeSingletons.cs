namespace Boxbots.Engine;

/// <summary>
/// The singletons of one runtime, one object per type; see <see cref="Runtime.Current"/> for the accessor pattern.
/// Used on the runtime's own thread only.
/// </summary>
public sealed class RuntimeSingletons
{
    private readonly Dictionary<Type, object> byType = new();

    /// <summary>The object published for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => byType.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Publishes <paramref name="value"/> for <typeparamref name="T"/>, replacing any other; null removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value == null) byType.Remove(typeof(T));
        else byType[typeof(T)] = value;
    }

    /// <summary>Removes <paramref name="value"/> if it is the one published for <typeparamref name="T"/> (a newer one stays).</summary>
    public void Clear<T>(T value) where T : class
    {
        if (byType.TryGetValue(typeof(T), out var now) && ReferenceEquals(now, value)) byType.Remove(typeof(T));
    }

    /// <summary>The holder published for <typeparamref name="T"/>, made on first use.</summary>
    public T Of<T>() where T : class, new()
    {
        if (byType.TryGetValue(typeof(T), out var value)) return (T)value;
        var made = new T();
        byType[typeof(T)] = made;
        return made;
    }
}
