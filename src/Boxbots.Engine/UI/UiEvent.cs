/*
 * Resolves data bindings by reflection on each Invoke, then calls the delegates added in code. For
 * a binding, Call picks the target object, looks through its components for a method that fits,
 * and uses Convert to turn the text argument into the parameter's type. Nothing is cached between
 * calls, so a renamed component or method shows up only when the event is raised. Call reports a
 * missing handler by returning false and bad argument text by throwing; Invoke turns both into log
 * lines.
 */
using System.Globalization;
using System.Reflection;

namespace Boxbots.Engine.UI;

/// <summary>
/// A widget's event: handlers bound in data (<see cref="Bindings"/>, run first, in order) and handlers added in
/// code (<see cref="AddListener"/>). Every handler gets the widget that raised it; a handler that throws is
/// logged and the others still run.
/// </summary>
[Serializable]
public sealed class UiEvent<TSender> where TSender : Component
{
    /// <summary>
    /// Non-public methods can be bound too; static ones cannot, nor private ones declared on a base
    /// class, which reflection does not return here.
    /// </summary>
    private const BindingFlags MethodFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly List<Action<TSender>> listeners = new();

    /// <summary>Handlers named in data.</summary>
    [field: SerializeField] public List<UiEventBinding> Bindings { get; set; } = new();

    /// <summary>Handlers added in code.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>
    /// A listener added twice runs twice, and RemoveListener takes away one of the two.
    /// </summary>
    public void AddListener(Action<TSender> listener) => listeners.Add(listener);

    public void RemoveListener(Action<TSender> listener) => listeners.Remove(listener);

    /// <summary>Removes the handlers added in code; the ones bound in data stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every handler with <paramref name="sender"/>; <paramref name="value"/> is the widget's value for bound methods that take it.</summary>
    public void Invoke(TSender sender, object? value = null)
    {
        // Null when the sender has no runtime: a failing binding then leaves no message, while a
        // listener's exception goes up to the caller.
        var log = sender.Runtime?.Log;
        foreach (var binding in Bindings)
        {
            try
            {
                if (!Call(binding, sender, value))
                    log?.Error($"{sender.Transform.Path}: event handler {binding} not found");
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the handler threw, so the inner exception is the one worth
                // logging.
                log?.Exception(e.InnerException ?? e, sender);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException or OverflowException)
            {
                // Reached when the argument text does not parse, such as "abc" for an int
                // parameter.
                log?.Error($"{sender.Transform.Path}: event handler {binding}: {e.Message}");
            }
        }
        // Handlers added while running wait for the next time.
        int count = listeners.Count;
        // The second test keeps the index in range when a handler removes listeners.
        for (int i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i](sender);
            }
            catch (Exception e)
            {
                if (log == null) throw;
                log.Exception(e, sender);
            }
        }
    }

    private static bool Call(UiEventBinding binding, TSender sender, object? value)
    {
        var target = binding.TargetObject.Exists() ? binding.TargetObject
            : string.IsNullOrEmpty(binding.Target) ? sender.GameObject
            : sender.Runtime?.Find(binding.Target);
        if (target == null) return false;
        if (binding.Method == "SetActive" && string.IsNullOrEmpty(binding.Component))
        {
            // The constant wins over the widget's value; without either, or with a value that is
            // not a bool, the object is switched on.
            bool on = binding.Argument != null ? bool.Parse(binding.Argument) : value is bool b ? b : true;
            target.SetActive(on);
            return true;
        }
        foreach (var component in target.Components)
        {
            if (component.IsDestroyed) continue;
            if (!string.IsNullOrEmpty(binding.Component) && component.GetType().Name != binding.Component) continue;
            foreach (var method in component.GetType().GetMethods(MethodFlags))
            {
                if (method.Name != binding.Method) continue;
                var ps = method.GetParameters();
                object?[]? args = null;
                if (binding.Argument != null)
                {
                    // With a constant, only one-parameter methods qualify: "5" reaches an int
                    // parameter as 5. An unsupported parameter type leaves args null, and the
                    // search goes on to the next overload.
                    if (ps.Length == 1 && Convert(binding.Argument, ps[0].ParameterType, out var converted)) args = new[] { converted };
                }
                else if (ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(sender)) args = new object?[] { sender };
                else if (ps.Length == 1 && value != null && ps[0].ParameterType.IsInstanceOfType(value)) args = new[] { value };
                else if (ps.Length == 0) args = Array.Empty<object?>();
                if (args == null) continue;
                method.Invoke(component, args);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// False means the type is not supported; text that does not parse throws instead. The
    /// invariant culture makes "1.5" read the same on every machine.
    /// </summary>
    private static bool Convert(string text, Type type, out object? result)
    {
        var c = CultureInfo.InvariantCulture;
        result = null;
        if (type == typeof(string)) result = text;
        else if (type == typeof(int)) result = int.Parse(text, c);
        else if (type == typeof(float)) result = float.Parse(text, c);
        else if (type == typeof(double)) result = double.Parse(text, c);
        else if (type == typeof(bool)) result = bool.Parse(text);
        else if (type.IsEnum) result = Enum.Parse(type, text, ignoreCase: true);
        else return false;
        return true;
    }
}
